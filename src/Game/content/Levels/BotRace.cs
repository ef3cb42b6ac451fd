using Kartal.Game.Race;
using Kartal.Game.State.Replays;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// A level raced headless by the race bot from the start to the player's finish, recorded as a player's race is:
/// the check record that the tests replay is made this way, by the build itself.
/// </summary>
public static class BotRace
{
    /// <summary>Longest race the bot is given, in frames of 1/60 s.</summary>
    public const int MaxFrames = 10 * 60 * 60;

    /// <summary>Races <paramref name="level"/> in <paramref name="host"/>'s engine (its store and holders as the caller set them).</summary>
    /// <exception cref="InvalidOperationException">the race was not recorded or did not finish.</exception>
    public static (RaceRecord Record, GeriSayim Race) Record(HeadlessHost host, int level, Func<GeriSayim, int, double>? frameLength = null)
    {
        var engine = host.Engine;
        string name = "BotRace" + level;
        if (engine.Scenes.Table.Find(name) is null) engine.Scenes.Table.Add(2000 + level, name, RaceLevelScene.For(level));
        engine.Scenes.LoadNow(name);
        var race = engine.Scenes.FindComponents<GeriSayim>().Single();
        race.bizimAraba!.SceneObject.AddComponent(new RaceBot { Kart = race.bizimAraba });
        var recorder = engine.Scenes.FindComponents<RaceRecorder>().Single();
        for (int frame = 0; recorder.Record is null && frame < MaxFrames; frame++)
        {
            if (recorder.NotRecording is { } why) throw new InvalidOperationException($"Level {level} is not recorded: {why}.");
            if (frameLength is null) host.RunFrame();
            else engine.RunFrame(frameLength(race, frame));
        }
        return recorder.Record is { } record ? (record, race)
            : throw new InvalidOperationException($"The bot did not finish level {level} in {MaxFrames} frames (lap {race.bizimAraba.turCount}).");
    }
}
