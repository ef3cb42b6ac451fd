using System.Diagnostics;
using Kartal.Desktop.Hosting;

namespace Kartal.Game.Tests.Sound;

/// <summary>
/// Plays the start of a race in a real window into a sound server's null sink named "kartal" and records what comes
/// out of its monitor (.ci/run starts such a server: `pulseaudio -D --exit-idle-time=-1 --load="module-null-sink
/// sink_name=kartal"`). Heard as a player would: the countdown beeps once a second, the engine rises in pitch as the
/// kart gets going, and the mix never reaches full scale.
/// </summary>
public class RaceSoundRecordingTests
{
    private const int Rate = 22050;

    [SkippableFact]
    public async Task The_start_of_a_race_beeps_the_countdown_revs_the_engine_and_never_clips()
    {
        var display = DisplayCheck.Problem();
        Skip.If(display is not null, $"No display for the game's window ({display}). .ci/run runs the tests under xvfb-run.");
        var sinks = await SinksAsync().Within();
        Skip.IfNot(sinks.Contains("kartal"), $"No sound server with a sink named \"kartal\" (.ci/run starts one with pulseaudio); sinks: {string.Join(", ", sinks)}.");

        var folder = Directory.CreateTempSubdirectory("kartal-sound-").FullName;
        try
        {
            using var recorder = Start("parec", "--device=kartal.monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=50");
            var capture = new MemoryStream();
            var copying = recorder.StandardOutput.BaseStream.CopyToAsync(capture);
            await Task.Delay(300);

            var game = Path.Combine(AppContext.BaseDirectory, "Kartal.dll");
            using var run = StartPlaying("kartal", "dotnet", game, "--scene", "Bolum1", "--autopilot", "--frames", "100000", "--data-dir", folder);
            var log = run.StandardOutput.ReadToEndAsync();
            // The countdown takes four seconds from the scene's first frame; the kart then has six to get going.
            await Task.Delay(TimeSpan.FromSeconds(16));
            run.Kill(entireProcessTree: true);
            await run.WaitForExitAsync().Within();
            recorder.Kill();
            await recorder.WaitForExitAsync().Within();
            await copying.Within();
            Assert.Contains("Sound device open.", await log.Within());

            var bytes = capture.ToArray();
            var samples = new float[bytes.Length / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, 2 * i) / 32768f;
            Assert.True(samples.Length > 8 * Rate, $"only {samples.Length / (double)Rate:0.0} s were recorded");

            // No clipped samples: the limiter keeps the mix below full scale.
            int clipped = samples.Count(s => MathF.Abs(s) >= 0.999f);
            Assert.Equal(0, clipped);
            Assert.True(samples.Max(MathF.Abs) > 0.05f, "the race is heard at all");

            // Three beeps at 880 Hz about a second apart, then the higher start tone.
            const int window = Rate / 50;
            var beeps = SoundAnalysis.Bursts(SoundAnalysis.TonePower(samples, Rate, 880, window), 30);
            var go = SoundAnalysis.Bursts(SoundAnalysis.TonePower(samples, Rate, 1320, window), 30);
            Assert.True(beeps.Count >= 3, $"countdown beeps found: {beeps.Count}");
            var gaps = beeps.Zip(beeps.Skip(1), (a, b) => (b - a) * window / (double)Rate).ToList();
            Assert.True(gaps.Count(g => g is > 0.7 and < 2.0) >= 2, $"beeps {string.Join(", ", gaps.Select(g => g.ToString("0.00")))} s apart");
            Assert.Contains(go, w => w > beeps[0]);

            // The engine: its sound sits higher once the kart is going than while it waited on the grid.
            int goAt = go.First(w => w > beeps[0]) * window;
            Assert.True(samples.Length > goAt + 11 * Rate / 2, "the recording ends too soon after the start to hear the engine rise");
            float[] Part(int from, double seconds) => samples[Math.Max(0, from)..Math.Min(samples.Length, from + (int)(seconds * Rate))];
            double idle = SoundAnalysis.MedianFrequency(Part(beeps[0] * window + Rate / 4, 0.5), Rate, 400);
            double going = SoundAnalysis.MedianFrequency(Part(goAt + 5 * Rate, 0.5), Rate, 400);
            Assert.True(going > idle * 1.2, $"engine at {idle:0} Hz on the grid and {going:0} Hz five seconds after the start");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Process Start(string file, params string[] args) => StartPlaying(null, file, args);

    // Starts a program whose sound goes to the sink named, or to the server's default one.
    private static Process StartPlaying(string? sink, string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (sink is not null) info.Environment["PULSE_SINK"] = sink;
        return Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
    }

    private static async Task<List<string>> SinksAsync()
    {
        try
        {
            using var pactl = Start("pactl", "list", "short", "sinks");
            var text = await pactl.StandardOutput.ReadToEndAsync().Within();
            await pactl.WaitForExitAsync().Within();
            return pactl.ExitCode != 0 ? [] : [.. text.Split('\n').Select(l => l.Split('\t').ElementAtOrDefault(1)).OfType<string>()];
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return []; // no pactl: no sound server here
        }
    }
}
