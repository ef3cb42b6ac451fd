/*
 * Checks the race record file format and the library that keeps the last and best races. Records
 * go through RaceRecordCodec.Write and Read and are compared field by field; then broken files
 * must be refused with a message and a flag that tells version trouble from damage. Most of this
 * starts from Sample, whose bytes are altered by Flip, by cutting or extending, or by Forged,
 * which rebuilds a file around a changed body. The library test relies on its order, since each
 * Keep is judged against the best race left by the step before.
 */
using System.Numerics;
using Kartal.Game.State.Replays;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.Replays;

public sealed class RaceRecordFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kartal-records-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Only the time and level vary between tests. The other values are mixed on purpose to
    /// exercise the format: negative, fractional and very small numbers, a frame of zero length,
    /// and runs from 1 to 5000 long.
    /// </summary>
    internal static RaceRecord Sample(float time = 81.5f, int level = 4) => new()
    {
        BuildVersion = "test-build",
        Setup = new RaceSetup(level, -12345, LevelRace: true, Difficulty: 3, KartModel: 2, new KartUpgrades(3, 1, 2, 5), Paint: 4),
        StartGameTime = 37.25, StartRealTime = 41.0000001,
        FrameLengths = [1.0 / 60.0, 0, 2.0 / 60.0],
        Frames = [new FrameRun(0, false, false, 300), new FrameRun(1, true, false, 12), new FrameRun(2, false, true, 1), new FrameRun(0, false, false, 5000)],
        Controls = [new ControlRun(0, 1, 0, 240), new ControlRun(-1, 1, 0, 31), new ControlRun(0.437f, -0.25f, 1, 2), new ControlRun(-1e-7f, 1, 0.5f, 4000)],
        Outcome = new RaceOutcome(2, time, 4, [new KartPose(new Vector3(1.5f, 0.25f, -3f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.01f, 0f)), new KartPose(Vector3.One, Quaternion.Identity)]),
        Ghost = new GhostTrack(6, [new KartPose(Vector3.Zero, Quaternion.Identity), new KartPose(new Vector3(0, 0, 2), Quaternion.Identity)]),
    };

    [Fact]
    public void A_record_reads_back_as_it_was_written_and_a_long_race_of_few_changes_stays_small()
    {
        var record = Sample();
        var back = RaceRecordCodec.Read(RaceRecordCodec.Write(record));
        Assert.Equal(record.Setup, back.Setup);
        Assert.Equal((record.BuildVersion, record.StartGameTime, record.StartRealTime), (back.BuildVersion, back.StartGameTime, back.StartRealTime));
        Assert.Equal(record.FrameLengths, back.FrameLengths);
        Assert.Equal(record.Frames, back.Frames);
        Assert.Equal(record.Controls, back.Controls);
        Assert.Equal(record.Outcome, back.Outcome);
        Assert.Equal(record.Ghost.Samples, back.Ghost.Samples);
        Assert.Equal(6, back.Ghost.StepsPerSample);

        // The optional parts: a missing kart and a missing outcome must come back as null, not as
        // default values.
        var noKart = new RaceRecord
        {
            BuildVersion = "b", Setup = record.Setup with { Kart = null, LevelRace = false }, FrameLengths = record.FrameLengths,
            Frames = record.Frames, Controls = record.Controls,
        };
        var readNoKart = RaceRecordCodec.Read(RaceRecordCodec.Write(noKart));
        Assert.Null(readNoKart.Setup.Kart);
        Assert.Null(readNoKart.Outcome);

        // Three minutes of steering changes every half second: a few KB.
        var controls = Enumerable.Range(0, 360).Select(i => new ControlRun(i % 3 * 0.5f - 0.5f, 1, 0, 30)).ToArray();
        // The 360 control runs of 30 steps make 10800, which is 180 seconds at 60 a second and
        // matches the single frame run. Steering cycles through -0.5, 0 and 0.5, so no two
        // neighbouring runs are equal and could be merged.
        var long_ = new RaceRecord { BuildVersion = "b", Setup = record.Setup, FrameLengths = [1.0 / 60.0], Frames = [new FrameRun(0, false, false, 10800)], Controls = controls };
        Assert.InRange(RaceRecordCodec.Write(long_).Length, 100, 4000);
    }

    /// <summary>
    /// The first text picks the arm of the switch in the test below and the second must appear in
    /// the error message. A new row needs its own arm there, or the test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "a byte of the body changed", "damaged" },
        { "the end cut off", "damaged" },
        { "bytes added at the end", "damaged" },
        { "the header only", "damaged" },
        { "another file", "not a race record" },
        { "an empty file", "not a race record" },
        { "another format", "another version" },
        { "a newer race version", "newer version" },
        { "an older race version", "older version" },
        { "a level the game has not", "damaged" },
        { "a forged count of runs", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_or_one_of_another_version_is_refused_whole_with_a_clear_message(string how, string message)
    {
        var bytes = RaceRecordCodec.Write(Sample());
        // Some arms spoil the bytes of a good file, while others write a whole file with a version
        // or level that must be refused. Level 21 passes through Write with correct lengths and
        // hash, so only a check of the value itself can reject it.
        bytes = how switch
        {
            "a byte of the body changed" => Flip(bytes, RaceRecordCodec.HeaderLength + 5),
            "the end cut off" => bytes[..^3],
            "bytes added at the end" => [.. bytes, 0, 0],
            "the header only" => bytes[..RaceRecordCodec.HeaderLength],
            "another file" => "{\"not\": \"a record\", \"padding\": \"................................................\"}"u8.ToArray(),
            "an empty file" => [],
            "another format" => Flip(bytes, 8),
            "a newer race version" => RaceRecordCodec.Write(Sample(), RaceRecordVersions.Simulation + 1),
            "an older race version" => RaceRecordCodec.Write(Sample(), RaceRecordVersions.Simulation - 1),
            "a level the game has not" => RaceRecordCodec.Write(Sample(level: 21)),
            "a forged count of runs" => Forged(),
            _ => throw new ArgumentException(how),
        };
        // The bytes are built before this call, so an exception from preparing them cannot pass
        // for the reader's refusal.
        var ex = Assert.Throws<RaceRecordException>(() => RaceRecordCodec.Read(bytes));
        Assert.Contains(message, ex.Message);
        // Ties the flag to the wording: the three version rows expect true, the damaged and
        // foreign files false.
        Assert.Equal(message.Contains("version"), ex.OtherVersion);
    }

    // A whole, well-hashed file whose frame-run count promises two billion runs: the reader must not make room for them.
    private static byte[] Forged()
    {
        var record = Sample();
        // With no frame runs the count is a single zero byte, which is easy to replace, and the
        // only frame length serves as a landmark for finding it.
        var good = RaceRecordCodec.Write(new RaceRecord
        {
            BuildVersion = record.BuildVersion, Setup = record.Setup, FrameLengths = [1.0 / 60.0], Frames = [], Controls = [],
        });
        // The header holds the unpacked body length at offset 12, so the buffer is exactly as
        // large as the body.
        var raw = new byte[System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(good.AsSpan(12))];
        System.IO.Compression.BrotliDecoder.TryDecompress(good.AsSpan(RaceRecordCodec.HeaderLength), raw, out _);
        // The frame-run count follows the one frame length; put a five-byte count of 2^31 - 1 in its place.
        int at = FindFrameRunCount(raw);
        // The count is stored seven bits to a byte, lowest first: four 0xff bytes give 28 one bits
        // and 0x07 adds three more, making 31, or 2147483647. Resuming at at + 1 drops the old
        // one-byte count.
        byte[] forged = [.. raw[..at], 0xff, 0xff, 0xff, 0xff, 0x07, .. raw[(at + 1)..]];
        // Room for the worst case, so packing cannot run out of space; length then tells how much
        // was really used.
        var packed = new byte[System.IO.Compression.BrotliEncoder.GetMaxCompressedLength(forged.Length)];
        System.IO.Compression.BrotliEncoder.TryCompress(forged, packed, out int length);
        var file = new byte[RaceRecordCodec.HeaderLength + length];
        // The first 12 bytes stay as written, so the format and version still match; the unpacked
        // length, packed length and hash that follow must be made anew for the changed body.
        good.AsSpan(0, 12).CopyTo(file);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), forged.Length);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), length);
        packed.AsSpan(0, length).CopyTo(file.AsSpan(RaceRecordCodec.HeaderLength));
        // The hash covers the packed body, so it is taken after the body is in place. With it
        // correct, the reader gets past the hash and meets the forged count itself.
        System.Security.Cryptography.SHA256.HashData(file.AsSpan(RaceRecordCodec.HeaderLength), file.AsSpan(20, 32));
        return file;
    }

    // Where the frame-run count sits: right after the eight bytes of the only frame length (1/60 s).
    private static int FindFrameRunCount(byte[] raw)
    {
        var sixtieth = BitConverter.GetBytes(1.0 / 60.0);
        // Searching for the bytes avoids relying on the sizes of the fields ahead of them. The
        // bound keeps the eight-byte slice inside the array.
        for (int i = 0; i + 8 <= raw.Length; i++)
            if (raw.AsSpan(i, 8).SequenceEqual(sixtieth)) return i + 8;
        throw new InvalidOperationException("no frame length in the body");
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        // XOR with a nonzero mask changes the byte whatever it held: 0x00 becomes 0x21, and 0x21
        // becomes 0x00.
        copy[at] ^= 0x21;
        return copy;
    }

    [Fact]
    public async Task The_best_race_of_a_level_is_replaced_only_by_a_faster_one_or_when_the_kept_one_cannot_be_played()
    {
        var log = new Log();
        var library = new RaceRecordLibrary(_folder, log);
        // Nothing has been kept yet, so this also covers a folder that does not exist; the reason
        // comes back through the out parameter.
        Assert.Null(library.LoadBest(4, out var none));
        Assert.Equal("No race is kept for this level yet.", none);

        // Each Keep is awaited so that its files are written before the next read or comparison.
        await library.Keep(Sample(80f)).Within();
        await library.Keep(Sample(85f)).Within(); // slower: the last race, not the best
        Assert.Equal(80f, library.LoadBest(4, out _)!.Outcome!.Time);
        Assert.Equal(85f, library.Load(library.LastRacePath, out _)!.Outcome!.Time);
        await library.Keep(Sample(79.5f)).Within();
        Assert.Equal(79.5f, library.LoadBest(4, out _)!.Outcome!.Time);

        // Planted directly, past Keep, with a time of 10 that would beat every other race here.
        // When 90 replaces it below, that shows an unplayable best is not compared by time.
        File.WriteAllBytes(library.BestPath(4), RaceRecordCodec.Write(Sample(10f), RaceRecordVersions.Simulation + 1));
        Assert.Null(library.LoadBest(4, out var refused));
        Assert.Contains("newer version of the game", refused);
        await library.Keep(Sample(90f)).Within(); // the kept best cannot be replayed here: this one takes its place
        Assert.Equal(90f, library.LoadBest(4, out _)!.Outcome!.Time);
        // No temporary file may be left beside the records once the writes are done.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        // Every race kept here is of level 4, so level 5 must still have no best.
        Assert.False(library.HasBest(5));
    }
}
