namespace Kartal.Platform.Scenes;

/// <summary>A scene load in progress. <see cref="IsDone"/> turns true in the frame the new scene replaces the old.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneTable.Entry entry, bool blocking)
    {
        Entry = entry;
        IsBlocking = blocking;
    }

    internal SceneTable.Entry Entry { get; }
    internal bool IsBlocking { get; }
    internal IEnumerator<float>? Steps;
    internal Core.Scene? Building;

    /// <summary>Time spent building so far, in stopwatch ticks: the build's own steps, not the frames between them.</summary>
    internal long BuildTicks;

    public string SceneName => Entry.Name;
    public int BuildIndex => Entry.BuildIndex;

    /// <summary>How far the build has got, 0 to 1, as its builder reports it.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>True when the build threw or another load took its place; the old scene then stays.</summary>
    public bool Failed { get; internal set; }
}
