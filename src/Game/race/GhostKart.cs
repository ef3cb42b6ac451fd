using System.Numerics;
using Kartal.Game.Config;
using Kartal.Game.State.Replays;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Race;

/// <summary>
/// The ghost of the level's best race: a translucent kart that drives where the player's kart drove in the best race
/// kept, step for step with the player's own kart (both count the fixed steps they have driven since the start), so
/// the player races their own best time. It has no body in the physics and touches nothing. Shown unless the
/// settings turn it off; not in a replay.
/// </summary>
public sealed class GhostKart : Component
{
    /// <summary>The ghost's tint: a pale blue that lets the track show through.</summary>
    public static readonly Color Tint = new(170, 225, 255, 125);

    private GhostTrack? _track;
    private SceneObject? _look;

    public GeriSayim? Race { get; set; }

    /// <summary>Builds the kart's look (of the given model) under the object, in the ghost's material.</summary>
    public Action<SceneObject, int, Material>? BuildLook { get; set; }

    /// <summary>The race the ghost drives, when there is one.</summary>
    public RaceRecord? Best { get; private set; }

    public bool IsShown => _look is { ActiveSelf: true } && SceneObject.ActiveInHierarchy;

    protected override void OnCreate()
    {
        if (Race is not { Playback: null, Setup: { } setup }) return;
        if (Engine.GetService<DisplaySettings>() is { ShowGhost: false }) return;
        var best = Engine.GetService<RaceRecordLibrary>()?.LoadBest(setup.Level, out string? _);
        if (best is null || best.Ghost.Samples.Count < 2) return;
        Best = best;
        _track = best.Ghost;
        _look = SceneObject.CreateChild("HayaletGorunum");
        BuildLook?.Invoke(_look, best.Setup.KartModel, new Material("ghost") { Color = Tint, Transparent = true, Unlit = true });
        Place(0);
    }

    protected override void OnFrame()
    {
        if (_track is null || Race?.bizimAraba is not { } kart) return;
        Place(kart.DrivenSteps);
    }

    private void Place(int steps)
    {
        var samples = _track!.Samples;
        int every = _track.StepsPerSample;
        int i = steps / every;
        if (i + 1 >= samples.Count)
        {
            // The best race is over: the ghost has crossed the line.
            if (_look is { ActiveSelf: true }) _look.SetActive(false);
            return;
        }
        float f = (float)(steps % every) / every;
        var (a, b) = (samples[i], samples[i + 1]);
        Transform.Position = Vector3.Lerp(a.Position, b.Position, f);
        Transform.Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, f);
    }
}
