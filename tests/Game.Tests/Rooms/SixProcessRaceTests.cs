using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Kartal.Game.Tests.Rooms;

/// <summary>
/// Six game processes, headless and kept to the clock, race one room through one game server on this machine: the
/// first opens the room on level 1, the others join it by its id, the host starts once all six are in, the race bot
/// drives each player's kart. Every player must finish and every player must be given the same result, with six
/// checked times. Each process is the game itself (Kartal.dll), the server its own build.
/// </summary>
public sealed class SixProcessRaceTests : IDisposable
{
    private const int Players = 6;
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(6);
    private readonly string _folder = Directory.CreateTempSubdirectory("kartal-room-race-").FullName;
    private readonly List<Process> _processes = [];

    public void Dispose()
    {
        foreach (var process in _processes)
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It ended between the look and the kill.
            }
            process.Dispose();
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A late log line of a process on its way out; the folder is in the system's temporary files.
        }
    }

    [Fact]
    public void Six_processes_race_one_room_through_one_server_and_all_get_the_same_result()
    {
        int port = FreePort();
        string address = $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}";
        var server = Start("server", "dotnet", ServerDll(), "--urls", address, "--DataFolder", Path.Combine(_folder, "server"), "--Accounts:PasswordIterations", "1000");
        Assert.True(Healthy(address, server, TimeSpan.FromSeconds(60)), "the server did not start: " + server.Output);

        string[] game(int i, params string[] more) =>
        [
            Path.Combine(AppContext.BaseDirectory, "Kartal.dll"), "--headless", "--realtime", "--autopilot", "--frames", "36000",
            "--data-dir", Path.Combine(_folder, "player" + i.ToString(CultureInfo.InvariantCulture)),
            "--set", "DatabaseAddress=" + address, "--set", "ConnectivityProbeAddress=" + address + "/health", .. more,
        ];
        var host = Start("player 0", "dotnet", game(0, "--room-open", $"1:{Players}"));
        var opened = WaitFor(host, "Room opened: ", TimeSpan.FromSeconds(90));
        Assert.True(opened is not null, "the host opened no room: " + host.Output);
        string room = opened![(opened.IndexOf("Room opened: ", StringComparison.Ordinal) + "Room opened: ".Length)..].Trim();
        var players = new List<Watched> { host };
        for (int i = 1; i < Players; i++) players.Add(Start("player " + i, "dotnet", game(i, "--room-join", room)));

        var results = new List<string>();
        foreach (var player in players)
        {
            var line = WaitFor(player, "Room result:", Patience);
            Assert.True(line is not null, $"{player.Name} got no result:\n{player.Output}");
            Assert.True(player.Process.WaitForExit(TimeSpan.FromSeconds(30)), $"{player.Name} did not close after its result");
            Assert.Equal(0, player.Process.ExitCode);
            results.Add(line![line.IndexOf("Room result:", StringComparison.Ordinal)..].Trim());
        }

        Assert.All(results, r => Assert.Equal(results[0], r));
        var entries = results[0]["Room result:".Length..].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(Players, entries.Length);
        Assert.All(entries, e => Assert.EndsWith(":checked", e, StringComparison.Ordinal));
    }

    private sealed record Watched(string Name, Process Process, List<string> Lines)
    {
        public string Output
        {
            get
            {
                lock (Lines) return string.Join('\n', Lines.TakeLast(60));
            }
        }
    }

    private Watched Start(string name, string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + name);
        _processes.Add(process);
        var lines = new List<string>();
        void Keep(object? _, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
        }
        process.OutputDataReceived += Keep;
        process.ErrorDataReceived += Keep;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new Watched(name, process, lines);
    }

    private static string? WaitFor(Watched watched, string marker, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            lock (watched.Lines)
            {
                if (watched.Lines.FirstOrDefault(l => l.Contains(marker, StringComparison.Ordinal)) is { } line) return line;
            }
            if (watched.Process.HasExited)
            {
                watched.Process.WaitForExit(); // the last lines are read out
                lock (watched.Lines) return watched.Lines.FirstOrDefault(l => l.Contains(marker, StringComparison.Ordinal));
            }
            Thread.Sleep(100);
        }
        return null;
    }

    private static bool Healthy(string address, Watched server, TimeSpan patience)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience && !server.Process.HasExited)
        {
            try
            {
                if (http.GetAsync(address + "/health").GetAwaiter().GetResult().IsSuccessStatusCode) return true;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            catch (TaskCanceledException)
            {
                // Too slow to answer yet.
            }
            Thread.Sleep(200);
        }
        return false;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // The server's own build, made beside the tests' (the test project builds it without referencing it).
    private static string ServerDll()
    {
        var tests = new DirectoryInfo(AppContext.BaseDirectory); // tests/Game.Tests/bin/CONFIGURATION/net10.0/
        string configuration = tests.Parent!.Name;
        var root = tests.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Server", "bin", configuration, "net10.0", "Kartal.Server.dll");
    }
}
