namespace Kartal.Game.Startup;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>Name or build index of the first scene; the login scene when not given.</summary>
    public string? Scene { get; init; }

    /// <summary>Stop after this many frames; run until the window closes when not given.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last drawn frame here (PNG) before exiting.</summary>
    public string? ScreenshotPath { get; init; }

    public string? DataFolder { get; init; }

    public bool Headless { get; init; }

    /// <summary>Headless frames no faster than the clock: a race against players on other machines needs real time.</summary>
    public bool RealTime { get; init; }

    /// <summary>The race bot drives the player's kart in every race scene (demos and measurements).</summary>
    public bool Autopilot { get; init; }

    /// <summary>The seed of the first race's draws, to race a logged race again; drawn afresh when not given.</summary>
    public int? RaceSeed { get; init; }

    /// <summary>Open a room on this level and start it once this many players are in (races of several processes).</summary>
    public (int Level, int Players)? RoomOpen { get; init; }

    /// <summary>Join this room from the main menu (races of several processes).</summary>
    public string? RoomJoin { get; init; }

    /// <summary>Where the room bot writes the race's trace for the figures.</summary>
    public string? RoomTrace { get; init; }

    /// <summary>What the room bot does, when the command line asked for it.</summary>
    public RoomBotPlan? RoomBot => RoomOpen is { } open ? new RoomBotPlan(open.Level, open.Players, null, RoomTrace)
        : RoomJoin is { } id ? new RoomBotPlan(null, 0, id, RoomTrace) : null;

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>Settings given with --set NAME=VALUE; they override every other layer.</summary>
    public IReadOnlyList<KeyValuePair<string, string?>> Settings { get; init; } = [];
}

/// <summary>What the room bot does: open a room on a level and start it once enough players are in, or join one.</summary>
/// <param name="TracePath">Where to write the race's trace for the figures, or null.</param>
public sealed record RoomBotPlan(int? OpenLevel, int Players, string? JoinId, string? TracePath = null);
