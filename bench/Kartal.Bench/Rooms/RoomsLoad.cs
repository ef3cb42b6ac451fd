/*
 * Puts a game server on this machine under the load of many rooms and prints what the clients saw
 * beside what the server spent. Run parses the options and hands over to RunAsync, which goes
 * through fixed phases: set up the rooms, race them, leave, then add up and print. A RoomRun takes
 * its PlayerRun objects through sign-up, joining, moving and leaving in that order, while each
 * player's reader task counts what arrives. All players share one Stopwatch, which is what makes
 * the relay delays comparable, and one Errors tally, which decides the exit code. The counters are
 * summed only after the leaving phase.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json;
using Kartal.Contract.Rooms;

namespace Kartal.Bench.Rooms;

/// <summary>
/// Rooms under load: R rooms of six simulated players against one running game server on this machine. Each player
/// signs up, the host makes the room, all six open the live channel and join, the host starts, and every player sends
/// its movement at the chosen rate for the chosen time while reading everyone else's. Reported: errors (failed
/// requests and joins, channels closed or broken, error messages, frames that do not parse), the relay records each
/// player got against what the others sent, the relay's delay (each sample carries its send time in this process's
/// clock), the bandwidth per player in and out (the messages' bytes, and with the WebSocket frames' own headers), and,
/// given the server's process id, its processor time per room over the moving part.
/// `dotnet run -c Release --project bench/Kartal.Bench -- rooms-load --server http://127.0.0.1:5090 [--server-pid PID]
/// [--rooms N] [--players N] [--hz N] [--seconds S]`; bench/rooms-load.sh starts a server and runs it.
/// </summary>
public static class RoomsLoad
{
    /// <summary>
    /// Gives 2 when the address is refused, otherwise the code from RunAsync: 0 for a run without
    /// errors, 1 for a run with some.
    /// </summary>
    public static int Run(string[] args)
    {
        // Exactly one slash is left at the end, because relative addresses such as "metrics" and
        // "v1/accounts" replace whatever follows the base address's last slash.
        var server = new Uri((Text(args, "--server") ?? "http://127.0.0.1:5090").TrimEnd('/') + "/");
        // The host has to be a literal address: a name such as "localhost" does not parse as one
        // and is refused too.
        if (!IPAddress.TryParse(server.Host, out var host) || !IPAddress.IsLoopback(host))
        {
            Console.Error.WriteLine("rooms-load sends load only to a loopback address");
            return 2;
        }

        // The arguments are positional and four of them are neighbouring ints, so a swapped pair
        // would still compile. Players are capped at the room limit, since all of them join the
        // same room.
        var options = new Options(
            server,
            BenchOptions.Int(args, "--rooms", 100),
            Math.Min(BenchOptions.Int(args, "--players", RoomLimits.MaxPlayers), RoomLimits.MaxPlayers),
            BenchOptions.Int(args, "--hz", RoomLimits.MovementSendHz),
            BenchOptions.Int(args, "--seconds", 30),
            BenchOptions.Int(args, "--server-pid", 0));
        return RunAsync(options).GetAwaiter().GetResult();
    }

    /// <summary>
    /// A ServerPid of 0 or less means that the server's processor time is neither read nor printed.
    /// </summary>
    private sealed record Options(Uri Server, int Rooms, int Players, int Hz, int Seconds, int ServerPid);

    private static async Task<int> RunAsync(Options options)
    {
        Console.WriteLine($"{options.Rooms} rooms x {options.Players} players at {options.Hz} Hz for {options.Seconds} s against {options.Server}; load {Load()}");
        using var http = new HttpClient { BaseAddress = options.Server, Timeout = TimeSpan.FromSeconds(60) };
        // Send times and arrival times are both read from this one stopwatch, so their difference
        // needs no matching of clocks.
        var clock = Stopwatch.StartNew();
        var errors = new Errors();

        // Accounts and rooms, a few at a time: setting up is not what is measured.
        var rooms = new RoomRun[options.Rooms];
        // At most 32 rooms are being prepared at once. The semaphore is disposed only after
        // WhenAll, when every holder has released it.
        using (var setup = new SemaphoreSlim(32))
        {
            await Task.WhenAll(Enumerable.Range(0, options.Rooms).Select(async index =>
            {
                await setup.WaitAsync();
                try
                {
                    // Each task writes only its own slot, so the array needs no lock.
                    rooms[index] = await RoomRun.PrepareAsync(http, options, index, clock, errors);
                }
                finally
                {
                    setup.Release();
                }
            }));
        }

        Console.WriteLine($"set up in {clock.Elapsed.TotalSeconds:0.0} s: {rooms.Count(room => room.Ready)} rooms ready; load {Load()}");
        // Both processor readings are totals since the process began, so only their differences
        // count. They enclose RaceAsync alone, which keeps sign-ups and leaving out of the figures
        // but takes in the start message and the wait for the racing state.
        var serverBefore = ServerCpu(options.ServerPid);
        var ownBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var moving = Stopwatch.StartNew();
        await Task.WhenAll(rooms.Where(room => room.Ready).Select(room => room.RaceAsync(options.Seconds)));
        var elapsed = moving.Elapsed.TotalSeconds;
        var serverCpu = ServerCpu(options.ServerPid) - serverBefore;
        var ownCpu = (Process.GetCurrentProcess().TotalProcessorTime - ownBefore).TotalSeconds;
        // Leaving comes before the sums because records still on their way are counted until a
        // player's reader ends.
        await Task.WhenAll(rooms.Where(room => room.Ready).Select(room => room.LeaveAsync()));

        var players = rooms.SelectMany(room => room.Players).ToList();
        var expected = players.Sum(player => player.ExpectedRecords);
        var received = players.Sum(player => player.Records);
        var delays = players.SelectMany(player => player.Delays).Order().ToArray();
        // Player-seconds, the divisor for every per-player rate: 600 players over 30 s give
        // 18,000. The lower bound of 1 keeps a run without players from dividing by zero.
        var perPlayer = Math.Max(1, players.Count) * elapsed;
        Console.WriteLine($"moving {elapsed:0.0} s; load {Load()}");
        Console.WriteLine($"errors: {errors.Total} ({errors})");
        Console.WriteLine($"movement sent {players.Sum(player => player.Sent):N0}, relay records expected {expected:N0}, received {received:N0} ({100.0 * received / Math.Max(1, expected):0.00} %)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"relay delay ms: median {Percentile(delays, 0.5):0.0}, p99 {Percentile(delays, 0.99):0.0}, max {(delays.Length > 0 ? delays[^1] : 0):0.0}"));
        Console.WriteLine($"per player, messages: in {players.Sum(player => player.BytesIn) / perPlayer / 1024:0.00} KiB/s, out {players.Sum(player => player.BytesOut) / perPlayer / 1024:0.00} KiB/s; with WebSocket headers: in {players.Sum(player => player.WireIn) / perPlayer / 1024:0.00} KiB/s, out {players.Sum(player => player.WireOut) / perPlayer / 1024:0.00} KiB/s (in: from the server; out: to it)");
        Console.WriteLine($"relay frames per player per second {players.Sum(player => player.Frames) / perPlayer:0.0} ({(double)received / Math.Max(1, players.Sum(player => player.Frames)):0.00} records a frame)");
        // Worked example: 12 s of processor time over 30 s is 40 % of a core; spread over 100
        // rooms that is 4 ms a second, or 0.4 % of a core, for each.
        if (options.ServerPid > 0)
        {
            Console.WriteLine($"server processor: {serverCpu.TotalSeconds:0.00} s over {elapsed:0.0} s = {serverCpu.TotalSeconds / elapsed * 100:0} % of a core; per room {serverCpu.TotalMilliseconds / elapsed / options.Rooms:0.00} ms a second ({serverCpu.TotalSeconds / elapsed / options.Rooms * 100:0.000} % of a core)");
        }

        Console.WriteLine($"this load client's processor: {ownCpu / elapsed * 100:0} % of a core");
        await ServerCountsAsync(http);
        // Anything in the tally fails the run, but a shortfall of relay records does not by
        // itself: it shows only in the printed percentage.
        return errors.Total == 0 ? 0 : 1;
    }

    /// <summary>What the server itself counted: refusals by reason, samples dropped for slow readers, and its frames.</summary>
    private static async Task ServerCountsAsync(HttpClient http)
    {
        // These counts are extra information: a failed request is printed and leaves the exit code
        // as it was.
        try
        {
            var metrics = await http.GetStringAsync("metrics");
            // Matching the start of the line also drops the "#" comment lines of the metrics text.
            var lines = metrics.Split('\n').Where(line => line.StartsWith("kartal_server_rooms_", StringComparison.Ordinal) && !line.StartsWith("kartal_server_rooms_bytes", StringComparison.Ordinal));
            // The scope label is the same on all these lines, so it is cut out. The first
            // replacement handles it when other labels follow, the second when it stands alone and
            // its braces have to go as well.
            Console.WriteLine("the server's counts: " + string.Join("; ", lines.Select(line => line.Replace("otel_scope_name=\"Kartal.Server\",", string.Empty, StringComparison.Ordinal).Replace("{otel_scope_name=\"Kartal.Server\"}", string.Empty, StringComparison.Ordinal))));
        }
        catch (HttpRequestException error)
        {
            Console.WriteLine("the server's counts could not be read: " + error.Message);
        }
    }

    /// <summary>
    /// Expects ascending values. The index is rounded down, so a share of 0.5 over four values
    /// takes index 2, the upper of the middle two; the cap keeps a share of 1 on the last value. An
    /// empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double share) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];

    private static TimeSpan ServerCpu(int pid)
    {
        if (pid <= 0)
        {
            return TimeSpan.Zero;
        }

        // GetProcessById throws when no process has this id. A new Process object for each reading
        // means the total is current and not one cached earlier.
        using var process = Process.GetProcessById(pid);
        return process.TotalProcessorTime;
    }

    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes; where the file does
    /// not exist a question mark is printed.
    /// </summary>
    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3]) : "?";

    /// <summary>
    /// Null when the option is absent or is the last argument, which lets the caller supply its
    /// default with ??.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>Errors by kind, from every player's task.</summary>
    private sealed class Errors
    {
        /// <summary>
        /// Also serves as its own lock: readers and senders of all rooms add to it from different
        /// threads.
        /// </summary>
        private readonly Dictionary<string, int> counts = [];

        public int Total
        {
            get
            {
                lock (counts)
                {
                    return counts.Values.Sum();
                }
            }
        }

        public void Add(string kind)
        {
            lock (counts)
            {
                counts[kind] = counts.GetValueOrDefault(kind) + 1;
            }
        }

        public override string ToString()
        {
            lock (counts)
            {
                return counts.Count == 0 ? "none" : string.Join(", ", counts.Select(pair => $"{pair.Key} {pair.Value}"));
            }
        }
    }

    /// <summary>One room: its players' accounts, the room, the channels, and the race.</summary>
    private sealed class RoomRun(Options options)
    {
        /// <summary>
        /// The first player is the host: its token creates the room and it sends the start message.
        /// </summary>
        public List<PlayerRun> Players { get; } = [];

        /// <summary>
        /// Becomes true only when every player has connected and sent its join; RunAsync races and
        /// leaves only such rooms.
        /// </summary>
        public bool Ready { get; private set; }

        /// <summary>
        /// The listed failures do not escape: they are tallied and the room comes back with Ready
        /// false, so one bad room does not stop the others.
        /// </summary>
        public static async Task<RoomRun> PrepareAsync(HttpClient http, Options options, int index, Stopwatch clock, Errors errors)
        {
            var room = new RoomRun(options);
            try
            {
                // Process id, time and room index together keep the account addresses apart
                // between rooms and between runs.
                var tag = $"{Environment.ProcessId}-{DateTime.UtcNow.Ticks}-{index}";
                for (var i = 0; i < options.Players; i++)
                {
                    room.Players.Add(new PlayerRun(await SignUpAsync(http, $"rooms-{tag}-{i}@example.com"), clock, errors));
                }

                // Levels go round from 1 to LastLevel: room 0 gets level 1, and room number
                // LastLevel gets level 1 again.
                using var made = new HttpRequestMessage(HttpMethod.Post, RoomRoutes.Rooms) { Content = JsonContent.Create(new CreateRoomBody(1 + (index % RoomLimits.LastLevel)), RoomJson.Of<CreateRoomBody>()) };
                // The token goes on this request and not on the client's default headers, because
                // all rooms share the one HttpClient.
                made.Headers.Authorization = new("Bearer", room.Players[0].Token);
                using var answer = await http.SendAsync(made);
                answer.EnsureSuccessStatusCode();
                var id = (await answer.Content.ReadFromJsonAsync(RoomJson.Of<RoomSummary>()))!.Id;
                foreach (var player in room.Players)
                {
                    await player.JoinAsync(options.Server, id);
                }

                room.Ready = true;
            }
            catch (Exception error) when (error is HttpRequestException or WebSocketException or JsonException or OperationCanceledException or InvalidOperationException)
            {
                // Keyed by the exception's type and not its message, so that equal failures add up
                // under one kind.
                errors.Add("setup: " + error.GetType().Name);
            }

            return room;
        }

        public async Task RaceAsync(int seconds)
        {
            await Players[0].SendAsync(new StartMessage());
            foreach (var player in Players)
            {
                // A player that sees no racing state in time adds an error but does not throw, so
                // the room moves on regardless.
                await player.RacingAsync();
            }

            await Task.WhenAll(Players.Select(player => player.MoveAsync(options.Hz, seconds)));

            // What the others sent is what each should have had relayed, were nothing lost.
            foreach (var player in Players)
            {
                // Runs after every MoveAsync has ended, so Sent is final. With six players sending
                // 300 samples each, every one should receive 5 x 300 = 1,500 records.
                player.ExpectedRecords = Players.Where(other => other != player).Sum(other => other.Sent);
            }
        }

        public Task LeaveAsync() => Task.WhenAll(Players.Select(player => player.LeaveAsync()));

        private static async Task<string> SignUpAsync(HttpClient http, string email)
        {
            using var answer = await http.PostAsJsonAsync("v1/accounts", new { email, password = "1234567" });
            answer.EnsureSuccessStatusCode();
            using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            return body.RootElement.GetProperty("token").GetString()!;
        }
    }

    /// <summary>One simulated player: a live channel, a reader counting what comes, and a sender at the rate.</summary>
    private sealed class PlayerRun(string token, Stopwatch clock, Errors errors)
    {
        /// <summary>
        /// Sends on this socket are awaited one after another through join, start, moving and
        /// leave, while the reader receives alongside; a WebSocket allows one send and one receive
        /// at a time.
        /// </summary>
        private readonly ClientWebSocket socket = new();
        /// <summary>
        /// Continuations run asynchronously so that completing this from the reader does not run
        /// the waiting room's code inside the read loop.
        /// </summary>
        private readonly TaskCompletionSource racing = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly List<double> delays = [];
        private Task reader = Task.CompletedTask;
        /// <summary>
        /// Tells the reader that a close is now expected, so it is not tallied as an error.
        /// </summary>
        private bool leaving;

        public string Token { get; } = token;

        /// <summary>
        /// Counts movement samples only, not control messages, since it is the basis for the
        /// records the others should receive.
        /// </summary>
        public long Sent { get; private set; }

        public long ExpectedRecords { get; set; }

        public long Records { get; private set; }

        public long Frames { get; private set; }

        public long BytesIn { get; private set; }

        public long BytesOut { get; private set; }

        public long WireIn { get; private set; }

        public long WireOut { get; private set; }

        /// <summary>
        /// Hands out a copy made under the lock, so the caller can sort it while the reader may
        /// still be adding.
        /// </summary>
        public IReadOnlyList<double> Delays
        {
            get
            {
                lock (delays)
                {
                    return [.. delays];
                }
            }
        }

        /// <summary>
        /// The request header has to be set before connecting, and the reader starts before the
        /// join is sent so that the server's answer finds someone reading.
        /// </summary>
        public async Task JoinAsync(Uri server, string roomId)
        {
            socket.Options.SetRequestHeader("Authorization", "Bearer " + Token);
            var live = new UriBuilder(new Uri(server, RoomRoutes.Live(roomId))) { Scheme = "ws" }.Uri;
            await socket.ConnectAsync(live, CancellationToken.None);
            reader = Task.Run(ReadAsync);
            await SendAsync(new JoinMessage());
        }

        public async Task SendAsync(ClientMessage message)
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(message, RoomJson.Of<ClientMessage>());
            await socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
            BytesOut += bytes.Length;
            // A client's frame has 2 header bytes and a 4-byte mask, plus 2 more for the longer
            // length field above 125 bytes: a 200-byte message counts as 208. This holds up to
            // 65,535 bytes.
            WireOut += bytes.Length + 6 + (bytes.Length > 125 ? 2 : 0);
        }

        public async Task RacingAsync()
        {
            if (await Task.WhenAny(racing.Task, Task.Delay(TimeSpan.FromSeconds(30))) != racing.Task)
            {
                errors.Add("no racing state");
            }
        }

        /// <summary>Sends at <paramref name="hz"/> for <paramref name="seconds"/>, from a random phase so the room's players do not send in step.</summary>
        public async Task MoveAsync(int hz, int seconds)
        {
            // One buffer serves all samples, which works because each send is awaited before the
            // next sample is written.
            var frame = new byte[MovementFrames.MovementBytes];
            var period = TimeSpan.FromSeconds(1.0 / hz);
            await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * period.TotalMilliseconds));
            using var timer = new PeriodicTimer(period);
            // Taken after the random delay, so every player gets its full sending time whatever
            // its phase.
            var end = clock.Elapsed + TimeSpan.FromSeconds(seconds);
            var x = 0f;
            try
            {
                // PeriodicTimer merges missed ticks, so a sender that falls behind sends fewer
                // samples instead of a burst. That is why expected records come from Sent and not
                // from rate times seconds.
                while (clock.Elapsed < end && await timer.WaitForNextTickAsync())
                {
                    x += 0.5f;
                    // The race time field carries this process's clock, so the receiver can tell how long the relay took.
                    MovementFrames.WriteMovement(frame, new Movement((int)clock.ElapsedMilliseconds, x, 0.5f, -x, 0f, x % 360f, 0f, 20f));
                    await socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
                    // Counted only once the send has completed, so a failed one does not raise
                    // what the others are expected to receive.
                    Sent++;
                    BytesOut += frame.Length;
                    // Header and mask only: this leaves out SendAsync's extra 2 bytes, so it fits
                    // movement frames of up to 125 bytes.
                    WireOut += frame.Length + 6;
                }
            }
            catch (WebSocketException)
            {
                errors.Add("send failed");
            }
        }

        /// <summary>
        /// The flag is set before the message goes out, because the server's close can reach the
        /// reader at once. The reader then gets 10 s to end before the socket is aborted.
        /// </summary>
        public async Task LeaveAsync()
        {
            leaving = true;
            try
            {
                await SendAsync(new LeaveMessage());
                if (await Task.WhenAny(reader, Task.Delay(TimeSpan.FromSeconds(10))) != reader)
                {
                    errors.Add("no close after leave");
                    socket.Abort();
                }
            }
            catch (WebSocketException)
            {
                errors.Add("leave failed");
            }

            socket.Dispose();
        }

        private async Task ReadAsync()
        {
            // Reused for every message, since Relay and Control finish with the bytes before the
            // next receive begins.
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    var length = 0;
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        // A message may come in pieces; each is placed behind the last until
                        // EndOfMessage.
                        result = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                        length += result.Count;
                    }
                    while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        // Only a normal closure after this player began to leave is expected; any
                        // other close is tallied with its status.
                        if (!leaving || socket.CloseStatus != WebSocketCloseStatus.NormalClosure)
                        {
                            errors.Add($"closed {socket.CloseStatus} {socket.CloseStatusDescription}");
                        }

                        // The server closed first, so its close frame is answered to complete the
                        // closing handshake.
                        if (socket.State == WebSocketState.CloseReceived)
                        {
                            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                        }

                        return;
                    }

                    BytesIn += length;
                    // Frames from the server carry no mask, so the header is 2 bytes, or 4 above
                    // 125: a 200-byte message counts as 204.
                    WireIn += length + 2 + (length > 125 ? 2 : 0);
                    if (result.MessageType == WebSocketMessageType.Binary)
                    {
                        Relay(buffer.AsSpan(0, length));
                    }
                    else
                    {
                        Control(buffer.AsSpan(0, length));
                    }
                }
            }
            catch (WebSocketException)
            {
                if (!leaving)
                {
                    errors.Add("channel broke");
                }
            }
        }

        private void Relay(ReadOnlySpan<byte> frame)
        {
            // A count of 0 is how an unreadable frame shows itself. Such a frame adds to the
            // bytes, already counted by the caller, but not to Frames or Records.
            var count = MovementFrames.RelayRecordCount(frame);
            if (count == 0)
            {
                errors.Add("bad relay frame");
                return;
            }

            Frames++;
            Records += count;
            var now = clock.Elapsed.TotalMilliseconds;
            lock (delays)
            {
                for (var i = 0; i < count; i++)
                {
                    // RaceMs holds the sender's clock in whole milliseconds, its fraction dropped,
                    // so a delay can read up to 1 ms too long: sent at 12,000.7 and received at
                    // 12,015.2, it gives 15.2 instead of 14.5.
                    delays.Add(now - MovementFrames.ReadRelayRecord(frame, i).Movement.RaceMs);
                }
            }
        }

        private void Control(ReadOnlySpan<byte> text)
        {
            // Other kinds of server message are passed over here; only their bytes are counted.
            switch (JsonSerializer.Deserialize(text, RoomJson.Of<ServerMessage>()))
            {
                case RoomStateMessage { Room.Phase: RoomPhases.Racing }:
                    // TrySetResult, because more than one racing state may arrive and SetResult
                    // would throw on the second.
                    racing.TrySetResult();
                    break;
                case ErrorMessage error:
                    errors.Add("error " + error.Code);
                    break;
            }
        }
    }
}
