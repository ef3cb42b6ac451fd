using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;

namespace Kartal.Platform.Core;

/// <summary>
/// A scene: the objects of one level or screen, its physics world and its look. The engine holds the
/// active scene and a persistent one for objects that survive loads.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = [];

    internal Scene(Engine engine, string name, int buildIndex, bool persistent = false)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
        Services = new ServiceTable<Scene>(this);
    }

    public Engine Engine { get; }
    public string Name { get; }

    /// <summary>Position in the scene table, or -1 for a scene that has none (the persistent scene).</summary>
    public int BuildIndex { get; }

    public bool IsPersistent { get; }

    /// <summary>True while a builder is filling the scene; creation steps wait until it is done.</summary>
    public bool IsBuilding { get; internal set; }

    public bool IsLoaded { get; internal set; }

    /// <summary>Objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    public IEnumerable<SceneObject> Roots => _objects.Where(o => o.Transform.Parent is null);

    public SceneEnvironment Environment { get; } = new();

    /// <summary>The physics world, made on first use by the physics layer.</summary>
    public IScenePhysics? Physics { get; set; }

    /// <summary>Services of this scene alone (its physics world, its random draws, ...), by type; disposed when it unloads.</summary>
    public ServiceTable<Scene> Services { get; }

    public T GetOrAddService<T>(Func<Scene, T> create) where T : class => Services.GetOrAdd(create);

    public T? GetService<T>() where T : class => Services.Get<T>();

    public SceneObject CreateObject(string name)
    {
        var obj = new SceneObject(this, name);
        _objects.Add(obj);
        return obj;
    }

    internal void Add(SceneObject obj) => _objects.Add(obj);

    internal void Remove(SceneObject obj) => _objects.Remove(obj);

    /// <summary>Destroys every object and the physics world; the scene is gone afterwards.</summary>
    internal void Unload()
    {
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            if (i < _objects.Count && _objects[i].Transform.Parent is null) _objects[i].Destroy();
        }
        _objects.Clear();
        Physics?.Dispose();
        Physics = null;
        Services.DisposeAll();
        IsLoaded = false;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
