using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Kartal.Contract.Rooms;

namespace Kartal.Server.Tests.Rooms;

/// <summary>Race record files as the game writes them, with the fewest parts a record can have: set-up, no frames, an outcome.</summary>
public static class TestRecords
{
    /// <param name="finishSeconds">The finish time the outcome claims; null writes a record without an outcome.</param>
    /// <param name="grid">A room race's field (computer karts, the player's grid place): written in format 2; none in format 1.</param>
    /// <summary>The record of <paramref name="slot"/>'s player in a room's race, its field laid out as the room's rule says.</summary>
    public static byte[] Of(RoomState race, int slot, float? finishSeconds, int? seed = null)
    {
        var slots = race.Members.Select(member => member.Slot).ToArray();
        return Make(race.Level, seed ?? race.Seed, finishSeconds, (RaceGridRule.ComputerKarts(slots.Length), RaceGridRule.PlayerPlace(slots, slot)));
    }

    public static byte[] Make(int level, int seed, float? finishSeconds, (int ComputerKarts, int PlayerPlace)? grid = null)
    {
        ushort format = grid is null ? (ushort)1 : (ushort)2;
        var body = new List<byte>();
        void Unsigned(uint value)
        {
            while (value >= 0x80)
            {
                body.Add((byte)(value | 0x80));
                value >>= 7;
            }

            body.Add((byte)value);
        }

        void Signed(int value) => Unsigned((uint)((value << 1) ^ (value >> 31)));
        void Bytes(ReadOnlySpan<byte> bytes) => body.AddRange(bytes.ToArray());

        var build = Encoding.UTF8.GetBytes("test");
        Unsigned((uint)build.Length);
        Bytes(build);
        Unsigned((uint)level);
        Signed(seed);
        body.Add(1); // a level race
        Signed(1); // difficulty
        Signed(1); // kart model
        body.Add(0); // no kart record
        Signed(0); // paint
        if (grid is { } field)
        {
            body.Add(1);
            Unsigned((uint)field.ComputerKarts);
            Unsigned((uint)field.PlayerPlace);
        }

        Bytes(new byte[16]); // start game and real time
        Unsigned(0); // frame lengths
        Unsigned(0); // frame runs
        Unsigned(0); // control runs
        if (finishSeconds is { } seconds)
        {
            body.Add(1);
            Unsigned(1); // place
            var time = new byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(time, seconds);
            Bytes(time);
            Unsigned(3); // laps
            Unsigned(0); // poses
        }
        else
        {
            body.Add(0);
        }

        Unsigned(6); // ghost's steps per sample
        Unsigned(0); // ghost samples

        var raw = body.ToArray();
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        Assert.True(BrotliEncoder.TryCompress(raw, packed, out var packedLength));
        var file = new byte[52 + packedLength];
        "KARTALRR"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), format);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(10), 1);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), raw.Length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), packedLength);
        packed.AsSpan(0, packedLength).CopyTo(file.AsSpan(52));
        SHA256.HashData(file.AsSpan(52), file.AsSpan(20, 32));
        return file;
    }
}
