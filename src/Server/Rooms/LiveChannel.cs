/*
 * Serves one player's WebSocket to a room from the upgrade to its end. Two loops run side by side:
 * the peer's writer sends what rooms queue, while the session's receive loop reassembles each
 * message, then hands binary to the movement path and text to the control path. They meet in the
 * peer, whose close request keeps the receive loop going only long enough to see the client's
 * close frame. The session's slot records whether the channel has joined, and it decides which
 * messages are allowed and whether a lost connection is reported to the room.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Kartal.Cloud;
using Kartal.Contract.Rooms;
using Kartal.Server.Http;

namespace Kartal.Server.Rooms;

/// <summary>
/// A room's live channel, <c>GET v1/rooms/{id}/live</c> upgraded to a WebSocket: the token is checked and the room
/// found before the upgrade; then the first message must join. Control messages are JSON text, movement binary;
/// what breaks the contract's rules is refused and counted, and a peer that keeps at it is closed.
/// </summary>
public static class LiveChannel
{
    /// <summary>Larger than this, a message is not worth reading to its end: the channel closes at once.</summary>
    public const int DropAboveBytes = 64 * 1024;

    /// <summary>How long the server waits for the client's answer to its close frame.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Completes only when the channel is over, since the socket lives no longer than the request
    /// that opened it.
    /// </summary>
    public static async Task HandleAsync(HttpContext context, string id)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            throw new CloudException(CloudErrorCode.InvalidArgument, "this route is a WebSocket: open it as one");
        }

        // Failures from here to the upgrade can still be answered as ordinary HTTP errors; after
        // it, only messages and close codes can tell the client anything.
        var caller = await CallerAddress.AuthenticateAsync(context).ConfigureAwait(false);
        var directory = context.RequestServices.GetRequiredService<RoomDirectory>();
        var room = directory.Find(id) ?? throw RoomEndpoints.NoSuchRoom();
        var metrics = context.RequestServices.GetRequiredService<RoomMetrics>();
        var time = context.RequestServices.GetRequiredService<TimeProvider>();
        var log = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Kartal.Server.Rooms");

        using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
        {
            KeepAliveInterval = TimeSpan.FromSeconds(5),
            KeepAliveTimeout = TimeSpan.FromSeconds(10),
        }).ConfigureAwait(false);
        metrics.ChannelOpened();
        var peer = new LivePeer(caller.Id, socket, metrics);
        // Stops the receive loop only. Its timer is set up to three times: to the join deadline
        // here, to no limit once joined, and to the close wait when a close is requested. Each
        // CancelAfter replaces the one before.
        using var receiveStop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        receiveStop.CancelAfter(RoomLimits.JoinWithinMs);
        using var onClose = peer.CloseRequested.Register(() => receiveStop.CancelAfter(CloseWait));
        // Started before the first receive so that a refused join can be answered. It takes the
        // request's token rather than receiveStop, so a missed join deadline ends the reading but
        // still lets the close frame go out.
        var writer = peer.RunWriterAsync(context.RequestAborted);
        var session = new Session(room, directory, peer, caller.Id, Room.NameOf(caller.Account.DisplayName), metrics, time, receiveStop);
        try
        {
            await session.ReceiveAsync(socket, receiveStop.Token).ConfigureAwait(false);
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or IOException)
        {
            // The connection broke, the client did not answer the close, or the server is going down.
        }
        catch (Exception error)
        {
            log.LogError(error, "Room {Room}: the live channel failed", room.Id);
        }
        finally
        {
            // The slot is back at -1 after a leave message, so a player who left on purpose is not
            // also reported as a lost connection.
            if (session.Slot >= 0)
            {
                room.ConnectionLost(peer);
            }

            // Answers a close the client began; otherwise says the server ended it.
            peer.Close(socket.State == WebSocketState.CloseReceived ? RoomCloseCodes.Left : RoomCloseCodes.GoingAway, "closed");
            try
            {
                // The close above only queues the close frame, so the writer needs time to drain
                // its queue and send it before the socket is disposed.
                await writer.WaitAsync(CloseWait).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                // A client that reads nothing holds the writer in a send: cut the connection.
                socket.Abort();
            }

            metrics.ChannelClosed();
        }
    }

    /// <summary>One channel's receiving side: its rates, its refusals and whether it has joined.</summary>
    private sealed class Session(Room room, RoomDirectory directory, LivePeer peer, string userId, string name, RoomMetrics metrics, TimeProvider time, CancellationTokenSource receiveStop)
    {
        private readonly RateBucket controlRate = new(RoomLimits.MaxControlPerSecond, RoomLimits.ControlBurst, time);
        private readonly RateBucket movementRate = new(RoomLimits.MaxMovementPerSecond, RoomLimits.MovementBurst, time);
        /// <summary>
        /// Its tokens are refusals rather than messages: each refusal takes one, they flow back
        /// with time, and an empty bucket closes the channel.
        /// </summary>
        private readonly RateBucket forgiveness = new(1000 / RoomLimits.RefusalForgivenMs, RoomLimits.MaxRefusals, time);
        /// <summary>
        /// Reused for every message, so whatever outlives the handling of one message must be
        /// copied out of it.
        /// </summary>
        private readonly byte[] buffer = new byte[RoomLimits.MaxControlBytes];
        /// <summary>
        /// Takes the bytes of a message beyond the buffer; they are counted but never looked at.
        /// </summary>
        private readonly byte[] discard = new byte[4096];

        /// <summary>
        /// The seat held through this channel, or -1 before a join is accepted and after a leave.
        /// </summary>
        public int Slot { get; private set; } = -1;

        public async Task ReceiveAsync(WebSocket socket, CancellationToken stop)
        {
            while (true)
            {
                // The bytes kept in the buffer, while total counts all that arrived; they differ
                // only for a message larger than the buffer.
                var length = 0;
                long total = 0;
                ValueWebSocketReceiveResult received;
                do
                {
                    var into = length < buffer.Length ? buffer.AsMemory(length) : discard.AsMemory();
                    received = await socket.ReceiveAsync(into, stop).ConfigureAwait(false);
                    // Returning leaves the socket in CloseReceived, from which the handler picks
                    // the close code for a client that ended the channel itself.
                    if (received.MessageType == WebSocketMessageType.Close)
                    {
                        return;
                    }

                    total += received.Count;
                    // The same test that chose the destination above, still unchanged, so only
                    // bytes that went into the buffer move its end.
                    if (length < buffer.Length)
                    {
                        length += received.Count;
                    }

                    if (total > DropAboveBytes)
                    {
                        metrics.Refused(RefusalReasons.Oversized);
                        metrics.Disconnected(RefusalReasons.Oversized);
                        peer.Close(RoomCloseCodes.TooBig, "message too big");
                        return;
                    }
                }
                while (!received.EndOfMessage);

                if (peer.CloseRequested.IsCancellationRequested)
                {
                    // Closing: what still arrives is read only to reach the client's close frame.
                    continue;
                }

                var message = buffer.AsSpan(0, length);
                // Counted before any refusal and by full size, discarded bytes included. A binary
                // message of any other length than a movement frame is not counted as movement.
                metrics.Received((int)Math.Min(total, int.MaxValue), movement: received.MessageType == WebSocketMessageType.Binary && total == MovementFrames.MovementBytes);
                // The buffer holds only the beginning of such a message, so it is refused
                // unparsed, but its end has been read and the channel can go on.
                if (total > buffer.Length)
                {
                    Refuse(RefusalReasons.Oversized, RoomErrors.BadMessage, $"a message has at most {RoomLimits.MaxControlBytes} bytes");
                }
                else if (received.MessageType == WebSocketMessageType.Binary)
                {
                    Movement(message);
                }
                else
                {
                    Control(message);
                }
            }
        }

        private void Movement(ReadOnlySpan<byte> frame)
        {
            // Movement refusals carry no code, so they are counted and cost forgiveness but send
            // nothing back.
            if (Slot < 0)
            {
                Refuse(RefusalReasons.NotJoined, null, null);
            }
            else if (!MovementFrames.TryReadMovement(frame, out _))
            {
                Refuse(RefusalReasons.Malformed, null, null);
            }
            else if (!room.Racing)
            {
                Refuse(RefusalReasons.NotRacing, null, null);
            }
            else if (!room.IsCurrentPeer(Slot, peer))
            {
                Refuse(RefusalReasons.NotJoined, null, null);
            }
            else if (!movementRate.TryTake())
            {
                // Tested last, so a frame refused for another reason takes no movement token.
                Refuse(RefusalReasons.TooFrequent, null, null);
            }
            else
            {
                // Copied because the frame is a view of the receive buffer, which the next message
                // overwrites while this one may still wait in other peers' queues.
                room.Relay(Slot, frame.ToArray());
            }
        }

        private void Control(ReadOnlySpan<byte> text)
        {
            // Taken before parsing, so malformed text uses up the rate too and a flood costs no
            // JSON work.
            if (!controlRate.TryTake())
            {
                Refuse(RefusalReasons.TooFrequent, RoomErrors.BadMessage, $"at most {RoomLimits.MaxControlPerSecond} control messages a second");
                return;
            }

            ClientMessage? message;
            try
            {
                message = JsonSerializer.Deserialize(text, RoomJson.Of<ClientMessage>());
            }
            catch (Exception error) when (error is JsonException or NotSupportedException or InvalidOperationException)
            {
                // Text that does not parse and the JSON literal null both end up in the same
                // refusal.
                message = null;
            }

            switch (message)
            {
                case null:
                    Refuse(RefusalReasons.Malformed, RoomErrors.BadMessage, "not a message of the live channel");
                    break;
                case JoinMessage join:
                    Join(join);
                    break;
                // Stands after the join case and before the others, so every case below can count
                // on a seat.
                case not null when Slot < 0:
                    Refuse(RefusalReasons.NotJoined, RoomErrors.NotJoined, "join the room first");
                    break;
                case PingMessage ping:
                    room.Pong(peer, ping.ClientMs);
                    break;
                case LevelMessage pick:
                    Answer(room.SetLevel(peer, pick.Level));
                    break;
                case StartMessage:
                    Answer(room.Start(peer));
                    break;
                case LeaveMessage:
                    directory.Leave(room.Id, userId);
                    Slot = -1;
                    break;
                default:
                    Refuse(RefusalReasons.Malformed, RoomErrors.BadMessage, "not a message from a client");
                    break;
            }
        }

        private void Join(JoinMessage join)
        {
            if (Slot >= 0)
            {
                Refuse(RefusalReasons.NotAllowed, RoomErrors.BadMessage, "this channel has joined already");
                return;
            }

            var accepted = true;
            // A player who already holds a seat, such as one reconnecting, is not asked for the
            // password again.
            if (room.Locked && !room.HoldsSeat(userId))
            {
                if (!room.MayTryPassword(userId))
                {
                    Turn(RoomErrors.TooManyAttempts, "too many wrong passwords: try again in a minute");
                    return;
                }

                // A missing or overlong password counts as wrong without being compared.
                accepted = join.Sifre is { Length: <= RoomLimits.MaxPasswordLength } && room.PasswordMatches(join.Sifre);
            }

            // The password's outcome goes in with the join, so the room itself decides which
            // refusal comes back.
            var (slot, error) = room.Join(peer, name, accepted);
            if (error is not null)
            {
                Turn(error, error switch
                {
                    RoomErrors.WrongPassword => "the room's password is not that",
                    RoomErrors.RoomFull => $"the room has {RoomLimits.MaxPlayers} players already",
                    RoomErrors.RaceRunning => "the room is racing: join when the race is over",
                    _ => "the room is gone",
                });
                return;
            }

            Slot = slot;
            // If a close was requested meanwhile, lifting the limit would also undo the close
            // wait, and a silent client could hold the loop.
            if (!peer.CloseRequested.IsCancellationRequested)
            {
                // Joined in time: the channel stays as long as the player does.
                receiveStop.CancelAfter(Timeout.InfiniteTimeSpan);
            }

            // Reached only once the room has accepted, so a refused join leaves the directory as
            // it was.
            directory.MoveTo(userId, room);
        }

        /// <summary>Refuses the join: the reason, then the close.</summary>
        private void Turn(string code, string words)
        {
            // The reason must be queued first, because the peer drops whatever is sent after its
            // close.
            Room.Refuse(peer, code, words);
            peer.Close(RoomCloseCodes.Refused, code);
        }

        private void Answer(string? error)
        {
            // Null means the room did what was asked, and nothing is answered from here.
            if (error is not null)
            {
                Refuse(RefusalReasons.NotAllowed, error, error switch
                {
                    RoomErrors.NotHost => "only the host may do that",
                    RoomErrors.WrongPhase => "not while the room is racing",
                    RoomErrors.BadLevel => $"the level must be {RoomLimits.FirstLevel} to {RoomLimits.LastLevel}",
                    _ => "you are not in the room",
                });
            }
        }

        /// <summary>Counts the refusal, answers it when it was a control message, and closes a peer that keeps being refused.</summary>
        private void Refuse(string reason, string? code, string? words)
        {
            metrics.Refused(reason);
            if (code is not null)
            {
                Room.Refuse(peer, code, words ?? code);
            }

            // With a burst of N, N refusals in quick succession are let pass and the next one
            // closes the channel; refusals spaced widely enough never do.
            if (!forgiveness.TryTake())
            {
                metrics.Disconnected(reason);
                peer.Close(RoomCloseCodes.Refused, "too many refused messages");
            }
        }
    }
}
