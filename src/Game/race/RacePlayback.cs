using Kartal.Game.State.Replays;
using Kartal.Platform.Core;

namespace Kartal.Game.Race;

/// <summary>
/// The record the next race scenes of an engine play instead of the player: set before the level loads (by the
/// headless replay or the replay viewer), it gives the race its set-up and the player's controls, and keeps the race
/// from paying rewards or keeping times. Cleared, the races are the player's again.
/// </summary>
public sealed class RacePlayback
{
    public RaceRecord? Record { get; set; }

    /// <summary>Set while the record is being watched in the viewer (not played headless): the viewer's request.</summary>
    public ReplayRequest? Watching { get; set; }

    /// <summary>The frame the viewer goes on to once the scene is made anew (a jump back).</summary>
    public int JumpTo { get; set; }

    public static RacePlayback For(Engine engine) => engine.GetOrAddService(static _ => new RacePlayback());

    /// <summary>The record being played in this engine, if any.</summary>
    public static RaceRecord? Playing(Engine engine) => engine.GetService<RacePlayback>()?.Record;

    public void Clear()
    {
        Record = null;
        Watching = null;
        JumpTo = 0;
    }
}
