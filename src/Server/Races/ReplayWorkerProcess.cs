using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json;

namespace Kartal.Server.Races;

/// <summary>
/// One replay worker as the server sees it: the server's own executable started with the worker argument, fed
/// records on its standard input and read for answers on its standard output, one at a time.
/// </summary>
internal sealed class ReplayWorkerProcess : IDisposable
{
    private readonly Process process;
    private readonly ILogger log;
    private int killed;

    private ReplayWorkerProcess(Process process, ILogger log)
    {
        this.process = process;
        this.log = log;
    }

    public int Id { get; private set; }

    public bool HasExited
    {
        get
        {
            try
            {
                return process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return true;
            }
        }
    }

    /// <exception cref="ReplayWorkerLostException">the process could not be started.</exception>
    public static ReplayWorkerProcess Start(ILogger log)
    {
        var (file, arguments) = Command();
        var start = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // A worker reads no settings: it is not handed the server's (the store's connection string among them).
        foreach (var name in start.Environment.Keys.Where(name => name.StartsWith(ServerApp.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(name);
        }

        var process = new Process { StartInfo = start };
        var worker = new ReplayWorkerProcess(process, log);
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is { Length: > 0 } text)
            {
                log.LogWarning("Replay worker {Pid}: {Line}", worker.Id, text);
            }
        };
        try
        {
            process.Start();
        }
        catch (Exception error) when (error is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            process.Dispose();
            throw new ReplayWorkerLostException($"the replay worker could not be started ({file}): {error.Message}");
        }

        worker.Id = process.Id;
        process.BeginErrorReadLine();
        log.LogInformation("Replay worker {Pid} started", worker.Id);
        return worker;
    }

    /// <summary>
    /// Sends the record and waits for the answer, without holding a thread. Past <paramref name="limit"/> the
    /// process is killed; a process that is killed or ends on its own loses the replay.
    /// </summary>
    /// <exception cref="ReplayWorkerLostException">the process ended, was killed at the limit, or answered nonsense; it cannot be used again.</exception>
    /// <exception cref="OperationCanceledException">the caller gave up; the process was killed, since it is mid-replay.</exception>
    public async Task<ReplayVerdict> ReplayAsync(ReadOnlyMemory<byte> record, TimeSpan limit, CancellationToken cancellationToken)
    {
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        bounded.CancelAfter(limit);
        // Killing the process ends its output, which ends the wait for the answer on every system.
        await using var onLimit = bounded.Token.Register(Kill);
        string? line;
        try
        {
            var header = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(header, record.Length);
            var input = process.StandardInput.BaseStream;
            await input.WriteAsync(header, bounded.Token).ConfigureAwait(false);
            await input.WriteAsync(record, bounded.Token).ConfigureAwait(false);
            await input.FlushAsync(bounded.Token).ConfigureAwait(false);
            line = await process.StandardOutput.ReadLineAsync(bounded.Token).ConfigureAwait(false);
        }
        catch (Exception error) when (error is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            line = null;
        }

        cancellationToken.ThrowIfCancellationRequested();
        if (line is null)
        {
            throw Volatile.Read(ref killed) != 0 && bounded.IsCancellationRequested
                ? new ReplayWorkerLostException(FormattableString.Invariant($"the replay took longer than its limit of {limit.TotalSeconds:0.#} s"))
                : new ReplayWorkerLostException($"the replay worker {Id} stopped during the replay");
        }

        try
        {
            return JsonSerializer.Deserialize<ReplayVerdict>(line, ReplayProtocol.Json)
                ?? throw new JsonException("an empty answer");
        }
        catch (JsonException error)
        {
            Kill();
            throw new ReplayWorkerLostException($"the replay worker {Id} answered something that is not a verdict: {error.Message}");
        }
    }

    public void Kill()
    {
        if (Interlocked.Exchange(ref killed, 1) != 0)
        {
            return;
        }

        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception error) when (error is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // It had ended already.
        }
    }

    /// <summary>
    /// Stops the process: a killed one is only let go (it is ending), an idle one ends at once when its input
    /// closes, and a busy one that does not is killed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (Volatile.Read(ref killed) == 0 && !HasExited)
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(TimeSpan.FromMilliseconds(200)))
                {
                    Kill();
                }
            }
        }
        catch (Exception error) when (error is IOException or InvalidOperationException)
        {
            Kill();
        }

        process.Dispose();
    }

    /// <summary>
    /// How to start this executable again: through the dotnet host that runs this process (with the server's
    /// assembly), or the server's own launcher when it runs as itself.
    /// </summary>
    private static (string File, IReadOnlyList<string> Arguments) Command()
    {
        var assembly = typeof(ReplayWorkerMain).Assembly.Location;
        var host = Environment.ProcessPath;
        var hostName = host is null ? string.Empty : Path.GetFileNameWithoutExtension(host);
        if (host is not null && hostName.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return (host, ["exec", assembly, ReplayWorkerMain.Argument]);
        }

        if (host is not null && hostName.Equals(Path.GetFileNameWithoutExtension(assembly), StringComparison.OrdinalIgnoreCase))
        {
            return (host, [ReplayWorkerMain.Argument]);
        }

        // Hosted by another program (a benchmark): the dotnet host that started it, or the one on the path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } named && File.Exists(named) ? named : "dotnet";
        return (dotnet, ["exec", assembly, ReplayWorkerMain.Argument]);
    }
}

/// <summary>A worker that cannot finish the replay it was given; the pool replaces it.</summary>
internal sealed class ReplayWorkerLostException(string message) : Exception(message);
