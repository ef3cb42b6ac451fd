/*
 * Checks that a log keeps working when one of its sinks throws, and that the file sink protects
 * and reopens its file. FlakySink is switched between failing and working while a test logs, and
 * its Lines hold only what got through. A second, working sink shows what the log itself says
 * about the failing one.
 */
using Kartal.Platform.Logging;

namespace Kartal.Platform.Tests.LogSinks;

public sealed class LogTests
{
    /// <summary>A sink that fails while <see cref="Failing"/> holds, as a file on a full disk does.</summary>
    private sealed class FlakySink : ILogSink
    {
        public bool Failing;
        public readonly List<string> Lines = [];

        public void Write(LogEntry entry)
        {
            if (Failing) throw new IOException("No space left on device");
            Lines.Add(entry.Message);
        }

        /// <summary>
        /// The log's notices name a sink by this text, so the expected messages below depend on it.
        /// </summary>
        public override string ToString() => "the flaky sink";
    }

    [Fact]
    public void A_failing_sink_never_fails_the_caller_loses_only_its_own_lines_and_says_so_once()
    {
        var log = new Log();
        var full = new FlakySink { Failing = true };
        var console = new FlakySink();
        log.AddSink(full);
        log.AddSink(console);

        for (int i = 0; i < 5; i++) log.Info($"line {i}");

        Assert.Equal(5, log.LostLines);
        Assert.Empty(full.Lines);
        Assert.Equal(
            ["the flaky sink cannot be written (No space left on device); its lines are lost until it works again.", "line 0", "line 1", "line 2", "line 3", "line 4"],
            console.Lines);
        // Five lines plus the one notice. The notice is an entry of its own but does not count as
        // a lost line.
        Assert.Equal(6, log.Entries.Count);

        full.Failing = false;
        log.Info("back");

        Assert.Equal(["5 log lines were lost here while the flaky sink could not be written.", "back"], full.Lines);
        // The count is a running total: recovery reports the five lines but does not reset it.
        Assert.Equal(5, log.LostLines);
    }

    [Fact]
    public void A_new_run_of_failures_is_announced_again()
    {
        var log = new Log();
        var file = new FlakySink { Failing = true };
        var console = new FlakySink();
        log.AddSink(file);
        log.AddSink(console);

        log.Info("a");
        // The one successful write ends the first run of failures, so the failure at "c" starts a
        // second run and gets its own notice.
        file.Failing = false;
        log.Info("b");
        file.Failing = true;
        log.Info("c");

        Assert.Equal(2, console.Lines.Count(l => l.Contains("cannot be written", StringComparison.Ordinal)));
    }

    [Fact]
    public void Many_threads_logging_into_a_failing_sink_all_return()
    {
        var log = new Log();
        log.AddSink(new FlakySink { Failing = true });

        Parallel.For(0, 1000, i => log.Warning($"w{i}"));

        // An exact count: a lost update between threads would leave it below 1000.
        Assert.Equal(1000, log.LostLines);
    }

    [Fact]
    public void The_file_sink_is_owner_only_and_appends_lines_written_after_it_is_closed()
    {
        var folder = Directory.CreateTempSubdirectory("kartal-log-");
        try
        {
            var path = Path.Combine(folder.FullName, "game.log");
            File.WriteAllText(path, "old\n");
            // Makes the existing file readable by group and others, so the last assertion shows
            // that the sink narrows the rights of a file it did not create. Windows has no such
            // modes.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
            var log = new Log();
            var sink = new FileLogSink(path);
            log.AddSink(sink);

            log.Info("while open");
            sink.Dispose();
            // The sink stays registered after Dispose, so this line must still reach the file and
            // must not count as lost.
            log.Info("after close");

            var text = File.ReadAllText(path);
            Assert.StartsWith("old\n", text);
            Assert.Contains("while open", text);
            Assert.Contains("after close", text);
            Assert.Equal(0, log.LostLines);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
