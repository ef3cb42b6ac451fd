using System.Buffers.Binary;

namespace Kartal.Contract.Rooms;

/// <summary>
/// The binary frames of the live channel, little-endian.
/// <para>
/// A client's movement, <see cref="MovementBytes"/> bytes: the type <see cref="MovementType"/>, then the sample
/// (<see cref="SampleBytes"/>: i32 race ms, f32 PosX, PosY, PosZ, RotX, RotY, RotZ, Speed).
/// </para>
/// <para>
/// The server's relay: the type <see cref="RelayType"/>, a count n (1 to 255), then n records of
/// <see cref="RelayRecordBytes"/> bytes each: the sender's slot (u8) and its sample. The server packs in one frame
/// what queued up for a client while the last one was being sent, so a client reads every record of a frame.
/// </para>
/// </summary>
public static class MovementFrames
{
    public const byte MovementType = (byte)'M';

    public const byte RelayType = (byte)'R';

    public const int SampleBytes = 4 + (7 * 4);

    public const int MovementBytes = 1 + SampleBytes;

    public const int RelayHeaderBytes = 2;

    public const int RelayRecordBytes = 1 + SampleBytes;

    public const int MaxRelayRecords = 255;

    public static int RelayBytes(int records) => RelayHeaderBytes + (records * RelayRecordBytes);

    /// <summary>Writes a client's movement frame into the first <see cref="MovementBytes"/> bytes of <paramref name="frame"/>.</summary>
    public static void WriteMovement(Span<byte> frame, in Movement movement)
    {
        frame[0] = MovementType;
        WriteSample(frame.Slice(1, SampleBytes), movement);
    }

    /// <summary>Reads a client's movement frame: false unless it is exactly one, with plausible numbers.</summary>
    public static bool TryReadMovement(ReadOnlySpan<byte> frame, out Movement movement)
    {
        movement = default;
        if (frame.Length != MovementBytes || frame[0] != MovementType)
        {
            return false;
        }

        movement = ReadSample(frame[1..]);
        return movement.IsPlausible;
    }

    /// <summary>The number of records of a relay frame, or 0 when it is not a well-formed one.</summary>
    public static int RelayRecordCount(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < RelayBytes(1) || frame[0] != RelayType)
        {
            return 0;
        }

        var count = frame[1];
        return frame.Length == RelayBytes(count) ? count : 0;
    }

    /// <summary>Reads record <paramref name="index"/> of a relay frame whose count <see cref="RelayRecordCount"/> gave.</summary>
    public static (int Slot, Movement Movement) ReadRelayRecord(ReadOnlySpan<byte> frame, int index)
    {
        var record = frame.Slice(RelayHeaderBytes + (index * RelayRecordBytes), RelayRecordBytes);
        return (record[0], ReadSample(record[1..]));
    }

    public static void WriteRelayHeader(Span<byte> frame, int records)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(records, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(records, MaxRelayRecords);
        frame[0] = RelayType;
        frame[1] = (byte)records;
    }

    /// <summary>Writes one relay record: the slot, then the sample bytes of a client's movement frame as they came.</summary>
    public static void WriteRelayRecord(Span<byte> frame, int index, int slot, ReadOnlySpan<byte> movementFrame)
    {
        var record = frame.Slice(RelayHeaderBytes + (index * RelayRecordBytes), RelayRecordBytes);
        record[0] = checked((byte)slot);
        movementFrame.Slice(1, SampleBytes).CopyTo(record[1..]);
    }

    private static void WriteSample(Span<byte> sample, in Movement movement)
    {
        BinaryPrimitives.WriteInt32LittleEndian(sample, movement.RaceMs);
        BinaryPrimitives.WriteSingleLittleEndian(sample[4..], movement.PosX);
        BinaryPrimitives.WriteSingleLittleEndian(sample[8..], movement.PosY);
        BinaryPrimitives.WriteSingleLittleEndian(sample[12..], movement.PosZ);
        BinaryPrimitives.WriteSingleLittleEndian(sample[16..], movement.RotX);
        BinaryPrimitives.WriteSingleLittleEndian(sample[20..], movement.RotY);
        BinaryPrimitives.WriteSingleLittleEndian(sample[24..], movement.RotZ);
        BinaryPrimitives.WriteSingleLittleEndian(sample[28..], movement.Speed);
    }

    private static Movement ReadSample(ReadOnlySpan<byte> sample) => new(
        BinaryPrimitives.ReadInt32LittleEndian(sample),
        BinaryPrimitives.ReadSingleLittleEndian(sample[4..]),
        BinaryPrimitives.ReadSingleLittleEndian(sample[8..]),
        BinaryPrimitives.ReadSingleLittleEndian(sample[12..]),
        BinaryPrimitives.ReadSingleLittleEndian(sample[16..]),
        BinaryPrimitives.ReadSingleLittleEndian(sample[20..]),
        BinaryPrimitives.ReadSingleLittleEndian(sample[24..]),
        BinaryPrimitives.ReadSingleLittleEndian(sample[28..]));
}
