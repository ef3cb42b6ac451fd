using System.Net.WebSockets;
using Kartal.Contract.Rooms;

namespace Kartal.Server.Rooms;

/// <summary>
/// The sending side of one live channel. Rooms hand it messages from any thread without waiting; one writer task
/// sends them in order: control messages first and never dropped, then the movement queued since the last send,
/// packed into one relay frame. A client too slow for its movement loses the oldest samples; one too slow for its
/// control messages is closed.
/// </summary>
public sealed class LivePeer
{
    /// <summary>Movement samples kept for a client that reads slowly: a little over half a second of five others.</summary>
    public const int MaxQueuedMovement = 64;

    private const int MaxQueuedControl = 256;

    private readonly WebSocket socket;
    private readonly RoomMetrics metrics;
    private readonly Queue<byte[]> control = new();
    private readonly Queue<(int Slot, byte[] Frame)> movement = new();
    private readonly Lock gate = new();
    private readonly SemaphoreSlim wake = new(0, 1);
    private readonly byte[] relay = new byte[MovementFrames.RelayBytes(MaxQueuedMovement)];
    private readonly CancellationTokenSource closeRequested = new();
    private (int Code, string Reason)? closing;
    private int signalled;

    public LivePeer(string userId, WebSocket socket, RoomMetrics metrics)
    {
        UserId = userId;
        this.socket = socket;
        this.metrics = metrics;
    }

    public string UserId { get; }

    /// <summary>Set once the writer has sent its close frame or the socket has gone; nothing more is sent.</summary>
    public bool Closed { get; private set; }

    /// <summary>Fires when the server decides to close this channel, from whichever thread decided it.</summary>
    public CancellationToken CloseRequested => closeRequested.Token;

    public void SendControl(byte[] utf8Json)
    {
        lock (gate)
        {
            if (closing is not null)
            {
                return;
            }

            if (control.Count < MaxQueuedControl)
            {
                control.Enqueue(utf8Json);
                Wake();
                return;
            }
        }

        Close(RoomCloseCodes.Refused, "too slow to read the room's messages");
    }

    /// <summary>Queues another player's movement frame (as they sent it) for the next relay frame.</summary>
    public void SendMovement(int slot, byte[] frame)
    {
        lock (gate)
        {
            if (closing is not null)
            {
                return;
            }

            if (movement.Count >= MaxQueuedMovement)
            {
                movement.Dequeue();
                metrics.Dropped();
            }

            movement.Enqueue((slot, frame));
        }

        Wake();
    }

    /// <summary>Sends what is queued, then the close frame. Later messages are dropped.</summary>
    public void Close(int code, string reason)
    {
        lock (gate)
        {
            if (closing is not null)
            {
                return;
            }

            closing = (code, reason);
        }

        Wake();
        closeRequested.Cancel();
    }

    /// <summary>Runs until the close frame is sent, the socket fails or <paramref name="stopping"/> fires.</summary>
    public async Task RunWriterAsync(CancellationToken stopping)
    {
        try
        {
            while (true)
            {
                await wake.WaitAsync(stopping).ConfigureAwait(false);
                Volatile.Write(ref signalled, 0);
                while (true)
                {
                    byte[]? message = null;
                    var relayRecords = 0;
                    (int Code, string Reason)? close = null;
                    lock (gate)
                    {
                        if (control.Count > 0)
                        {
                            message = control.Dequeue();
                        }
                        else if (movement.Count > 0)
                        {
                            while (movement.Count > 0)
                            {
                                var (slot, frame) = movement.Dequeue();
                                MovementFrames.WriteRelayRecord(relay, relayRecords++, slot, frame);
                            }
                        }
                        else
                        {
                            close = closing;
                        }
                    }

                    if (message is not null)
                    {
                        await socket.SendAsync(message, WebSocketMessageType.Text, true, stopping).ConfigureAwait(false);
                        metrics.Sent(message.Length, relay: false);
                    }
                    else if (relayRecords > 0)
                    {
                        MovementFrames.WriteRelayHeader(relay, relayRecords);
                        var length = MovementFrames.RelayBytes(relayRecords);
                        await socket.SendAsync(relay.AsMemory(0, length), WebSocketMessageType.Binary, true, stopping).ConfigureAwait(false);
                        metrics.Sent(length, relay: true);
                    }
                    else if (close is { } closeNow)
                    {
                        await CloseSocketAsync(closeNow.Code, closeNow.Reason, stopping).ConfigureAwait(false);
                        return;
                    }
                    else
                    {
                        break;
                    }
                }
            }
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // The connection is gone or the server is stopping; the receive loop sees the same and reports the loss.
        }
        finally
        {
            Closed = true;
        }
    }

    private async Task CloseSocketAsync(int code, string reason, CancellationToken stopping)
    {
        if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            // Only the output: the receive loop reads the client's answer, or gives up when the socket is aborted.
            await socket.CloseOutputAsync((WebSocketCloseStatus)code, reason, stopping).ConfigureAwait(false);
        }
    }

    private void Wake()
    {
        if (Interlocked.Exchange(ref signalled, 1) == 0)
        {
            wake.Release();
        }
    }

    public override string ToString() => $"{nameof(LivePeer)}({UserId})";
}
