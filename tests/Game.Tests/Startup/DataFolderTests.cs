/*
 * Launches the game headless inside the test process on data folders that are unusable, already in
 * use, or too widely readable, and checks the exit code, the error text and the file modes left
 * behind. Each test builds its folder under one temporary root and hands it to Launch; where a
 * launch is refused, AssertOneLine checks the message. The file system test mounts a small tmpfs
 * through Run, so Dispose has to unmount before it deletes the root.
 */
using System.Diagnostics;
using Kartal.Game.Config;
using Kartal.Game.Startup;
using Kartal.Game.State;

namespace Kartal.Game.Tests.Startup;

/// <summary>Data folders the game cannot use: each is one line on the error output and a documented exit code.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kartal-folder-").FullName;
    /// <summary>
    /// Mount points made under the root. A path goes in only after its mount succeeded, so Dispose
    /// unmounts nothing that was never mounted.
    /// </summary>
    private readonly List<string> _mounts = [];

    public void Dispose()
    {
        // Unmounting comes first: a directory that is still a mount point cannot be removed, and
        // one mounted read-only would refuse the deletion of its contents. The exit code is
        // ignored.
        foreach (var mount in _mounts) Run("umount", mount);
        Directory.Delete(_root, recursive: true);
    }

    private static (int Code, string Err) Launch(string dataFolder, params string[] args)
    {
        // The game runs in this process, so singletons left by an earlier launch or session would
        // otherwise carry over into this one.
        SingletonRegistry.ResetAllForTests();
        var errors = new StringWriter();
        // Two headless frames let a launch that is accepted end by itself, which the tests
        // expecting success rely on.
        int code = GameLauncher.Run([.. args, "--headless", "--frames", "2", "--data-dir", dataFolder], TextWriter.Null, errors);
        return (code, errors.ToString());
    }

    private static void AssertOneLine(string text, string contains)
    {
        // Empty entries are dropped, so the line break that ends the message does not count as a
        // second line.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "one line, no stack trace: " + text);
        Assert.Contains(contains, lines[0]);
    }

    /// <summary>
    /// The three rows put the file at the folder itself, at its parent and at its grandparent. The
    /// last two share one reason, because there the path runs through the file.
    /// </summary>
    [Theory]
    [InlineData("file", "it is a file, not a folder")]
    [InlineData("file/data", "a part of its path is a file, not a folder")]
    [InlineData("file/deeper/data", "a part of its path is a file, not a folder")]
    public void A_folder_that_is_or_lies_under_a_file_is_one_line_and_exit_five(string folder, string reason)
    {
        File.WriteAllText(Path.Combine(_root, "file"), "not a folder");

        var (code, err) = Launch(Path.Combine(_root, folder));

        Assert.Equal(GameLauncher.DataFolderUnusable, code);
        AssertOneLine(err, reason);
        // The refused launch must leave the file's content as it was.
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(_root, "file")));
    }

    [SkippableTheory]
    [InlineData("read-only", "it is on a read-only file system")]
    [InlineData("full", "the disk is full")]
    public void A_read_only_or_full_file_system_is_one_line_and_exit_five(string kind, string reason)
    {
        // Permission bits do not stop root, so the folder goes on a small file system of its own.
        var mount = Path.Combine(_root, kind);
        Directory.CreateDirectory(mount);
        // The mount is tried only on Linux, because && stops at the first false. Run gives -1 when
        // there is no mount program and a nonzero code when mounting is refused; both skip the
        // test.
        Skip.IfNot(OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", mount) == 0,
            "mounting a small file system needs Linux and the right to mount (root in .ci/run)");
        _mounts.Add(mount);
        var data = Path.Combine(mount, "data");
        // Made while the file system is still writable and empty; after the remount or the fill it
        // could fail here instead of in the game.
        Directory.CreateDirectory(data);
        if (kind == "read-only") Assert.Equal(0, Run("mount", "-o", "remount,ro", mount));
        else Fill(mount);

        var (code, err) = Launch(data);

        Assert.Equal(GameLauncher.DataFolderUnusable, code);
        AssertOneLine(err, reason);
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_it_is_in_use_and_the_folder_is_free_again_after_the_first()
    {
        var data = Path.Combine(_root, "data");
        SingletonRegistry.ResetAllForTests();
        using (var first = GameSession.Start(data, [], null, echoLogToConsole: false))
        {
            // The first session is still open here, so this launch meets a folder that is held,
            // although both run in one process.
            var (code, err) = Launch(data);

            Assert.Equal(GameLauncher.DataFolderInUse, code);
            AssertOneLine(err, "is in use by another copy of Kartal");
            // The first session's store must still take a value after the second copy was turned
            // away.
            first.Engine.Store.SetInt("Tur", 1);
        }

        Assert.Equal(GameLauncher.Success, Launch(data).Code);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_existing_folder_of_the_game_and_its_files_become_owner_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter: on Windows the profile folder guards the game's files");
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        // Mode 755: the owner may do everything, group and others may read and enter. The files
        // below get 644, so the launch has group and other bits to take away.
        File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
        foreach (var name in (string[])[GameSession.LogFileName, GameSession.StoreFileName])
        {
            // The store file gets valid JSON with no values, while the log may simply be empty.
            File.WriteAllText(Path.Combine(data, name), name == GameSession.StoreFileName ? "{\"version\":1,\"values\":{}}" : "");
            File.SetUnixFileMode(Path.Combine(data, name), (UnixFileMode)0b110_100_100);
        }

        foreach (var name in (string[])[GameSession.CredentialsFolderName, "outbox"])
        {
            Directory.CreateDirectory(Path.Combine(data, name));
            File.SetUnixFileMode(Path.Combine(data, name), (UnixFileMode)0b111_101_101);
        }

        Assert.Equal(GameLauncher.Success, Launch(data).Code);

        const UnixFileMode rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(rw | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        Assert.Equal(rw | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(data, GameSession.CredentialsFolderName)));
        // Covers the files directly in the folder, including any the launch itself created, not
        // those in subfolders.
        foreach (var file in Directory.GetFiles(data)) Assert.True(File.GetUnixFileMode(file) == rw, $"{file} is {File.GetUnixFileMode(file)}");
    }

    [Fact]
    public void A_folder_shared_with_other_things_keeps_its_mode()
    {
        if (OperatingSystem.IsWindows()) return;
        var shared = Path.Combine(_root, "home");
        Directory.CreateDirectory(shared);
        // A file that is not the game's marks the folder as shared; its mode 755 must then survive
        // the launch.
        File.WriteAllText(Path.Combine(shared, "notes.txt"), "mine");
        File.SetUnixFileMode(shared, (UnixFileMode)0b111_101_101);

        Assert.Equal(GameLauncher.Success, Launch(shared).Code);

        Assert.Equal((UnixFileMode)0b111_101_101, File.GetUnixFileMode(shared));
    }

    /// <summary>
    /// Writes 4096-byte blocks until the file system refuses one; 256k holds at most 64 of them.
    /// Call it only on a small mount, since nothing else ends the loop.
    /// </summary>
    private static void Fill(string folder)
    {
        using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // full
        }
    }

    /// <summary>
    /// Waits for the program and returns its exit code, or -1 when it cannot be started, so callers
    /// can treat a missing program like a failed one.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in args) start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
