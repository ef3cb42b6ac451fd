using Kartal.Desktop;
using Kartal.Desktop.Hosting;
using Kartal.Game.Garage;
using Kartal.Game.State;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.Garage;

/// <summary>
/// Pictures of the garage drawn in a real window, on an owned and on a locked kart and with the money warning, for a person to look at: they run
/// only when KARTAL_SCREENSHOT_DIR names the folder to write them to. The suite leaves them out because the test
/// assemblies run side by side and a second window opening beside the display tests' windows fails on Xvfb.
/// </summary>
public sealed class GarageScreenshots
{
    [SkippableTheory]
    [InlineData(1, "garage-owned.png")]
    [InlineData(3, "garage-locked.png")]
    [InlineData(-1, "garage-warning.png")]
    public async Task The_garage_drawn_on_an_owned_and_on_a_locked_kart(int panel, string file)
    {
        string? folder = Environment.GetEnvironmentVariable("KARTAL_SCREENSHOT_DIR");
        Skip.If(string.IsNullOrEmpty(folder), "Pictures for a person to look at: set KARTAL_SCREENSHOT_DIR to take them.");
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display to open a window on ({problem}); run under xvfb-run.");

        var model2 = new AracData(2) { Renk = 4, HizSeviye = 6, DonusSeviye = 3, FrenSeviye = 2, LastikSeviye = 10 };
        await using var bed = await GarageBed.SignedInAsync(184500, [model2], seciliKart: 2);
        bed.Show(Math.Max(panel, 1));
        if (panel < 0) bed.Galeri.uyariPanel!.SetActive(true);

        Directory.CreateDirectory(folder!);
        string shot = Path.Combine(folder!, file);
        int code = DesktopHost.Run(bed.Engine, new DesktopOptions { Frames = 45, ScreenshotPath = shot, VSync = false, Sound = false });
        Assert.True(code == DesktopHost.Success, $"code {code}: " + string.Join(" | ", bed.Engine.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
        Assert.True(new FileInfo(shot).Length > 50_000, "the picture is nearly empty");
        Assert.Equal(Math.Max(panel, 1), bed.Galeri.SelectedPanId);
        Assert.Empty(bed.Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
