using Kartal.Game.Content;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Platform.Audio;
using Kartal.Platform.Core;

namespace Kartal.Game.Frontend.Music;

/// <summary>
/// Plays the music, from an object of the persistent scene so it carries on across scene loads: the menu track on
/// every screen but a race, the race track in a race, each faded in when it starts. Its loudness is the music volume
/// the player set ("prfMuzik", the default 1 when none is stored) and nothing else: the race's listener volume
/// (which the race also sets from that value, and the pause sets to 0) is divided back out, so the music is neither
/// scaled twice nor louder after a race than before, and it still goes silent during a pause. Under the countdown it
/// is ducked, so the beeps are heard, and it swells back once the race is on.
/// </summary>
public sealed class MusicPlayer : Component
{
    public const string ObjectName = "Muzik";

    /// <summary>The music's loudness at full music volume, beside the karts and the clicks.</summary>
    public const float Level = 0.45f;

    /// <summary>The share of <see cref="Level"/> kept under the countdown.</summary>
    public const float Ducked = 0.3f;

    /// <summary>Seconds a track takes to fade in, and the duck to come and go.</summary>
    public const float FadeSeconds = 0.8f;

    private AudioSource? source;
    private GeriSayim? race;
    private float fade;
    private float duck = 1f;

    /// <summary>The track playing now, or null before the first frame.</summary>
    public AudioClip? Track => source?.Clip;

    /// <summary>The loudness the player hears, before the device: the source's volume times the listener's.</summary>
    public float Heard => source?.EffectiveVolume ?? 0f;

    /// <summary>Adds the music to the persistent scene of <paramref name="engine"/>.</summary>
    public static MusicPlayer Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _ = MusicTracks.Prepare();
        var obj = engine.Scenes.PersistentScene.CreateObject(ObjectName);
        obj.AddComponent(new AudioSource { Loop = true, Volume = 0f });
        return obj.AddComponent<MusicPlayer>();
    }

    protected override void OnCreate()
    {
        source = SceneObject.GetComponent<AudioSource>();
        Scenes.SceneChanged += OnSceneChanged;
        race = Scenes.FindComponents<GeriSayim>().FirstOrDefault();
    }

    protected override void OnDestroyed() => Scenes.SceneChanged -= OnSceneChanged;

    private void OnSceneChanged(Scene scene) => race = Scenes.FindComponents<GeriSayim>().FirstOrDefault();

    protected override void OnFrame()
    {
        if (source is null) return;
        var track = race is { IsDestroyed: false } ? MusicTracks.RaceIfReady : MusicTracks.MenuIfReady;
        if (track is null) return; // still being rendered: the music starts when it is there
        if (!ReferenceEquals(source.Clip, track))
        {
            source.Clip = track;
            source.Play();
            fade = 0f;
        }
        else if (!source.IsPlaying)
        {
            source.Play();
        }

        // Real time: the pause stops game time, and a menu reached from the pause panel keeps its time scale of 0.
        float step = Time.UnscaledDeltaTime / FadeSeconds;
        fade = MathF.Min(1f, fade + step);
        float duckTo = CountingDown ? Ducked : 1f;
        duck = duck < duckTo ? MathF.Min(duckTo, duck + step) : MathF.Max(duckTo, duck - step);

        float wanted = Level * MusicVolume * fade * duck;
        float listener = Engine.Audio.ListenerVolume;
        source.Volume = listener <= 0f ? 0f : MathF.Min(1f, wanted / listener);
    }

    /// <summary>The race is counting down: not racing yet, its clock still at 0 (a finished race has run it).</summary>
    private bool CountingDown => race is { IsDestroyed: false, isYaris: false, t: <= 0f };

    private float MusicVolume =>
        Engine.Store.HasKey(StoreKeys.prfMuzik) ? Math.Clamp(Engine.Store.GetFloat(StoreKeys.prfMuzik), 0f, 1f) : 1f;
}
