/*
 * Turns the argument list into one LaunchOptions, or throws UsageException at the first thing
 * wrong. Parse walks the arguments once from left to right; options that take a value get it
 * through Value, which also moves the loop's index, and the typed helpers then check the text.
 * Rules that involve two options are checked only after the walk, so the order of options on the
 * line does not matter to them. Nothing is printed or started here: the help and version requests
 * come back as flags.
 */
using System.Globalization;
using Kartal.Game.Config;

namespace Kartal.Game.Startup;

/// <summary>Reads the command line strictly: an unknown option or a bad value is an error with a clear message.</summary>
public static class CommandLine
{
    /// <summary>
    /// Written by hand, so a new option in Parse, a new name in GameSettings.Names or a changed
    /// range in LevelAndPlayers has to be repeated here. The indentation of the closing quotes is
    /// cut from each line, and no line of text may be indented less than they are.
    /// </summary>
    public const string Usage = """
        Kartal, a kart racing game.

        usage: kartal [options]
          --scene NAME|INDEX   start in this scene (a name from the scene table or a build index)
          --frames N           stop after N frames (N > 0)
          --screenshot FILE    save the last frame as a PNG before exiting (needs the window)
          --data-dir DIR       keep the player's files in DIR instead of the per-user data folder
          --headless           run without a window (needs --frames)
          --realtime           with --headless: no faster than the clock, as a window runs (a live room race)
          --autopilot          let the race bot drive the player's kart
          --seed N             race the first race with this seed (its log names the seed of every race)
          --room-open L:N      from the main menu open a room on level L and start it once N players are in
          --room-join ID       from the main menu join room ID (both for races of several processes, with
                               --autopilot; the game closes after the room's result, logged as "Room result:")
          --room-trace FILE    with either: write the room race's true and drawn kart places to FILE
          --set NAME=VALUE     override a setting (DatabaseAddress, GuestMailDomain, ConnectivityProbeAddress,
                               RewardedAdUnitId, AdClientInitId, FontPath, GraphicsQuality, FullScreen,
                               ShowFrameRate, ShowGhost, Language: tr or en)
          --version            show the game's version
          --help               show this text
        """;

    public sealed class UsageException(string message) : Exception(message);

    /// <exception cref="UsageException">the arguments are not valid.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        // Collected beside the options, because AddSetting fills this list in place; it is
        // attached once the loop has ended.
        var settings = new List<KeyValuePair<string, string?>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Only --set may come more than once; a second --frames or --data-dir would leave one of them unheard.
            string name = arg == "-h" ? "--help" : arg;
            // Because -h was renamed above, "-h --help" counts as a repeat too. Values never reach
            // this check, as Value has already stepped over them.
            if (name != "--set" && name.StartsWith("--", StringComparison.Ordinal) && !seen.Add(name)) throw new UsageException($"{arg} is given more than once");
            options = arg switch
            {
                "--help" or "-h" => options with { ShowHelp = true },
                "--version" => options with { ShowVersion = true },
                "--headless" => options with { Headless = true },
                "--realtime" => options with { RealTime = true },
                "--autopilot" => options with { Autopilot = true },
                "--seed" => options with { RaceSeed = WholeNumber(arg, Value(args, ref i)) },
                "--scene" => options with { Scene = Value(args, ref i) },
                "--frames" => options with { Frames = PositiveInt(arg, Value(args, ref i)) },
                "--screenshot" => options with { ScreenshotPath = Value(args, ref i) },
                "--data-dir" => options with { DataFolder = Value(args, ref i) },
                "--set" => AddSetting(options, settings, Value(args, ref i)),
                "--room-open" => options with { RoomOpen = LevelAndPlayers(arg, Value(args, ref i)) },
                "--room-join" => options with { RoomJoin = Value(args, ref i) },
                "--room-trace" => options with { RoomTrace = Value(args, ref i) },
                _ => throw new UsageException($"unknown option '{arg}'"),
            };
        }

        options = options with { Settings = settings };
        // Help and version skip the checks below, so "--headless --help" is accepted; an unknown
        // option or bad value anywhere on the line has still thrown in the loop.
        if (options.ShowHelp || options.ShowVersion) return options;
        if (options.Headless && options.Frames is null) throw new UsageException("--headless needs --frames N, or it would never stop");
        if (options.RoomOpen is not null && options.RoomJoin is not null) throw new UsageException("--room-open and --room-join: a player opens a room or joins one, not both");
        if (options.RoomTrace is not null && options.RoomBot is null) throw new UsageException("--room-trace needs --room-open or --room-join");
        if (options.RealTime && !options.Headless) throw new UsageException("--realtime is for --headless; a window keeps to the clock by itself");
        if (options.Headless && options.ScreenshotPath is not null) throw new UsageException("--screenshot needs the window; leave out --headless");
        return options;
    }

    /// <summary>
    /// "3:2" gives level 3 and 2 players; "3", "3:2:1", "21:2" and "3:0" are refused, and so are
    /// signs and spaces, since NumberStyles.None lets only digits through.
    /// </summary>
    private static (int Level, int Players) LevelAndPlayers(string option, string text)
    {
        var parts = text.Split(':');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level is >= 1 and <= 20
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var players) && players is >= 1 and <= 6)
            return (level, players);
        throw new UsageException($"{option} needs LEVEL:PLAYERS, a level from 1 to 20 and 1 to 6 players, not '{text}'");
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        // The next option is not swallowed as a value: "--scene --headless" fails here. A single
        // dash passes, so "--seed -5" is refused later, by WholeNumber.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"{option} needs a value");
        // Leaves the index on the value, so the loop's own increment goes on to the next option:
        // with "--frames 600 --headless" it moves from 0 to 1 here and then to 2.
        string value = args[++i];
        if (string.IsNullOrWhiteSpace(value)) throw new UsageException($"{option} needs a value");
        return value;
    }

    private static int WholeNumber(string option, string text)
    {
        // Zero is accepted; a number above int.MaxValue makes TryParse return false and gets the
        // same message as text that is no number.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            throw new UsageException($"{option} needs a whole number from 0 to {int.MaxValue}, not '{text}'");
        return n;
    }

    private static int PositiveInt(string option, string text)
    {
        // Signs already fail the parse, so the second test is there to refuse 0.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new UsageException($"{option} needs a whole number above 0, not '{text}'");
        return n;
    }

    private static LaunchOptions AddSetting(LaunchOptions options, List<KeyValuePair<string, string?>> settings, string pair)
    {
        // Only the first equals sign splits, so "FontPath=a=b" keeps "a=b" as its value. "=x" has
        // no name and is refused, while "Language=" passes with an empty value.
        int eq = pair.IndexOf('=');
        string name = eq > 0 ? pair[..eq] : pair;
        if (eq <= 0 || !GameSettings.Names.Contains(name, StringComparer.OrdinalIgnoreCase))
            throw new UsageException($"--set needs NAME=VALUE with one of {string.Join(", ", GameSettings.Names)}; got '{pair}'");
        // The name is kept in the letter case it was typed in, and a repeated name is added again,
        // in command-line order.
        settings.Add(new(name, pair[(eq + 1)..]));
        // Returned unchanged, only so that the call fits as an arm of the switch in Parse.
        return options;
    }
}
