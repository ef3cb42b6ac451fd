namespace Kartal.Platform.Audio;

/// <summary>
/// A sound backend. The engine's audio keeps every source's state (playing, time, pitch, volume) itself, so the game
/// behaves the same with or without a device; the device only mirrors that state on real hardware.
/// Both calls come on the frame thread.
/// </summary>
public interface IAudioDevice
{
    /// <summary>
    /// Once per frame, right after the sources' clocks have advanced: mirror every source of
    /// <see cref="AudioSystem.Sources"/>. A changed <see cref="AudioSource.PlayCount"/> means the source was
    /// (re)started from <see cref="AudioSource.PlaybackTime"/>; <see cref="AudioSource.EffectiveVolume"/> already includes the
    /// listener volume.
    /// </summary>
    void Update(AudioSystem audio);

    /// <summary>The source was destroyed: release whatever the device holds for it.</summary>
    void Released(AudioSource source);
}
