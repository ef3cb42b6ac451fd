using Kartal.Game.State.Replays;
using Kartal.Platform.Core;
using Kartal.Platform.Logging;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Race;

/// <summary>
/// Plays a race record headless, in an engine of its own with no window, no sound and no cloud, through the game's
/// own race code, as fast as the machine runs it, and gives what the race came to. The same record gives the same
/// outcome in every run and every process on machines of the same kind: a check of a claimed result rests on it.
/// </summary>
public static class RaceReplay
{
    public const string SceneName = "ReplayedRace";

    /// <summary>
    /// The outcome at the frame the race saw the player finish, or null when the record ends before that frame.
    /// <paramref name="levelBuilder"/> builds the record's level (the game's own level builder).
    /// </summary>
    public static ReplayResult Run(RaceRecord record, SceneBuilder levelBuilder, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        var previous = Engine.Current;
        var engine = new Engine(log ?? new Log());
        try
        {
            var (player, race) = Start(engine, record, levelBuilder);
            while (player.FinishedAtFrame < 0 && player.RunFrame(shown: false)) { }
            var outcome = player.FinishedAtFrame > 0 ? RaceOutcomes.Of(race) : null;
            return new ReplayResult(outcome, player.FramesPlayed, race.bizimAraba?.DrivenSteps ?? 0);
        }
        finally
        {
            engine.Scenes.ActiveScene.Physics?.Dispose();
            if (previous is not null) Engine.MakeCurrent(previous);
        }
    }

    /// <summary>Sets an engine up to play <paramref name="record"/>: its clocks where the race's began, the level made for it.</summary>
    public static (RecordPlayer Player, GeriSayim Race) Start(Engine engine, RaceRecord record, SceneBuilder levelBuilder)
    {
        engine.Time.Restart(record.StartGameTime, record.StartRealTime);
        RacePlayback.For(engine).Record = record;
        if (engine.Scenes.Table.Find(SceneName) is null) engine.Scenes.Table.Add(1000, SceneName, levelBuilder);
        engine.Scenes.LoadNow(SceneName);
        var race = engine.Scenes.FindComponents<GeriSayim>().SingleOrDefault()
            ?? throw new InvalidOperationException("The level's scene has no race manager.");
        return (new RecordPlayer(engine, race, record), race);
    }
}

/// <summary>What a headless replay came to: the outcome (null when the race did not finish within the record), and how far it ran.</summary>
public sealed record ReplayResult(RaceOutcome? Outcome, int Frames, int Steps);
