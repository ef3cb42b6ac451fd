using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Kartal.Server.Rooms;

/// <summary>
/// Reads what a record says of itself: the mark, the format, the lengths, the hash, then the packed body's set-up
/// (level, seed, a room race's grid) and its outcome's finish time. The replaying check takes the set-up from here
/// (it is what the replay is made from) and the finish from the replay. Used alone it is the check of a server that
/// cannot replay: its lines are marked as not replayed, rank after every replayed one and are never paid.
/// </summary>
public sealed class RecordClaimReader : IRoomRaceChecker
{
    private const int HeaderLength = 52;
    // Far above any real race; bounds what a packed body claiming to be huge can make the server allocate.
    private const int MaxBodyLength = 16 << 20;
    // Format 2 adds a room race's grid after the paint; format 1 has none.
    private const ushort FirstFormat = 1;
    private const ushort LastFormat = 2;

    public Task<RaceCheck> CheckAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken) =>
        Task.FromResult(Read(record.Span));

    public static RaceCheck Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderLength || !file[..8].SequenceEqual("KARTALRR"u8))
        {
            return RaceCheck.Refused("the file is not a race record");
        }

        var format = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (format is < FirstFormat or > LastFormat)
        {
            return RaceCheck.Refused("the race record is of another format");
        }

        var rawLength = BinaryPrimitives.ReadInt32LittleEndian(file[12..]);
        var packedLength = BinaryPrimitives.ReadInt32LittleEndian(file[16..]);
        if (rawLength < 0 || rawLength > MaxBodyLength || packedLength != file.Length - HeaderLength)
        {
            return RaceCheck.Refused("the race record's lengths do not match the file");
        }

        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(file[HeaderLength..], hash);
        if (!hash.SequenceEqual(file.Slice(20, 32)))
        {
            return RaceCheck.Refused("the race record's check sum does not match");
        }

        var body = new byte[rawLength];
        if (!BrotliDecoder.TryDecompress(file[HeaderLength..], body, out var unpacked) || unpacked != rawLength)
        {
            return RaceCheck.Refused("the race record's body does not unpack");
        }

        try
        {
            return ReadBody(body, format);
        }
        catch (Exception error) when (error is IndexOutOfRangeException or ArgumentException)
        {
            return RaceCheck.Refused("the race record is damaged");
        }
    }

    private static RaceCheck ReadBody(byte[] body, ushort format)
    {
        var r = new Reader(body);
        r.Skip(r.Count()); // build version
        var level = r.Count();
        var seed = r.Signed();
        r.Skip(1); // level race or quick race
        r.Signed(); // difficulty
        r.Signed(); // kart model
        if (r.Byte() == 1)
        {
            for (var i = 0; i < 4; i++)
            {
                r.Signed();
            }
        }

        r.Signed(); // paint
        (int, int)? grid = format >= 2 && r.Byte() == 1 ? (r.Count(), r.Count()) : null;

        r.Skip(16); // start game and real time
        r.Skip(r.Count() * 8L); // frame lengths
        var frameRuns = r.Count();
        for (var i = 0; i < frameRuns; i++)
        {
            r.Skip(1);
            r.Count();
        }

        var controlRuns = r.Count();
        for (var i = 0; i < controlRuns; i++)
        {
            r.Skip(12);
            r.Count();
        }

        if (r.Byte() != 1)
        {
            return new RaceCheck(false, level, seed, null, "the race record holds no finish", grid);
        }

        r.Count(); // place among the computer karts
        var seconds = r.Float();
        if (!float.IsFinite(seconds) || seconds <= 0 || seconds > 24 * 3600)
        {
            return new RaceCheck(false, level, seed, null, "the race record's finish time is out of range", grid);
        }

        return new RaceCheck(false, level, seed, (long)Math.Round(seconds * 1000.0), null, grid);
    }

    /// <summary>Reads the body's numbers; running past its end throws <see cref="IndexOutOfRangeException"/>.</summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int at;

        public byte Byte() => data[at++];

        public void Skip(long count)
        {
            if (count < 0 || at + count > data.Length)
            {
                throw new IndexOutOfRangeException();
            }

            at += (int)count;
        }

        public float Float()
        {
            Skip(4);
            return BinaryPrimitives.ReadSingleLittleEndian(data[(at - 4)..]);
        }

        public int Count()
        {
            var value = Unsigned();
            return value <= int.MaxValue ? (int)value : throw new ArgumentException("a count is out of range");
        }

        public int Signed()
        {
            var value = Unsigned();
            return (int)(value >> 1) ^ -(int)(value & 1);
        }

        private uint Unsigned()
        {
            uint value = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = Byte();
                value |= (uint)(b & 0x7f) << shift;
                if (b < 0x80)
                {
                    return value;
                }
            }

            throw new ArgumentException("a number is too long");
        }
    }
}
