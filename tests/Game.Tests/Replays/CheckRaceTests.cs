using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.State.Replays;

namespace Kartal.Game.Tests.Replays;

/// <summary>
/// A race recorded by the build itself, in another process, kept in the repository: replayed here, it must come to
/// the outcome it was recorded with. A change that alters what a race gives fails this at once; when the change is
/// meant, raise <see cref="RaceRecordVersions.Simulation"/> and make the record anew with <see cref="Remake"/>.
/// </summary>
public sealed class CheckRaceTests
{
    public const string Remake = "dotnet run -c Release --project bench/Kartal.Bench -- replay --write-check-record";

    private static RaceRecord Stored()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Replays", "check-race.kartrec");
        try
        {
            return RaceRecordCodec.Read(File.ReadAllBytes(path));
        }
        catch (RaceRecordException ex) when (ex.OtherVersion)
        {
            Assert.Fail($"{ex.Message} Make the check race anew for this version: {Remake}");
            throw;
        }
    }

    [Fact]
    public void The_stored_check_race_replays_to_the_outcome_it_was_recorded_with()
    {
        var record = Stored();
        Assert.NotNull(record.Outcome);
        var replayed = RaceReplay.Run(record, RaceLevelScene.For(record.Setup.Level));
        Assert.True(replayed.Outcome == record.Outcome,
            $"The race code now gives another race.\n  recorded: {record.Outcome}\n  replayed: {replayed.Outcome}\n" +
            $"If the change is meant, raise RaceRecordVersions.Simulation and make the check race anew: {Remake}");
    }
}
