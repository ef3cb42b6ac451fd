using System.Buffers.Binary;
using System.Security.Cryptography;
using Kartal.Game.State.Replays;

namespace Kartal.Server.Races;

/// <summary>
/// A race record as the server reads it before any replay: whole and of this server's race version, ending in a
/// stored outcome, with the key that names the race for claims and the game time it ran. Refusals here cost no
/// replay.
/// </summary>
internal sealed class RecordedRace
{
    /// <summary>How much larger than the file its unpacked body may be: a packed file of a few KB cannot ask for many MB.</summary>
    public const int MaxUnpackedPerPackedByte = 16;

    /// <summary>More frames than this in one record is no race: a day of frames of a 240th of a second.</summary>
    public const long MaxFrames = 24L * 3600 * 240;

    private RecordedRace(RaceRecord record, string claimKey, double racedSeconds)
    {
        Record = record;
        ClaimKey = claimKey;
        RacedSeconds = racedSeconds;
    }

    public RaceRecord Record { get; }

    public string ClaimKey { get; }

    public double RacedSeconds { get; }

    /// <exception cref="RaceRefusedException">not a whole record of this race version, or one without an outcome.</exception>
    public static RecordedRace Read(ReadOnlySpan<byte> file)
    {
        // The body's stated size is looked at before it is unpacked: the reader would otherwise make room for it.
        if (file.Length >= RaceRecordCodec.HeaderLength
            && BinaryPrimitives.ReadInt32LittleEndian(file[12..]) is var unpacked
            && (unpacked < 0 || (long)unpacked > (long)file.Length * MaxUnpackedPerPackedByte + 4096))
        {
            throw new RaceRefusedException(RaceRefusal.Unreadable, "The race record is damaged (its body claims to unpack far larger than it can); it was not read.");
        }

        RaceRecord record;
        try
        {
            record = RaceRecordCodec.Read(file);
        }
        catch (RaceRecordException error)
        {
            throw new RaceRefusedException(error.OtherVersion ? RaceRefusal.OtherVersion : RaceRefusal.Unreadable, error.Message);
        }

        // The counts are each within range, their sums need not be: a record of more frames than a count holds is no race.
        if (record.Frames.Sum(run => (long)run.Count) > MaxFrames || record.Controls.Sum(run => (long)run.Count) > MaxFrames)
        {
            throw new RaceRefusedException(RaceRefusal.Unreadable, "The race record is damaged (it counts more frames than any race runs); it was not read.");
        }

        if (record.Outcome is null)
        {
            throw new RaceRefusedException(RaceRefusal.NotFinished, "The race record ends before the player's finish, so it earns nothing.");
        }

        return new RecordedRace(record, KeyOf(record), RacedSecondsOf(record));
    }

    /// <summary>The race as its replay finished it, or the refusal the replay earns.</summary>
    public VerifiedRace Judge(ReplayVerdict verdict)
    {
        ArgumentNullException.ThrowIfNull(verdict);
        if (verdict.Fault is { } fault)
        {
            throw new InvalidOperationException($"the replay of a race record failed: {fault}");
        }

        if (verdict.Refusal is { } refusal)
        {
            throw new RaceRefusedException(refusal, verdict.Message ?? "The race record was refused.");
        }

        if (!verdict.Finished)
        {
            throw new RaceRefusedException(RaceRefusal.NotFinished, "The replay of the record does not reach the player's finish.");
        }

        if (verdict.Frames != verdict.RecordFrames)
        {
            throw new RaceRefusedException(RaceRefusal.NotFinished, $"The record does not end at the player's finish: the replay finished in frame {verdict.Frames} of {verdict.RecordFrames}.");
        }

        var stored = Record.Outcome!;
        if (!verdict.MatchesRecord)
        {
            throw new RaceRefusedException(
                RaceRefusal.OutcomeDiffers,
                FormattableString.Invariant($"The race does not replay to the outcome it stores: it stores place {stored.Place} in {stored.Time:0.00} s, the replay gives place {verdict.Place} in {verdict.Time:0.00} s."));
        }

        return Race(verdict.Place, verdict.Time, verdict.Laps);
    }

    /// <summary>The race as the record says it ended, before any replay: enough to refuse a claim that no replay could make good.</summary>
    public VerifiedRace Stated() => Race(Record.Outcome!.Place, Record.Outcome.Time, Record.Outcome.Laps);

    private VerifiedRace Race(int place, float time, int laps)
    {
        var setup = Record.Setup;
        var upgrades = setup.Kart is { } k ? new KartUpgradeLevels(k.Speed, k.Steering, k.Brake, k.Tyres) : (KartUpgradeLevels?)null;
        return new VerifiedRace(
            setup.Level,
            setup.LevelRace,
            setup.Difficulty,
            time,
            place,
            laps,
            new RacedKart(setup.KartModel, upgrades, setup.Paint),
            ClaimKey,
            RacedSeconds);
    }

    /// <summary>
    /// SHA-256 of what a replay is made from, in a fixed layout of its own: the set-up, the clocks, the frames and the
    /// controls. The stored outcome and the ghost are left out, so changing them does not make another race.
    /// </summary>
    internal static string KeyOf(RaceRecord record)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[8];

        void Int(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
            hash.AppendData(buffer, 0, 4);
        }

        void Double(double value)
        {
            BinaryPrimitives.WriteDoubleLittleEndian(buffer, value);
            hash.AppendData(buffer, 0, 8);
        }

        void Float(float value)
        {
            BinaryPrimitives.WriteSingleLittleEndian(buffer, value);
            hash.AppendData(buffer, 0, 4);
        }

        var s = record.Setup;
        Int(RaceRecordVersions.Simulation);
        Int(s.Level);
        Int(s.Seed);
        Int(s.LevelRace ? 1 : 0);
        Int(s.Difficulty);
        Int(s.KartModel);
        Int(s.Kart is null ? 0 : 1);
        if (s.Kart is { } kart)
        {
            Int(kart.Speed);
            Int(kart.Steering);
            Int(kart.Brake);
            Int(kart.Tyres);
        }

        Int(s.Paint);
        Double(record.StartGameTime);
        Double(record.StartRealTime);
        Int(record.FrameLengths.Count);
        foreach (var length in record.FrameLengths)
        {
            Double(length);
        }

        Int(record.Frames.Count);
        foreach (var run in record.Frames)
        {
            Int(run.Length | (run.Held ? 0x40 : 0) | (run.Paused ? 0x80 : 0));
            Int(run.Count);
        }

        Int(record.Controls.Count);
        foreach (var run in record.Controls)
        {
            Float(run.Steer);
            Float(run.Throttle);
            Float(run.Brake);
            Int(run.Count);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>The game time the frames ran: paused frames add none.</summary>
    private static double RacedSecondsOf(RaceRecord record)
    {
        double seconds = 0;
        foreach (var run in record.Frames)
        {
            if (!run.Paused)
            {
                seconds += record.FrameLengths[run.Length] * run.Count;
            }
        }

        return seconds;
    }
}
