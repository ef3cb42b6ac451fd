/*
 * Turns a race record into one self-checking byte array and back. Write lays the body out through
 * Writer in a growing buffer, packs it, then puts a 52-byte header in front; Read goes the other
 * way, through CheckHeader, the version and length tests, the hash, unpacking and finally ReadBody
 * over a Reader. The body carries no field names or tags, so ReadBody and ReadSetup must take
 * values in exactly the order and width that Write and WriteSetup put them. Helpers below Read
 * report bad content as ArgumentException and a short body as IndexOutOfRangeException, and Read
 * turns both into RaceRecordException.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Kartal.Game.Catalog;

namespace Kartal.Game.State.Replays;

/// <summary>
/// The bytes of a race record (the layout is described in docs/race-records.md). A header that is read before
/// anything else: the mark, the format and simulation versions, the body's lengths and its SHA-256; then the body,
/// Brotli-packed, of whole numbers in variable length and run-length coded frames and controls. A reader checks the
/// versions, then the hash, then reads the body to its last byte, so a record is read whole or refused whole.
/// </summary>
public static class RaceRecordCodec
{
    /// <summary>The file's first eight bytes.</summary>
    public static ReadOnlySpan<byte> Mark => "KARTALRR"u8;

    /// <summary>
    /// Offsets follow from the sum: mark at 0, format at 8, simulation version at 10, unpacked
    /// length at 12, packed length at 16, hash at 20, body from 52. Write and the readers use these
    /// offsets as plain numbers, so a changed field has to be changed in all of them.
    /// </summary>
    public const int HeaderLength = 8 + 2 + 2 + 4 + 4 + 32;

    /// <summary>Largest body a reader unpacks: a record of hours of racing is far below it.</summary>
    public const int MaxBodyLength = 64 << 20;

    /// <summary>At most this many distinct frame lengths: a race paced in whole steps uses a few.</summary>
    public const int MaxFrameLengths = 32;

    /// <summary>
    /// The simulation version goes only into the header and does not affect the body. A record with
    /// too many frame lengths, a run pointing outside them, a negative count or an invalid grid
    /// throws ArgumentException before any file bytes are made.
    /// </summary>
    public static byte[] Write(RaceRecord record, ushort simulationVersion = RaceRecordVersions.Simulation)
    {
        var body = new ArrayBufferWriter<byte>(4096);
        var w = new Writer(body);
        w.Text(record.BuildVersion);
        WriteSetup(ref w, record.Setup);
        w.Double(record.StartGameTime);
        w.Double(record.StartRealTime);

        // The reader refuses a longer table, and a run's index shares its byte with two flags, so
        // the table must stay small enough for six bits: 32 entries need indexes 0 to 31.
        if (record.FrameLengths.Count > MaxFrameLengths) throw new ArgumentException($"a record holds at most {MaxFrameLengths} frame lengths", nameof(record));
        w.Count(record.FrameLengths.Count);
        foreach (var length in record.FrameLengths) w.Double(length);
        w.Count(record.Frames.Count);
        foreach (var run in record.Frames)
        {
            if (run.Length >= record.FrameLengths.Count) throw new ArgumentException("a frame run names a frame length the record does not have", nameof(record));
            // One byte per run: the low six bits index the frame length table, 0x40 is held and
            // 0x80 is paused. A held run of frame length 3 that is not paused becomes 0x43.
            w.Byte((byte)(run.Length | (run.Held ? 0x40 : 0) | (run.Paused ? 0x80 : 0)));
            w.Count(run.Count);
        }

        w.Count(record.Controls.Count);
        foreach (var run in record.Controls)
        {
            // The values whole: a replay must drive by the very numbers the kart drove by. The runs are few and the
            // packing takes the repeats.
            w.Float(run.Steer);
            w.Float(run.Throttle);
            w.Float(run.Brake);
            w.Count(run.Count);
        }

        // A mark byte of 1 or 0 says whether an outcome follows, so a race without one costs a
        // single byte.
        if (record.Outcome is { } outcome)
        {
            w.Byte(1);
            w.Count(outcome.Place);
            w.Float(outcome.Time);
            w.Count(outcome.Laps);
            w.Count(outcome.Poses.Count);
            foreach (var pose in outcome.Poses) w.Pose(pose);
        }
        else w.Byte(0);

        w.Count(record.Ghost.StepsPerSample);
        w.Count(record.Ghost.Samples.Count);
        foreach (var pose in record.Ghost.Samples) w.Pose(pose);

        var raw = body.WrittenSpan;
        // Sized for the worst case, since data that does not compress can grow slightly; only the
        // first packedLength bytes are copied into the file.
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        if (!BrotliEncoder.TryCompress(raw, packed, out int packedLength, quality: 9, window: 22)) throw new InvalidOperationException("the record could not be packed");

        var file = new byte[HeaderLength + packedLength];
        Mark.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), RaceRecordVersions.Format);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(10), simulationVersion);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), raw.Length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), packedLength);
        packed.AsSpan(0, packedLength).CopyTo(file.AsSpan(HeaderLength));
        // The hash covers the packed bytes alone, so it can be checked before anything is
        // unpacked. The body must already be copied into place here, because the hash is taken
        // from the file array itself.
        SHA256.HashData(file.AsSpan(HeaderLength, packedLength), file.AsSpan(20, 32));
        return file;
    }

    /// <summary>The simulation version in a record's header, once the header itself is sound.</summary>
    /// <exception cref="RaceRecordException">not a record, or of another format.</exception>
    public static ushort ReadSimulationVersion(ReadOnlySpan<byte> file)
    {
        // Neither the hash nor the body is looked at, so the version can be had even from a record
        // that Read would refuse for being of another simulation version.
        CheckHeader(file);
        return BinaryPrimitives.ReadUInt16LittleEndian(file[10..]);
    }

    /// <exception cref="RaceRecordException">the bytes are not a whole record of this game's versions.</exception>
    public static RaceRecord Read(ReadOnlySpan<byte> file, ushort simulationVersion = RaceRecordVersions.Simulation)
    {
        // This must come first: it proves the file holds a full header, which the fixed offsets
        // below rely on.
        CheckHeader(file);
        ushort simulation = BinaryPrimitives.ReadUInt16LittleEndian(file[10..]);
        // Equality is needed here, while the format may lie in a range: an older layout can still
        // be read, but inputs replayed under other race rules would give another race.
        if (simulation != simulationVersion)
        {
            string which = simulation < simulationVersion ? "an older" : "a newer";
            throw new RaceRecordException($"The race was recorded by {which} version of the game (race version {simulation}; this game races version {simulationVersion}), so it cannot be replayed here.", otherVersion: true);
        }
        int rawLength = BinaryPrimitives.ReadInt32LittleEndian(file[12..]);
        int packedLength = BinaryPrimitives.ReadInt32LittleEndian(file[16..]);
        // The lengths are tested before they are used to slice or allocate. The packed length must
        // account for every byte after the header, so a file of 1052 bytes must state 1000; a cut
        // or extended file fails here.
        if (rawLength < 0 || rawLength > MaxBodyLength || packedLength < 0 || packedLength != file.Length - HeaderLength)
            throw Damaged("its lengths do not match the file");
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(file.Slice(HeaderLength, packedLength), hash);
        if (!hash.SequenceEqual(file.Slice(20, 32))) throw Damaged("its check sum does not match");

        var raw = new byte[rawLength];
        // The target is exactly as long as the header states: a body that unpacks to more does not
        // fit and fails, and one that unpacks to less is caught by the comparison.
        if (!BrotliDecoder.TryDecompress(file.Slice(HeaderLength, packedLength), raw, out int unpacked) || unpacked != rawLength)
            throw Damaged("its body does not unpack");
        try
        {
            var r = new Reader(raw);
            var record = ReadBody(ref r, BinaryPrimitives.ReadUInt16LittleEndian(file[8..]));
            // Leftover bytes mean the body and the reading order disagree. This exception is
            // neither of the two kinds caught below, so it leaves with its own message.
            if (!r.AtEnd) throw Damaged("bytes follow its end");
            return record;
        }
        catch (IndexOutOfRangeException)
        {
            throw Damaged("it ends early");
        }
        catch (ArgumentException ex)
        {
            // The message thrown by the helpers becomes the reason in brackets, so their texts
            // should read well inside that sentence.
            throw Damaged(ex.Message);
        }
    }

    private static void CheckHeader(ReadOnlySpan<byte> file)
    {
        // The length is tested first, so the slice after it cannot run past a short file.
        if (file.Length < HeaderLength || !file[..8].SequenceEqual(Mark)) throw new RaceRecordException("The file is not a race record of this game.");
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (format < RaceRecordVersions.OldestFormat || format > RaceRecordVersions.Format)
            throw new RaceRecordException($"The race record is of another version of the game (record format {format}; this game reads formats {RaceRecordVersions.OldestFormat} to {RaceRecordVersions.Format}).", otherVersion: true);
    }

    private static RaceRecordException Damaged(string why) => new($"The race record is damaged ({why}); it was not read.");

    private static RaceRecord ReadBody(ref Reader r, ushort format)
    {
        string build = r.Text();
        var setup = ReadSetup(ref r, format);
        double startGame = r.Double(), startReal = r.Double();
        // NaN is false in every comparison and would pass the range tests, which is why finiteness
        // is asked separately.
        if (!double.IsFinite(startGame) || !double.IsFinite(startReal) || startGame < 0 || startReal < 0 || startGame > 1e9 || startReal > 1e9)
            throw new ArgumentException("a start time is out of range");

        int lengthCount = r.Count(MaxFrameLengths);
        var lengths = new double[lengthCount];
        for (int i = 0; i < lengthCount; i++)
        {
            lengths[i] = r.Double();
            // Written as a negated range so that NaN, which fails both comparisons, is refused
            // too. Zero and one are both allowed.
            if (!(lengths[i] >= 0 && lengths[i] <= 1)) throw new ArgumentException("a frame length is out of range");
        }
        // A run takes at least two bytes, its code and a one-byte count. With 100 bytes left, a
        // count above 50 is refused before the array is allocated.
        var frames = new FrameRun[r.Items(2)];
        for (int i = 0; i < frames.Length; i++)
        {
            byte code = r.Byte();
            int index = code & 0x3f;
            // Six bits can name up to 63, more than the table can hold, so the index is checked
            // against the lengths actually read.
            if (index >= lengthCount) throw new ArgumentException("a frame run names a frame length the record does not have");
            frames[i] = new FrameRun((byte)index, (code & 0x80) != 0, (code & 0x40) != 0, r.Count());
        }

        // Thirteen bytes is the smallest run: three floats of four bytes and a count of at least
        // one.
        var controls = new ControlRun[r.Items(13)];
        for (int i = 0; i < controls.Length; i++)
        {
            float steer = r.Float(), throttle = r.Float(), brake = r.Float();
            // As the kart clamps them: a value outside its range is no control the game could have recorded.
            if (!(steer >= -1f && steer <= 1f && throttle >= -1f && throttle <= 1f && brake >= 0f && brake <= 1f)) throw new ArgumentException("a control is out of range");
            controls[i] = new ControlRun(steer, throttle, brake, r.Count());
        }

        RaceOutcome? outcome = null;
        if (r.Byte() == 1)
        {
            int place = r.Count();
            float time = r.Float();
            int laps = r.Count();
            // A pose is seven floats, three for position and four for rotation, hence 28 bytes.
            var poses = new KartPose[r.Items(28)];
            for (int i = 0; i < poses.Length; i++) poses[i] = r.Pose();
            outcome = new RaceOutcome(place, time, laps, poses);
        }

        int every = r.Count();
        // Count has already refused negative values, so only zero is left to catch.
        if (every < 1) throw new ArgumentException("the ghost's sample spacing is zero");
        var samples = new KartPose[r.Items(28)];
        for (int i = 0; i < samples.Length; i++) samples[i] = r.Pose();

        return new RaceRecord
        {
            BuildVersion = build, Setup = setup, StartGameTime = startGame, StartRealTime = startReal,
            FrameLengths = lengths, Frames = frames, Controls = controls, Outcome = outcome, Ghost = new GhostTrack(every, samples),
        };
    }

    private static void WriteSetup(ref Writer w, RaceSetup s)
    {
        w.Count(s.Level);
        // Signed is used for values that may be negative; Count would throw on them.
        w.Signed(s.Seed);
        w.Byte(s.LevelRace ? (byte)1 : (byte)0);
        w.Signed(s.Difficulty);
        w.Signed(s.KartModel);
        if (s.Kart is { } k)
        {
            w.Byte(1);
            w.Signed(k.Speed);
            w.Signed(k.Steering);
            w.Signed(k.Brake);
            w.Signed(k.Tyres);
        }
        else w.Byte(0);
        w.Signed(s.Paint);
        if (s.Grid is { } grid)
        {
            // Checked on writing as well, because ReadSetup refuses a record whose grid is not
            // valid.
            if (!grid.IsValid) throw new ArgumentException($"the grid of {grid.ComputerKarts} computer karts with the player in place {grid.PlayerSlot} cannot be laid out");
            w.Byte(1);
            w.Count(grid.ComputerKarts);
            w.Count(grid.PlayerSlot);
        }
        else w.Byte(0);
    }

    private static RaceSetup ReadSetup(ref Reader r, ushort format)
    {
        int level = r.Count(), seed = r.Signed();
        bool levelRace = r.Byte() switch { 0 => false, 1 => true, _ => throw new ArgumentException("the race kind is unknown") };
        int difficulty = r.Signed(), model = r.Signed();
        // C# evaluates arguments from left to right, so the four reads match the order WriteSetup
        // used: speed, steering, brake, tyres. Reordering them would swap the upgrades without any
        // error.
        KartUpgrades? kart = r.Byte() switch
        {
            0 => null,
            1 => new KartUpgrades(r.Signed(), r.Signed(), r.Signed(), r.Signed()),
            _ => throw new ArgumentException("the kart's record mark is unknown"),
        };
        int paint = r.Signed();
        // The first format had no room races: every race the level's usual field.
        RaceGrid? grid = format < 2 ? null : r.Byte() switch
        {
            0 => null,
            1 => new RaceGrid(r.Count(), r.Count()),
            _ => throw new ArgumentException("the grid's mark is unknown"),
        };
        // A null grid does not match this pattern and passes; only a grid that is present must be
        // valid.
        if (grid is { IsValid: false }) throw new ArgumentException("the grid cannot be laid out");
        if (level < StoreKeys.IlkBolum || level > StoreKeys.SonBolum) throw new ArgumentException($"level {level} is not a level of the game");
        if (model < KartCatalog.FirstModel || model > KartCatalog.LastModel) throw new ArgumentException($"kart {model} is not a kart of the game");
        // The ranges are checked only when the record carries upgrades of its own; both ends, 1
        // and the catalogue's highest level, are allowed.
        if (kart is { } k && !(InRange(k.Speed) && InRange(k.Steering) && InRange(k.Brake) && InRange(k.Tyres))) throw new ArgumentException("an upgrade level is out of range");
        return new RaceSetup(level, seed, levelRace, difficulty, model, kart, paint, grid);
    }

    private static bool InRange(int level) => level >= 1 && level <= KartCatalog.MaxLevel;

    private ref struct Writer(ArrayBufferWriter<byte> output)
    {
        public readonly void Byte(byte value)
        {
            // GetSpan only lends room; Advance makes the byte part of the output, and without it
            // the next write would land on the same place.
            output.GetSpan(1)[0] = value;
            output.Advance(1);
        }

        public readonly void Count(int value)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Unsigned((uint)value);
        }

        /// <summary>
        /// Folds the sign into the lowest bit so small negative numbers stay short: 0, -1, 1, -2
        /// become 0, 1, 2, 3. For -3, the shift gives -6 and the exclusive or with -1 gives 5.
        /// </summary>
        public readonly void Signed(int value) => Unsigned((uint)((value << 1) ^ (value >> 31)));

        private readonly void Unsigned(uint value)
        {
            // Seven bits go out at a time, lowest first, with the top bit set while more follow.
            // 300 becomes AC 02, and any value below 128 takes one byte.
            while (value >= 0x80)
            {
                Byte((byte)(value | 0x80));
                value >>= 7;
            }
            Byte((byte)value);
        }

        public readonly void Double(double value)
        {
            BinaryPrimitives.WriteDoubleLittleEndian(output.GetSpan(8), value);
            output.Advance(8);
        }

        public readonly void Float(float value)
        {
            BinaryPrimitives.WriteSingleLittleEndian(output.GetSpan(4), value);
            output.Advance(4);
        }

        public readonly void Text(string value)
        {
            var bytes = Encoding.UTF8.GetBytes(value);
            // The length is in UTF-8 bytes, not characters, since the reader takes that many
            // bytes: "ö" counts as two.
            Count(bytes.Length);
            bytes.CopyTo(output.GetSpan(bytes.Length));
            output.Advance(bytes.Length);
        }

        public readonly void Pose(KartPose pose)
        {
            Float(pose.Position.X);
            Float(pose.Position.Y);
            Float(pose.Position.Z);
            Float(pose.Rotation.X);
            Float(pose.Rotation.Y);
            Float(pose.Rotation.Z);
            Float(pose.Rotation.W);
        }
    }

    /// <summary>Reads the body; running past its end throws <see cref="IndexOutOfRangeException"/>, which the caller reports as damage.</summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        /// <summary>
        /// The read position, moved by Byte and Take. Reader is therefore passed by ref; a copy
        /// would advance alone and its caller would read the same bytes again.
        /// </summary>
        private int _at;

        public readonly bool AtEnd => _at == _data.Length;

        public byte Byte() => _data[_at++];

        /// <summary>A count of items of at least <paramref name="bytesEach"/> bytes each, no more than the bytes left can hold.</summary>
        public int Items(int bytesEach) => Count((_data.Length - _at) / bytesEach);

        public int Count(int max = int.MaxValue)
        {
            uint value = Unsigned();
            // Compared while still unsigned, so a value above int.MaxValue is refused instead of
            // turning negative in the cast.
            if (value > (uint)max || value > int.MaxValue) throw new ArgumentException("a count is out of range");
            return (int)value;
        }

        public int Signed()
        {
            uint value = Unsigned();
            // Undoes the writer's folding: for 5 the halves are 2 and a sign bit of 1, and 2
            // exclusive-or -1 gives -3.
            return (int)(value >> 1) ^ -(int)(value & 1);
        }

        private uint Unsigned()
        {
            uint value = 0;
            // Shifts of 0, 7, 14, 21 and 28 allow five bytes, enough for 32 bits. If the fifth
            // still says more follow, the number is refused, so the loop is bounded on any input.
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                value |= (uint)(b & 0x7f) << shift;
                if (b < 0x80) return value;
            }
            throw new ArgumentException("a number is too long");
        }

        public double Double()
        {
            var value = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
            return value;
        }

        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public string Text()
        {
            int length = Count(1024);
            return Encoding.UTF8.GetString(Take(length));
        }

        public KartPose Pose() => new(new Vector3(Float(), Float(), Float()), new Quaternion(Float(), Float(), Float(), Float()));

        private ReadOnlySpan<byte> Take(int count)
        {
            // Slice would throw an ArgumentOutOfRangeException by itself, which Read would report
            // as bad content; this test makes a short body come out as one that ends early.
            if (_at + count > _data.Length) throw new IndexOutOfRangeException();
            var slice = _data.Slice(_at, count);
            _at += count;
            return slice;
        }
    }
}
