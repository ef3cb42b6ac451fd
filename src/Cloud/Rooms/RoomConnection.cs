using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace Kartal.Cloud.Rooms;

/// <summary>
/// The live channel of one room over a WebSocket. A worker runs one connection at a time: a receive loop (state,
/// pongs, results, other players' movements), a send loop (control messages first, then the latest movement, never
/// faster than the room's rate) and a ping loop for the server's clock. A connection that is lost without this
/// player leaving is opened again, and the room joined again with the same password, for up to
/// <see cref="RoomsClientOptions.ReconnectWindow"/>; the server keeps the slot meanwhile. After that, or when the
/// server refuses the join or removes the player, the link is closed with the reason.
/// </summary>
internal sealed class RoomConnection : IRoomLink
{
    private readonly RoomsClient client;
    private readonly string? password;
    private readonly RoomsClientOptions options;
    private readonly CancellationTokenSource life = new();
    private readonly ConcurrentQueue<string> controls = new();
    private readonly ConcurrentQueue<RemoteMovement> received = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Lock movementGate = new();
    private readonly TaskCompletionSource joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource leaveSent = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool closeAfterControls;
    private MovementSample? pendingMovement;
    private double lastMovementSentMs = double.NegativeInfinity;
    private RoomSnapshot? state;
    private RoomResult? result;
    private int stateVersion;
    private int ownSlot = -1;
    private int status = (int)RoomLinkStatus.Connecting;
    private int problem = -1;
    private int leaving;
    private bool everJoined;
    private ClientWebSocket? socket;
    private Task running = Task.CompletedTask;

    private RoomConnection(RoomsClient client, string roomId, string? password)
    {
        this.client = client;
        this.password = password;
        options = client.Options;
        RoomId = roomId;
        Clock = new ServerClock(options.Time);
    }

    public string RoomId { get; }

    public RoomLinkStatus Status => (RoomLinkStatus)Volatile.Read(ref status);

    public RoomProblem? Problem => Volatile.Read(ref problem) is var p and >= 0 ? (RoomProblem)p : null;

    public RoomSnapshot? State => Volatile.Read(ref state);

    public int StateVersion => Volatile.Read(ref stateVersion);

    public int OwnSlot => Volatile.Read(ref ownSlot);

    public bool IsHost => State is { } room && room.HostSlot == OwnSlot && OwnSlot >= 0;

    public ServerClock Clock { get; }

    public RoomResult? Result => Volatile.Read(ref result);

    /// <summary>Opens the channel and joins; completes once the server has let this player in, or fails with why not.</summary>
    public static async Task<RoomConnection> OpenAsync(RoomsClient client, string roomId, string? password, CancellationToken cancellationToken)
    {
        var link = new RoomConnection(client, roomId, password);
        link.running = Task.Run(link.RunAsync, CancellationToken.None);
        try
        {
            await link.joined.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await link.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return link;
    }

    public void SendMovement(MovementSample sample)
    {
        if (Status != RoomLinkStatus.Connected) return;
        lock (movementGate) pendingMovement = sample;
        Wake();
    }

    public int TakeMovements(List<RemoteMovement> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int taken = 0;
        while (received.TryDequeue(out var movement))
        {
            into.Add(movement);
            taken++;
        }

        return taken;
    }

    public void StartRace() => Control(RoomWire.Start());

    public void ChooseLevel(int level) => Control(RoomWire.Level(level));

    public Task SubmitRecordAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken = default) =>
        client.SubmitRecordAsync(RoomId, record, cancellationToken);

    /// <summary>Leaves the room (the server hands it on when this player was the host) and closes the channel; waits a short while at most.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref leaving, 1) != 0)
        {
            await running.ConfigureAwait(false);
            return;
        }

        if (Volatile.Read(ref socket) is { State: WebSocketState.Open })
        {
            // The send loop says the leave after what it has queued, then closes; the server frees the slot when the
            // connection ends in any case, so a link that cannot say goodbye in time is simply cut.
            controls.Enqueue(RoomWire.Leave());
            Volatile.Write(ref closeAfterControls, true);
            Wake();
            try
            {
                await leaveSent.Task.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
            }
        }
        else if (Volatile.Read(ref everJoined))
        {
            // Between two connections: the leave goes by the room's membership route instead, so the others do not
            // wait out the reconnect window for a player who has gone.
            try
            {
                using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await client.LeaveAsync(RoomId, bounded.Token).ConfigureAwait(false);
            }
            catch (Exception error) when (error is RoomException or OperationCanceledException)
            {
                // The server removes the player once the window has passed.
            }
        }

        await life.CancelAsync().ConfigureAwait(false);
        await running.ConfigureAwait(false);
        SetStatus(RoomLinkStatus.Closed);
        joined.TrySetException(new RoomException(RoomProblem.Unavailable, "the link was closed before the room was joined"));
        life.Dispose();
    }

    private void Control(string message)
    {
        if (Status is RoomLinkStatus.Closed) return;
        controls.Enqueue(message);
        Wake();
    }

    private void Wake()
    {
        if (wake.CurrentCount == 0) wake.Release();
    }

    private async Task RunAsync()
    {
        double lostAt = double.NaN;
        while (!life.IsCancellationRequested && Volatile.Read(ref leaving) == 0)
        {
            RoomProblem? ended;
            try
            {
                ended = await OneConnectionAsync(() => Volatile.Write(ref everJoined, true)).ConfigureAwait(false);
                lostAt = double.NaN;
            }
            catch (RoomException refused) when (refused.Problem is not RoomProblem.Unavailable)
            {
                // A join the server refused (wrong password, full, gone): trying again would not change it.
                Close(refused.Problem, refused);
                return;
            }
            catch (Exception error) when (error is WebSocketException or RoomException or OperationCanceledException or IOException or HttpRequestException)
            {
                if (life.IsCancellationRequested) return;
                if (!Volatile.Read(ref everJoined))
                {
                    Close(RoomProblem.Unavailable, error as RoomException ?? new RoomException(RoomProblem.Unavailable, "the room's live channel could not be opened: " + error.Message, error));
                    return;
                }

                ended = null;
            }

            if (ended is { } final)
            {
                Close(final, new RoomException(final, "the server ended the link: " + final));
                return;
            }

            if (life.IsCancellationRequested || Volatile.Read(ref leaving) != 0) return;

            // Lost: come back within the window, keeping the slot the server holds for us.
            if (double.IsNaN(lostAt)) lostAt = Clock.LocalNowMs;
            if (Clock.LocalNowMs - lostAt > options.ReconnectWindow.TotalMilliseconds)
            {
                Close(RoomProblem.Unavailable, new RoomException(RoomProblem.Unavailable, "the connection to the room was lost"));
                return;
            }

            SetStatus(RoomLinkStatus.Reconnecting);
            try
            {
                await Task.Delay(options.ReconnectPause, options.Time, life.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// One connection from opening to its end. Returns null when it was lost (worth opening again), or the reason
    /// the server gave when it ended the link for good.
    /// </summary>
    private async Task<RoomProblem?> OneConnectionAsync(Action onJoined)
    {
        var (address, token) = client.LiveEndpoint(RoomId);
        using var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", "Bearer " + token);
        ws.Options.KeepAliveInterval = TimeSpan.FromSeconds(5);
        ws.Options.CollectHttpResponseDetails = true; // a refused opening says why by its status
        using var connection = CancellationTokenSource.CreateLinkedTokenSource(life.Token);
        using (var opening = CancellationTokenSource.CreateLinkedTokenSource(life.Token))
        {
            opening.CancelAfter(options.RequestTimeout);
            try
            {
                await ws.ConnectAsync(address, opening.Token).ConfigureAwait(false);
            }
            catch (WebSocketException error) when (RoomWire.ProblemOfRefusedUpgrade(ws) is { } refused)
            {
                throw new RoomException(refused, "the server refused the room's live channel: " + refused, error);
            }

            await SendTextAsync(ws, RoomWire.Join(password), opening.Token).ConfigureAwait(false);
            var first = await ReceiveAsync(ws, opening.Token).ConfigureAwait(false);
            switch (first)
            {
                case RoomWire.Incoming.Closed closed:
                    throw new RoomException(closed.Problem ?? RoomProblem.Unavailable, "the server closed the channel at the join");
                case RoomWire.Incoming.Error error:
                    throw new RoomException(error.Problem, "the server refused the join: " + error.Message);
                case RoomWire.Incoming.StateMessage joinedState:
                    Apply(joinedState);
                    break;
                default:
                    throw new RoomException(RoomProblem.Unavailable, "the server answered the join with something this game cannot read");
            }
        }

        Volatile.Write(ref socket, ws);
        SetStatus(RoomLinkStatus.Connected);
        onJoined();
        joined.TrySetResult();
        try
        {
            var receiving = ReceiveLoopAsync(ws, connection.Token);
            var sending = SendLoopAsync(ws, connection.Token);
            var pinging = PingLoopAsync(connection.Token);
            var first = await Task.WhenAny(receiving, sending).ConfigureAwait(false);
            await connection.CancelAsync().ConfigureAwait(false);
            await Task.WhenAll(Quietly(receiving), Quietly(sending), Quietly(pinging)).ConfigureAwait(false);
            return first == receiving && receiving.IsCompletedSuccessfully ? receiving.Result : null;
        }
        finally
        {
            Volatile.Write(ref socket, null);
            ws.Abort();
        }
    }

    private async Task<RoomProblem?> ReceiveLoopAsync(ClientWebSocket ws, CancellationToken cancellationToken)
    {
        while (!cancellationToken.IsCancellationRequested)
        {
            switch (await ReceiveAsync(ws, cancellationToken).ConfigureAwait(false))
            {
                case RoomWire.Incoming.Closed closed:
                    // A close the server meant (removed, room gone) is final; any other is a lost connection.
                    return closed.Problem;
                case RoomWire.Incoming.StateMessage message:
                    Apply(message);
                    break;
                case RoomWire.Incoming.Pong pong:
                    Clock.AddSample(pong.ClientMs, pong.ServerMs, Clock.LocalNowMs);
                    break;
                case RoomWire.Incoming.ResultMessage ranked:
                    Volatile.Write(ref result, ranked.Result);
                    break;
                case RoomWire.Incoming.Relay relay:
                    foreach (var movement in relay.Records) received.Enqueue(movement);
                    while (received.Count > options.MovementBacklog && received.TryDequeue(out _))
                    {
                    }

                    break;
                case RoomWire.Incoming.Error error when error.Problem is RoomProblem.Removed or RoomProblem.NotFound:
                    // The close that follows says the same; the link ends here either way.
                    return error.Problem;
                default:
                    // Errors of single requests (a start by someone not the host) and messages of a newer server are
                    // not the link's end.
                    break;
            }
        }

        return null;
    }

    private async Task SendLoopAsync(ClientWebSocket ws, CancellationToken cancellationToken)
    {
        var frame = new byte[RoomWire.MovementBytes];
        double minimumGap = 1000.0 / RoomWire.MaxMovementsPerSecond;
        while (!cancellationToken.IsCancellationRequested)
        {
            await wake.WaitAsync(cancellationToken).ConfigureAwait(false);
            while (controls.TryPeek(out var text))
            {
                await SendTextAsync(ws, text, cancellationToken).ConfigureAwait(false);
                controls.TryDequeue(out _);
            }

            if (Volatile.Read(ref closeAfterControls))
            {
                // Leaving: the close goes from here, since a socket takes one send at a time.
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "left", cancellationToken).ConfigureAwait(false);
                leaveSent.TrySetResult();
                return;
            }

            double wait = lastMovementSentMs + minimumGap - Clock.LocalNowMs;
            if (wait > 0)
            {
                // Too soon after the last one: the newest sample waits for its turn, replacing any that comes meanwhile.
                await Task.Delay(TimeSpan.FromMilliseconds(wait), options.Time, cancellationToken).ConfigureAwait(false);
            }

            MovementSample? next;
            lock (movementGate)
            {
                next = pendingMovement;
                pendingMovement = null;
            }

            if (next is { } sample)
            {
                int length = RoomWire.WriteMovement(frame, sample);
                await ws.SendAsync(frame.AsMemory(0, length), WebSocketMessageType.Binary, true, cancellationToken).ConfigureAwait(false);
                lastMovementSentMs = Clock.LocalNowMs;
            }

            if (!controls.IsEmpty) Wake();
        }
    }

    private async Task PingLoopAsync(CancellationToken cancellationToken)
    {
        for (int i = 0; !cancellationToken.IsCancellationRequested; i++)
        {
            controls.Enqueue(RoomWire.Ping(Clock.LocalNowMs));
            Wake();
            var pause = i < options.FirstPings ? TimeSpan.FromMilliseconds(150) : options.PingInterval;
            await Task.Delay(pause, options.Time, cancellationToken).ConfigureAwait(false);
        }
    }

    private static async Task SendTextAsync(ClientWebSocket ws, string text, CancellationToken cancellationToken)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        await ws.SendAsync(bytes, WebSocketMessageType.Text, true, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>One whole message; one larger than the protocol allows ends the connection as the server's fault.</summary>
    private static async Task<RoomWire.Incoming> ReceiveAsync(ClientWebSocket ws, CancellationToken cancellationToken)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(RoomWire.MaxMessageBytes);
        try
        {
            int length = 0;
            while (true)
            {
                if (length == RoomWire.MaxMessageBytes)
                {
                    await ws.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too large", cancellationToken).ConfigureAwait(false);
                    throw new RoomException(RoomProblem.Unavailable, "the server sent a message larger than the protocol allows");
                }

                var part = await ws.ReceiveAsync(buffer.AsMemory(length, RoomWire.MaxMessageBytes - length), cancellationToken).ConfigureAwait(false);
                if (part.MessageType == WebSocketMessageType.Close)
                {
                    return new RoomWire.Incoming.Closed(RoomWire.ProblemOfClose(ws.CloseStatus, ws.CloseStatusDescription));
                }

                length += part.Count;
                if (!part.EndOfMessage) continue;
                var message = buffer.AsSpan(0, length);
                return part.MessageType == WebSocketMessageType.Binary ? RoomWire.ReadBinary(message) : RoomWire.ReadText(message);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Apply(RoomWire.Incoming.StateMessage message)
    {
        if (message.OwnSlot is { } slot) Volatile.Write(ref ownSlot, slot);
        var previous = Volatile.Read(ref state);
        // A new race clears the last one's ranking.
        if (previous is not null && previous.Phase == RoomPhase.Lobby && message.Room.Phase != RoomPhase.Lobby) Volatile.Write(ref result, null);
        Volatile.Write(ref state, message.Room);
        Interlocked.Increment(ref stateVersion);
    }

    private void SetStatus(RoomLinkStatus now) => Volatile.Write(ref status, (int)now);

    private void Close(RoomProblem why, Exception error)
    {
        Interlocked.CompareExchange(ref problem, (int)why, -1);
        SetStatus(RoomLinkStatus.Closed);
        joined.TrySetException(error);
    }

    private static async Task Quietly(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or RoomException or IOException or ObjectDisposedException)
        {
            // The connection's end; the run loop decides what follows.
        }
    }
}
