/*
 * Checks the playing state, position and volume of a sound source by running simulated seconds on
 * a headless host. Start builds a scene with one source, lets the test configure it and runs a
 * first frame; the tests then change clip, pitch, volume or time scale and read the source back.
 * Nothing is listened to: the clips are arrays of zeros whose length alone matters.
 */
using Kartal.Platform.Audio;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Tests.Core;

namespace Kartal.Platform.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// At 1000 samples a second the array length sets the duration: 0.5 s gives 500 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("tone", new float[(int)(seconds * 1000)], 1000);

    private static (HeadlessHost Host, AudioSource Source) Start(Action<AudioSource>? setup = null)
    {
        AudioSource? source = null;
        var host = TestScene.Start(scene =>
        {
            source = scene.CreateObject("Speaker").AddComponent(new AudioSource());
            // Runs while the scene is being built, before the first frame, so a PlayOnCreate set
            // here still takes effect.
            setup?.Invoke(source);
        });
        host.RunFrame();
        return (host, source!);
    }

    [Fact]
    public void A_clip_plays_for_its_length_times_the_pitch_and_then_stops()
    {
        var (host, source) = Start();
        source.Clip = Clip(1f);
        // At double pitch the 1 s clip lasts 0.5 s, so it still plays at 0.4 s and has ended at
        // 0.6 s.
        source.Pitch = 2f;
        source.Play();
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.4);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_stop_ends_it()
    {
        var (host, source) = Start(s => { s.Clip = Clip(0.5f); s.Loop = true; s.PlayOnCreate = true; });
        // Four times the clip's length, so playing on can only come from the loop.
        host.RunSeconds(2);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void Playing_again_restarts_the_clip_and_a_new_clip_waits_for_play()
    {
        var (host, source) = Start(s => { s.Clip = Clip(1f); s.Loop = true; });
        source.Play();
        host.RunSeconds(0.5);
        int plays = source.PlayCount;
        source.Play();
        Assert.Equal(0f, source.PlaybackTime);
        Assert.Equal(plays + 1, source.PlayCount);
        // Assigning a clip ends playback even on a looping source; it takes another Play to start
        // it.
        source.Clip = Clip(2f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_listener_volume_scales_every_source_and_bad_values_are_clamped()
    {
        var (host, source) = Start(s => s.Volume = 0.5f);
        host.Engine.Audio.ListenerVolume = 0.4f;
        // The effective volume is the product: 0.5 × 0.4 = 0.2.
        Assert.Equal(0.2f, source.EffectiveVolume, 4);
        host.Engine.Audio.ListenerVolume = 3f;
        Assert.Equal(1f, host.Engine.Audio.ListenerVolume);
        // Values that are not finite fall back to a fixed one: NaN volume to silence, infinite
        // pitch to normal speed.
        source.Volume = float.NaN;
        Assert.Equal(0f, source.Volume);
        source.Pitch = float.PositiveInfinity;
        Assert.Equal(1f, source.Pitch);
    }

    [Fact]
    public void A_paused_game_holds_the_sound_where_it_is()
    {
        var (host, source) = Start(s => s.Clip = Clip(1f));
        source.Play();
        host.RunSeconds(0.25);
        host.Engine.Time.TimeScale = 0f;
        float at = source.PlaybackTime;
        host.RunSeconds(1);
        Assert.Equal(at, source.PlaybackTime);
        // Holding differs from stopping: the source keeps its position and still reports that it
        // plays.
        Assert.True(source.IsPlaying);
    }
}
