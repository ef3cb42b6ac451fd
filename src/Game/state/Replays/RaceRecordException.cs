namespace Kartal.Game.State.Replays;

/// <summary>A race record that cannot be read: of another version, damaged, or not a record at all. The message says which.</summary>
public sealed class RaceRecordException(string message, bool otherVersion = false) : Exception(message)
{
    /// <summary>The file is whole but was made for another version of the game (an update, or an older game, reads it).</summary>
    public bool OtherVersion { get; } = otherVersion;
}
