namespace Kartal.Cloud.Tree;

/// <summary>The client of the JSON tree database: hands out references, which cost no traffic.</summary>
public sealed class TreeDatabase
{
    public TreeDatabase(ITreeBackend backend, PushKeyGenerator? keys = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
        Keys = keys ?? PushKeyGenerator.Shared;
        Root = new TreeReference(this, TreePath.Root);
    }

    public TreeReference Root { get; }

    internal ITreeBackend Backend { get; }

    internal PushKeyGenerator Keys { get; }

    /// <summary>
    /// A reference to <paramref name="path"/> ("Kullanicilar", or several keys joined by '/').
    /// Throws <see cref="ArgumentException"/> for a bad path.
    /// </summary>
    public TreeReference GetReference(string path) => new(this, TreePath.Parse(path));
}
