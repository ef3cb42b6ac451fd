using System.Diagnostics;

namespace Kartal.Game.Tests.Race;

/// <summary>
/// A race must end in the same place whether or not the processor fuses multiply and add (FMA), as a natively
/// compiled build or an older processor does not: replays and the server's checks compare races across machines.
/// The game runs the race headless twice with one seed, once with the runtime kept off AVX2 and FMA, and prints where
/// the karts stand.
/// </summary>
public sealed class SameRaceOnEveryProcessorTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kartal-isa-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(1)]
    [InlineData(14)]
    public void A_race_ends_the_same_with_and_without_fused_multiply_add(int level)
    {
        string withFma = KartPoses(level, "default", []);
        string withoutFma = KartPoses(level, "no-fma", [("DOTNET_EnableAVX2", "0")]);
        Assert.Equal(withFma, withoutFma);
    }

    private string KartPoses(int level, string name, (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Kartal.dll"), "--headless", "--autopilot", "--scene", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "3000", "--seed", "12345", "--data-dir", Path.Combine(_folder, $"{level}-{name}") })
            start.ArgumentList.Add(arg);
        foreach (var (key, value) in environment) start.Environment[key] = value;
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"the {name} race of level {level} did not end within 120 s");
        }
        Assert.True(game.ExitCode == 0, $"the {name} race of level {level} ended with {game.ExitCode}: {errors.GetAwaiter().GetResult()}");
        const string marker = "The karts stand at ";
        var line = output.GetAwaiter().GetResult().Split('\n').SingleOrDefault(l => l.Contains(marker, StringComparison.Ordinal));
        Assert.True(line is not null, $"the {name} race of level {level} printed no poses");
        return line![(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim();
    }
}
