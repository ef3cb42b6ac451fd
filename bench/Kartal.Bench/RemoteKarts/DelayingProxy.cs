using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Kartal.Bench.RemoteKarts;

/// <summary>
/// A proxy of the benchmark's own between game processes and a game server on this machine, for the room race's
/// figures: `room-proxy --listen PORT --to http://127.0.0.1:SERVERPORT [--delay-ms 100] [--loss 0.05] [--seconds S]`.
/// Every byte waits the delay in each direction (so a message from one player reaches another twice the delay later,
/// through the server). A room's live channel (a WebSocket) is read frame by frame, and a share of its binary frames
/// (the movement) is dropped in each direction, as a lossy network loses packets a game would not send again; control
/// frames always pass. When a live channel closes it prints what went each way, per second: the bandwidth of one
/// player. Everything else (the REST calls) passes whole, only delayed.
/// </summary>
public static class DelayingProxy
{
    private static int _connections;

    public static int Run(string[] args)
    {
        int listen = BenchOptions.Int(args, "--listen", 5090);
        var to = new Uri(Text(args, "--to") ?? "http://127.0.0.1:5080");
        double delay = Number(args, "--delay-ms", 100);
        double loss = Number(args, "--loss", 0.05);
        int seconds = BenchOptions.Int(args, "--seconds", 3600);
        var listener = new TcpListener(IPAddress.Loopback, listen);
        listener.Start();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"proxy on 127.0.0.1:{listen} to {to.Host}:{to.Port}, {delay} ms each way, {loss:P0} of movement frames lost each way"));
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = listener.AcceptTcpClientAsync(stop.Token).AsTask().GetAwaiter().GetResult();
                int id = Interlocked.Increment(ref _connections);
                _ = Task.Run(() => Serve(id, client, to, TimeSpan.FromMilliseconds(delay), loss, stop.Token));
            }
        }
        catch (OperationCanceledException)
        {
            // The time is up.
        }
        listener.Stop();
        return 0;
    }

    private static async Task Serve(int id, TcpClient client, Uri to, TimeSpan delay, double loss, CancellationToken stop)
    {
        using var _ = client;
        using var server = new TcpClient();
        client.NoDelay = true;
        server.NoDelay = true;
        try
        {
            await server.ConnectAsync(to.Host, to.Port, stop);
            var up = new Direction("up", client.GetStream(), server.GetStream(), delay, loss, new Random(id * 2));
            var down = new Direction("down", server.GetStream(), client.GetStream(), delay, loss, new Random(id * 2 + 1));
            var clock = Stopwatch.StartNew();
            // The first request decides: a live channel is read in frames from its upgrade on.
            var head = await up.ReadHead(stop);
            bool live = head.Contains("upgrade: websocket", StringComparison.OrdinalIgnoreCase);
            up.Forward(Encoding.ASCII.GetBytes(head));
            var pumps = live
                ? new[] { up.Frames(stop), down.HeadThenFrames(stop) }
                : [up.Bytes(stop), down.Bytes(stop)];
            await Task.WhenAny(pumps);
            await Task.WhenAll(up.Drain(), down.Drain());
            if (live)
            {
                double s = clock.Elapsed.TotalSeconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"live channel {id}: {s:0.0} s; up {up.Bytes_} B in {up.FramesSeen} frames ({up.Bytes_ / s:0} B/s, {up.Dropped} movement frames dropped); down {down.Bytes_} B in {down.FramesSeen} frames ({down.Bytes_ / s:0} B/s, {down.Dropped} dropped)"));
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A side closed: the connection is over.
        }
    }

    /// <summary>One way of a connection: reads what comes, holds it for the delay, writes it on in order.</summary>
    private sealed class Direction(string name, Stream from, Stream to, TimeSpan delay, double loss, Random random)
    {
        private readonly Channel<(long Due, byte[] Data)> _queue = Channel.CreateUnbounded<(long, byte[])>(new UnboundedChannelOptions { SingleReader = true });
        private readonly byte[] _buffer = new byte[1 << 16];
        private int _start, _end;
        private Task? _writer;

        public string Name { get; } = name;
        public long Bytes_ { get; private set; }
        public int FramesSeen { get; private set; }
        public int Dropped { get; private set; }

        public void Forward(byte[] data)
        {
            _writer ??= Task.Run(Write);
            _queue.Writer.TryWrite((Stopwatch.GetTimestamp() + (long)(delay.TotalSeconds * Stopwatch.Frequency), data));
        }

        public Task Drain()
        {
            _queue.Writer.TryComplete();
            return _writer ?? Task.CompletedTask;
        }

        private async Task Write()
        {
            await foreach (var (due, data) in _queue.Reader.ReadAllAsync())
            {
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                try
                {
                    await to.WriteAsync(data);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    return;
                }
            }
        }

        public async Task Bytes(CancellationToken stop)
        {
            if (_end > _start) Forward(_buffer[_start.._end]);
            _start = _end = 0;
            var chunk = new byte[1 << 16];
            int n;
            while ((n = await from.ReadAsync(chunk, stop)) > 0) Forward(chunk[..n]);
        }

        /// <summary>An HTTP head, to its blank line.</summary>
        public async Task<string> ReadHead(CancellationToken stop)
        {
            while (true)
            {
                int at = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n\r\n"u8);
                if (at >= 0)
                {
                    string head = Encoding.ASCII.GetString(_buffer, _start, at + 4);
                    _start += at + 4;
                    return head;
                }
                if (!await Fill(stop)) throw new IOException("closed before its head");
            }
        }

        public async Task HeadThenFrames(CancellationToken stop)
        {
            Forward(Encoding.ASCII.GetBytes(await ReadHead(stop)));
            await Frames(stop);
        }

        /// <summary>WebSocket frames, each passed whole or, for a share of the binary ones, dropped.</summary>
        public async Task Frames(CancellationToken stop)
        {
            while (true)
            {
                if (!await Need(2, stop)) return;
                byte b0 = _buffer[_start], b1 = _buffer[_start + 1];
                int headLength = 2 + ((b1 & 0x7F) == 126 ? 2 : (b1 & 0x7F) == 127 ? 8 : 0) + ((b1 & 0x80) != 0 ? 4 : 0);
                if (!await Need(headLength, stop)) return;
                long payload = (b1 & 0x7F) switch
                {
                    126 => (_buffer[_start + 2] << 8) | _buffer[_start + 3],
                    127 => (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(_buffer.AsSpan(_start + 2)),
                    var small => small,
                };
                if (headLength + payload > _buffer.Length) throw new IOException("a frame larger than the proxy reads");
                if (!await Need(headLength + (int)payload, stop)) return;
                int length = headLength + (int)payload;
                var frame = _buffer[_start..(_start + length)];
                _start += length;
                FramesSeen++;
                Bytes_ += length;
                bool movement = (b0 & 0x0F) == 0x2;
                if (movement && random.NextDouble() < loss) Dropped++;
                else Forward(frame);
            }
        }

        private async Task<bool> Need(int count, CancellationToken stop)
        {
            while (_end - _start < count)
                if (!await Fill(stop)) return false;
            return true;
        }

        private async Task<bool> Fill(CancellationToken stop)
        {
            if (_start > 0)
            {
                Array.Copy(_buffer, _start, _buffer, 0, _end - _start);
                _end -= _start;
                _start = 0;
            }
            int n = await from.ReadAsync(_buffer.AsMemory(_end), stop);
            _end += n;
            return n > 0;
        }
    }

    private static string? Text(string[] args, string name) => Array.IndexOf(args, name) is var at && at >= 0 && at + 1 < args.Length ? args[at + 1] : null;

    private static double Number(string[] args, string name, double fallback) =>
        Text(args, name) is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : fallback;
}
