using System.Reflection;

namespace Kartal.Game.Startup;

/// <summary>
/// The game's version as a player reports it: the release number set in the build, and the commit it was built
/// from (the build stamps it from git), for example "0.9.0 (e71bfec)".
/// </summary>
public static class GameVersion
{
    private const int ShortCommit = 7;

    public static string Text { get; } = Describe(typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>"1.2.3+abcdef..." as "1.2.3 (abcdef1)"; a version without a commit as it stands; none as "unknown".</summary>
    public static string Describe(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "unknown";
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return informational;
        string release = informational[..plus], commit = informational[(plus + 1)..];
        if (commit.Length == 0) return release;
        return $"{release} ({(commit.Length > ShortCommit ? commit[..ShortCommit] : commit)})";
    }
}
