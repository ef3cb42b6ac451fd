using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;

namespace Kartal.Game.Tests.AgainstServer;

/// <summary>
/// The real game server as a child process (its built Kartal.Server.dll under `dotnet`), on a free loopback port,
/// with its SQLite file in a temporary folder or its tables in a PostgreSQL schema. It can be stopped (killed, as a
/// crash or an outage would) and started again on the same port and store. What it printed is kept, for the message
/// of a test that fails.
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private const int FastIterations = 10;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "kartal-game-server-tests", Guid.NewGuid().ToString("N"));
    private readonly IReadOnlyDictionary<string, string> settings;
    private readonly string? postgres;
    private readonly StringBuilder output = new();
    private Process? process;

    private ServerProcess(IReadOnlyDictionary<string, string> settings, string? postgres)
    {
        this.settings = settings;
        this.postgres = postgres;
        Port = FreePort();
        Address = new Uri($"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/");
        Directory.CreateDirectory(folder);
    }

    public int Port { get; }

    public Uri Address { get; }

    public bool Running => process is { HasExited: false };

    /// <summary>What the server printed so far.</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <param name="settings">The server's settings as "Section:Name" = value, on top of fast password hashing and no account request limit.</param>
    /// <param name="postgres">A PostgreSQL connection string; the SQLite file in the temporary folder when null.</param>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string>? settings = null, string? postgres = null)
    {
        var server = new ServerProcess(settings ?? new Dictionary<string, string>(), postgres);
        try
        {
            await server.StartAgainAsync();
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }

        return server;
    }

    /// <summary>The built server next to this test build (the test project builds it first).</summary>
    public static string ServerAssembly =>
        typeof(ServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "KartalServerAssembly").Value!;

    /// <summary>Starts the process (again, after <see cref="Stop"/>) and waits until it answers its health check.</summary>
    public async Task StartAgainAsync()
    {
        Assert.False(Running, "the server is running already");
        Assert.True(File.Exists(ServerAssembly), $"the server is not built at {ServerAssembly}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ServerAssembly);
        foreach (var argument in Arguments()) start.ArgumentList.Add(argument);
        start.Environment["DOTNET_NOLOGO"] = "1";
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";

        var started = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        started.OutputDataReceived += (_, line) => Keep(line.Data);
        started.ErrorDataReceived += (_, line) => Keep(line.Data);
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        process = started;
        await WaitHealthyAsync();
    }

    /// <summary>Kills the server at once, as an outage would; its store stays as it was.</summary>
    public void Stop()
    {
        if (process is not { } running) return;
        if (!running.HasExited) running.Kill(entireProcessTree: true);
        running.WaitForExit();
        running.Dispose();
        process = null;
    }

    public async ValueTask DisposeAsync()
    {
        Stop();
        await Task.Yield();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system to clean.
        }
    }

    private IEnumerable<string> Arguments()
    {
        var all = new Dictionary<string, string>
        {
            ["urls"] = Address.GetLeftPart(UriPartial.Authority),
            ["DataFolder"] = folder,
            ["Accounts:PasswordIterations"] = FastIterations.ToString(CultureInfo.InvariantCulture),
            ["Throttle:AccountRequestsPerMinute"] = "100000",
        };
        if (postgres is not null) all["Store:Postgres"] = postgres;
        foreach (var (name, value) in settings) all[name] = value;
        foreach (var (name, value) in all)
        {
            yield return "--" + name;
            yield return value;
        }
    }

    private async Task WaitHealthyAsync()
    {
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(5) };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Assert.True(process is { HasExited: false }, "the server exited at start:\n" + Output);
            try
            {
                using var answer = await http.GetAsync("health");
                if (answer.StatusCode == HttpStatusCode.OK) return;
            }
            catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet.
            }

            Assert.True(clock.Elapsed < Bounded.Patience, "the server did not answer its health check in time:\n" + Output);
            await Task.Delay(50);
        }
    }

    private void Keep(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
