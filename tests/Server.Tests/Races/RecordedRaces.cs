using System.Globalization;
using Kartal.Game.Content.Levels;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Logging;

namespace Kartal.Server.Tests.Races;

/// <summary>
/// Races the game's bot drove headless in this process, as a new player races them (kart 1 as an account gets it,
/// from the level selection, easy), recorded as the game records a race, with what the game's finish panel paid.
/// Made once for the test run: the race code keeps its engine and single-instance records per process, and these
/// are the only races this test project drives itself (the server replays in processes of its own).
/// </summary>
public static class RecordedRaces
{
    private static readonly Lazy<Race> LevelOne = new(() => Drive(1), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Race> LevelTwo = new(() => Drive(2), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly object Driving = new();

    /// <param name="Bytes">The record file.</param>
    /// <param name="PanelMoney">The money the finish panel showed and credited.</param>
    /// <param name="PanelPoints">The points it showed.</param>
    public sealed record Race(RaceRecord Record, byte[] Bytes, int PanelMoney, int PanelPoints)
    {
        public int Place => Record.Outcome!.Place;
    }

    public static Race Level1 => LevelOne.Value;

    public static Race Level2 => LevelTwo.Value;

    /// <summary>The record with changes made to it, written as the game writes one.</summary>
    public static byte[] Rewritten(RaceRecord record, Func<RaceRecord, RaceRecord> change, ushort simulation = RaceRecordVersions.Simulation) =>
        RaceRecordCodec.Write(change(record), simulation);

    public static RaceRecord Copy(
        RaceRecord r,
        RaceSetup? setup = null,
        IReadOnlyList<ControlRun>? controls = null,
        IReadOnlyList<FrameRun>? frames = null,
        RaceOutcome? outcome = null,
        GhostTrack? ghost = null) => new()
    {
        BuildVersion = r.BuildVersion,
        Setup = setup ?? r.Setup,
        StartGameTime = r.StartGameTime,
        StartRealTime = r.StartRealTime,
        FrameLengths = r.FrameLengths,
        Frames = frames ?? r.Frames,
        Controls = controls ?? r.Controls,
        Outcome = outcome ?? r.Outcome,
        Ghost = ghost ?? r.Ghost,
    };

    /// <summary>
    /// A record of a level-1 quick race that runs for days with the kart braking: a replay that never reaches a
    /// finish, to be cut off by the time limit or by a kill. It stores an outcome, as a finished race would.
    /// </summary>
    public static byte[] Endless()
    {
        var frames = 20_000_000;
        var record = new RaceRecord
        {
            BuildVersion = "test",
            Setup = new RaceSetup(1, Level1.Record.Setup.Seed, false, 1, 1, new KartUpgrades(1, 1, 1, 1), 1),
            StartGameTime = Level1.Record.StartGameTime,
            StartRealTime = Level1.Record.StartRealTime,
            FrameLengths = [1.0 / 60],
            Frames = [new FrameRun(0, false, false, frames)],
            Controls = [new ControlRun(0, 0, 1, frames)],
            Outcome = new RaceOutcome(1, 60, 3, []),
        };
        return RaceRecordCodec.Write(record);
    }

    private static Race Drive(int level)
    {
        lock (Driving)
        {
            SahneBilgi.yeniOyunMu = true;
            var host = new HeadlessHost(new Engine(new Log()));
            host.Engine.Store.SetInt(StoreKeys.Zorluk, 1);
            host.Engine.Store.SetInt(StoreKeys.seciliKart, 1);
            (DbManager.Instance ?? throw new InvalidOperationException("no database service")).arabalarListe = [new AracData(1)];
            var (record, race) = BotRace.Record(host, level);
            var money = int.Parse(race.txtOdulBitis!.Text, CultureInfo.InvariantCulture);
            var points = int.Parse(race.txtGainedPoint!.Text, CultureInfo.InvariantCulture);
            host.Engine.Scenes.ActiveScene.Physics?.Dispose();
            return new Race(record, RaceRecordCodec.Write(record), money, points);
        }
    }
}
