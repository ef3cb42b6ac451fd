using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Kartal.Server.Tests.RoomsClient;

/// <summary>
/// A loopback TCP proxy in front of a test server that the test can cut: every connection through it ends at once,
/// as a dropped network would end it, and while it is held down new ones are refused.
/// </summary>
internal sealed class CuttableProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Uri target;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<TcpClient, byte> open = new();
    private readonly Task accepting;
    private volatile bool down;

    public CuttableProxy(Uri target)
    {
        this.target = target;
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        accepting = AcceptAsync();
    }

    public Uri Address { get; }

    /// <summary>Ends every connection through the proxy; with <paramref name="holdDown"/> new ones are refused until <see cref="Restore"/>.</summary>
    public void Cut(bool holdDown = false)
    {
        down = holdDown;
        foreach (var client in open.Keys)
        {
            try
            {
                if (client.Client is { } socket) socket.LingerState = new LingerOption(true, 0); // a reset, not a polite close
            }
            catch (Exception error) when (error is SocketException or ObjectDisposedException)
            {
                // Closed meanwhile.
            }

            client.Dispose();
        }
    }

    public void Restore() => down = false;

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        Cut();
        try
        {
            await accepting;
        }
        catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            var inbound = await listener.AcceptTcpClientAsync(stop.Token);
            if (down)
            {
                inbound.Dispose();
                continue;
            }

            _ = PipeAsync(inbound);
        }
    }

    private async Task PipeAsync(TcpClient inbound)
    {
        var outbound = new TcpClient();
        open[inbound] = 0;
        open[outbound] = 0;
        try
        {
            await outbound.ConnectAsync(target.Host, target.Port, stop.Token);
            var a = inbound.GetStream().CopyToAsync(outbound.GetStream(), stop.Token);
            var b = outbound.GetStream().CopyToAsync(inbound.GetStream(), stop.Token);
            await Task.WhenAny(a, b);
        }
        catch (Exception error) when (error is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // Cut, or the other side went away.
        }
        finally
        {
            open.TryRemove(inbound, out _);
            open.TryRemove(outbound, out _);
            inbound.Dispose();
            outbound.Dispose();
        }
    }
}
