/*
 * Serves SMTP dialogues on a background task that starts in the constructor and ends in
 * DisposeAsync. The loop takes one client at a time, answers each command line, and goes back to
 * accepting once that client quits or disconnects. Finished mails pass to the test through a
 * concurrent queue, the only state the loop shares with the test while it runs.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kartal.Server.Tests.Support;

/// <summary>
/// Just enough of an SMTP server on a loopback port to take mails and keep them for the test: greeting, EHLO,
/// MAIL, RCPT, DATA and QUIT, without encryption.
/// </summary>
public sealed class FakeSmtpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests don't collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task serving;

    public FakeSmtpServer()
    {
        // Listening starts before the task does, so Port holds the real number as soon as the
        // constructor returns.
        listener.Start();
        serving = Task.Run(ServeAsync);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The recipients and the text of every mail taken.</summary>
    public ConcurrentQueue<(string To, string Data)> Mails { get; } = new();

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends a pending accept or read; awaiting the loop then brings out its outcome.
        // The three exception types listed count as a normal stop, while others reach the
        // disposing test. The token source goes last because the loop still uses its token.
        await stop.CancelAsync();
        listener.Stop();
        try
        {
            await serving;
        }
        catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }

        stop.Dispose();
    }

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            await using var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.UTF8);
            // No byte order mark, so the greeting begins with its 220 code; AutoFlush sends each
            // reply at once, as the client waits for it before going on.
            await using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\r\n", AutoFlush = true };
            await writer.WriteLineAsync("220 localhost ESMTP test");
            var to = string.Empty;
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                var verb = line.Split(' ', 2)[0].ToUpperInvariant();
                switch (verb)
                {
                    case "EHLO" or "HELO":
                        // The hyphen after 250 announces another line. No STARTTLS or AUTH is
                        // offered.
                        await writer.WriteLineAsync("250-localhost");
                        await writer.WriteLineAsync("250 8BITMIME");
                        break;
                    case "RCPT":
                        // Takes what stands between the angle brackets: "RCPT TO:<x>" gives "x".
                        to = line[(line.IndexOf('<', StringComparison.Ordinal) + 1)..line.IndexOf('>', StringComparison.Ordinal)];
                        await writer.WriteLineAsync("250 OK");
                        break;
                    case "DATA":
                        await writer.WriteLineAsync("354 end with <CRLF>.<CRLF>");
                        var data = new StringBuilder();
                        while (await reader.ReadLineAsync(stop.Token) is { } body && body != ".")
                        {
                            data.Append(body).Append("\r\n");
                        }

                        // Queued before the reply, so a test finds the mail once its client has
                        // seen "250 OK queued".
                        Mails.Enqueue((to, data.ToString()));
                        await writer.WriteLineAsync("250 OK queued");
                        break;
                    case "QUIT":
                        await writer.WriteLineAsync("221 bye");
                        // A break would leave only the switch and read on; the jump ends this
                        // client's turn and disposes its connection.
                        goto closed;
                    default:
                        await writer.WriteLineAsync("250 OK");
                        break;
                }
            }

        closed:;
        }
    }
}
