/*
 * Runs the launcher in the test process with different command lines and checks the exit code, the
 * two output texts and the session's log file. Launch adds a temporary data folder to every
 * command line and captures both writers; LogText then reads what the run left in that folder.
 * Dispose deletes the folder, retrying while it is still being written to.
 */
using Kartal.Game.Startup;
using Kartal.Game.State;

namespace Kartal.Game.Tests.Startup;

public sealed class LauncherTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kartal-launch-").FullName;

    // A worker that logs after the session has closed still appends its line to the log file (the session keeps late
    // lines), so the folder can gain a file while it is being deleted: try again a few times.
    public void Dispose()
    {
        // Attempts 1 to 9 swallow the IOException and wait 50 ms, about 450 ms in all; on the
        // tenth the filter is false and the exception fails the test.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                Directory.Delete(_data, recursive: true);
                return;
            }
            catch (IOException) when (attempt < 10)
            {
                Thread.Sleep(50);
            }
        }
    }

    private (int Code, string Out, string Err) Launch(params string[] args)
    {
        // Clears the singletons of any earlier launch in this process, which would otherwise reach
        // into this run.
        SingletonRegistry.ResetAllForTests();
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = GameLauncher.Run([.. args, "--data-dir", _data], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Read from disk at each use, so it is meaningful only after Launch has returned.
    /// </summary>
    private string LogText => File.ReadAllText(Path.Combine(_data, GameSession.LogFileName));

    [Fact]
    public void A_headless_run_starts_in_the_login_scene_and_exits_cleanly()
    {
        var (code, _, err) = Launch("--headless", "--frames", "300");

        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Contains("Scene 'Giris' loaded.", LogText);
        Assert.Contains("Ran 300 frames headless; the scene is 'Giris'.", LogText);
    }

    /// <summary>
    /// A scene is accepted by name or by number: "7" has to load 'Bolum7'.
    /// </summary>
    [Theory]
    [InlineData("AnaMenu", "AnaMenu")]
    [InlineData("7", "Bolum7")]
    public void A_first_scene_can_be_named_or_given_by_index(string scene, string loaded)
    {
        Assert.Equal(0, Launch("--headless", "--frames", "1", "--scene", scene).Code);
        Assert.Contains($"Scene '{loaded}' loaded.", LogText);
    }

    /// <summary>
    /// Launch puts --data-dir after these arguments, so in the row with a lone --scene the next
    /// word is an option. The expected message therefore also requires that an option name is not
    /// taken as the scene's value.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--frames needs a whole number above 0, not 'ten'", "--headless", "--frames", "ten")]
    [InlineData("--frames needs a whole number above 0, not '0'", "--headless", "--frames", "0")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--headless needs --frames N", "--headless")]
    [InlineData("--screenshot needs the window", "--headless", "--frames", "5", "--screenshot", "a.png")]
    [InlineData("--set needs NAME=VALUE", "--set", "Colour=red")]
    [InlineData("no scene 'Ay'", "--headless", "--frames", "5", "--scene", "Ay")]
    [InlineData("--frames is given more than once", "--headless", "--frames", "5", "--frames", "6")]
    public void Bad_command_lines_say_what_is_wrong_and_exit_with_two(string message, params string[] args)
    {
        var (code, _, err) = Launch(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void A_credentials_entry_that_is_a_file_is_a_clear_refusal_of_the_folder()
    {
        Directory.CreateDirectory(_data);
        // A plain file takes the name the game uses for its credentials folder, so the data folder
        // itself is fine and only this entry blocks the start.
        File.WriteAllText(Path.Combine(_data, GameSession.CredentialsFolderName), "not a folder");

        var (code, _, err) = Launch("--headless", "--frames", "1");

        Assert.Equal(GameLauncher.DataFolderUnusable, code);
        Assert.Contains("its 'credentials' entry is a file, not a folder", err);
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var (code, output, _) = Launch("--help");
        Assert.Equal(0, code);
        foreach (var option in (string[])["--scene", "--frames", "--screenshot", "--data-dir", "--headless", "--set"]) Assert.Contains(option, output);
    }
}
