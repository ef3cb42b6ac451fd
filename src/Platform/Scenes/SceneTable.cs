using Kartal.Platform.Core;

namespace Kartal.Platform.Scenes;

/// <summary>
/// Fills a new scene. It yields progress fractions (0 to 1) between steps, so a slow build lets the loading
/// bar move; a background load runs one step per frame. Creation steps run after the last step.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>The scenes the game can load, by build index and by name.</summary>
public sealed class SceneTable
{
    private readonly SortedDictionary<int, Entry> _byIndex = [];
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);

    public sealed record Entry(int BuildIndex, string Name, SceneBuilder Builder);

    public IEnumerable<Entry> Entries => _byIndex.Values;

    public int Count => _byIndex.Count;

    public void Add(int buildIndex, string name, SceneBuilder builder)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_byIndex.ContainsKey(buildIndex)) throw new ArgumentException($"Build index {buildIndex} is taken.", nameof(buildIndex));
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Scene name '{name}' is taken.", nameof(name));
        var entry = new Entry(buildIndex, name, builder);
        _byIndex.Add(buildIndex, entry);
        _byName.Add(name, entry);
    }

    /// <summary>Puts a builder in place of an entry's, keeping its index and name.</summary>
    public void Replace(string name, SceneBuilder builder)
    {
        var old = Find(name) ?? throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        var entry = old with { Builder = builder };
        _byIndex[old.BuildIndex] = entry;
        _byName[name] = entry;
    }

    public Entry? Find(string name) => _byName.GetValueOrDefault(name);

    public Entry? Find(int buildIndex) => _byIndex.GetValueOrDefault(buildIndex);

    /// <summary>A scene named as a number is looked up by build index, otherwise by name.</summary>
    public Entry? Resolve(string nameOrIndex) =>
        Find(nameOrIndex) ?? (int.TryParse(nameOrIndex, System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var index) ? Find(index) : null);

    /// <summary>A builder that runs one action in one step.</summary>
    public static SceneBuilder Simple(Action<Scene> build) => scene =>
    {
        build(scene);
        return [];
    };
}
