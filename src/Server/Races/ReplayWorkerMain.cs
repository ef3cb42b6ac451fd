using System.Buffers.Binary;
using System.Text.Json;

namespace Kartal.Server.Races;

/// <summary>
/// The server's executable started with <see cref="Argument"/>: a process that replays race records for the server,
/// one at a time. Each request on standard input is a record's length (4 bytes, little-endian) and its bytes; each
/// answer on standard output is one line of JSON, a <see cref="ReplayVerdict"/>. It ends when its input closes, so
/// it never outlives the server that started it. Anything else it writes goes to standard error.
/// </summary>
internal static class ReplayWorkerMain
{
    public const string Argument = "--replay-worker";

    /// <summary>The largest record the worker reads; the server refuses larger ones before sending them.</summary>
    public const int MaxRecordBytes = 16 << 20;

    public static int Run()
    {
        using var answers = Console.OpenStandardOutput();
        // The game's code and the runtime may write to the console: none of that may land among the answers.
        Console.SetOut(Console.Error);
        using var requests = Console.OpenStandardInput();
        var header = new byte[4];
        while (true)
        {
            if (!ReadWhole(requests, header))
            {
                return 0;
            }

            var length = BinaryPrimitives.ReadInt32LittleEndian(header);
            if (length is < 0 or > MaxRecordBytes)
            {
                Console.Error.WriteLine($"replay worker: a request of {length} bytes is out of bounds; stopping");
                return 2;
            }

            var record = new byte[length];
            if (!ReadWhole(requests, record))
            {
                return 0;
            }

            var verdict = ReplayVerdict.Replay(record);
            var line = JsonSerializer.SerializeToUtf8Bytes(verdict, ReplayProtocol.Json);
            answers.Write(line);
            answers.WriteByte((byte)'\n');
            answers.Flush();
        }
    }

    /// <summary>False when the input ends first: the server closed it.</summary>
    private static bool ReadWhole(Stream input, byte[] into)
    {
        var at = 0;
        while (at < into.Length)
        {
            var read = input.Read(into, at, into.Length - at);
            if (read == 0)
            {
                return false;
            }

            at += read;
        }

        return true;
    }
}

internal static class ReplayProtocol
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };
}
