using Kartal.Desktop;
using Kartal.Desktop.Hosting;
using Kartal.Game.Garage;
using Kartal.Game.State;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.Garage;

/// <summary>
/// The garage drawn in a real window, on an owned and on a locked kart. The pictures go to the folder named by
/// KARTAL_SCREENSHOT_DIR when it is set (to look at them), else to a temporary folder.
/// </summary>
public sealed class GarageWindowTests
{
    [SkippableTheory]
    [InlineData(1, "garage-owned.png")]
    [InlineData(3, "garage-locked.png")]
    public async Task The_garage_draws_without_errors_on_an_owned_and_on_a_locked_kart(int panel, string file)
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display to open a window on ({problem}). .ci/run runs this under xvfb-run.");

        var model2 = new AracData(2) { Renk = 4, HizSeviye = 6, DonusSeviye = 3, FrenSeviye = 2, LastikSeviye = 10 };
        await using var bed = await GarageBed.SignedInAsync(184500, [model2], seciliKart: 2);
        bed.Show(panel);

        string? keep = Environment.GetEnvironmentVariable("KARTAL_SCREENSHOT_DIR");
        string folder = keep ?? Directory.CreateTempSubdirectory("kartal-garage-").FullName;
        string shot = Path.Combine(folder, file);
        try
        {
            int code = DesktopHost.Run(bed.Engine, new DesktopOptions { Frames = 45, ScreenshotPath = shot, VSync = false, Sound = false });
            Assert.Equal(DesktopHost.Success, code);
            Assert.True(new FileInfo(shot).Length > 50_000, "the picture is nearly empty");
            Assert.Equal(panel, bed.Galeri.SelectedPanId);
            Assert.Empty(bed.Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        }
        finally
        {
            if (keep is null) Directory.Delete(folder, recursive: true);
        }
    }
}
