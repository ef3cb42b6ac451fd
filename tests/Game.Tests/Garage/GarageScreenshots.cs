using Kartal.Desktop;
using Kartal.Desktop.Hosting;
using Kartal.Game.Garage;
using Kartal.Game.State;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.Garage;

/// <summary>
/// Pictures of the garage drawn in a real window, on an owned and on a locked kart, for a person to look at: they run
/// only when KARTAL_SCREENSHOT_DIR names the folder to write them to. The suite leaves them out because the test
/// assemblies run side by side and a second window opening beside the display tests' windows fails on Xvfb.
/// </summary>
public sealed class GarageScreenshots
{
    [SkippableTheory]
    [InlineData(1, "garage-owned.png")]
    [InlineData(3, "garage-locked.png")]
    public async Task The_garage_drawn_on_an_owned_and_on_a_locked_kart(int panel, string file)
    {
        string? folder = Environment.GetEnvironmentVariable("KARTAL_SCREENSHOT_DIR");
        Skip.If(string.IsNullOrEmpty(folder), "Pictures for a person to look at: set KARTAL_SCREENSHOT_DIR to take them.");
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display to open a window on ({problem}); run under xvfb-run.");

        var model2 = new AracData(2) { Renk = 4, HizSeviye = 6, DonusSeviye = 3, FrenSeviye = 2, LastikSeviye = 10 };
        await using var bed = await GarageBed.SignedInAsync(184500, [model2], seciliKart: 2);
        bed.Show(panel);

        Directory.CreateDirectory(folder!);
        string shot = Path.Combine(folder!, file);
        int code = DesktopHost.Run(bed.Engine, new DesktopOptions { Frames = 45, ScreenshotPath = shot, VSync = false, Sound = false });
        Assert.Equal(DesktopHost.Success, code);
        Assert.True(new FileInfo(shot).Length > 50_000, "the picture is nearly empty");
        Assert.Equal(panel, bed.Galeri.SelectedPanId);
        Assert.Empty(bed.Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
