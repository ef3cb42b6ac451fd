using Kartal.Platform.Core;

namespace Kartal.Platform.Scenes;

/// <summary>
/// Holds the active scene and the persistent one, finds objects in them, and carries out the three kinds of
/// load: blocking by name or index (switch at the end of the frame), background (the current scene keeps
/// running while the new one is built one step per frame; the switch comes when the build is complete),
/// and the loading-screen load, which is a background load by index watched through its operation.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private SceneLoadOperation? _pending;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        PersistentScene = new Scene(engine, "(persistent)", -1, persistent: true) { IsLoaded = true };
        ActiveScene = new Scene(engine, "(empty)", -1) { IsLoaded = true };
    }

    public SceneTable Table { get; } = new();

    public Scene ActiveScene { get; private set; }

    /// <summary>Objects that survive loads live here.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The load waiting to switch, if any.</summary>
    public SceneLoadOperation? PendingLoad => _pending;

    /// <summary>Raised on the frame thread right after a new scene has replaced the old one and its creation steps ran.</summary>
    public event Action<Scene>? SceneChanged;

    /// <summary>Switches to the named scene at the end of this frame; no frame runs on a half-built scene.</summary>
    public SceneLoadOperation LoadBlocking(string name) => Request(Resolve(name), blocking: true);

    public SceneLoadOperation LoadBlocking(int buildIndex) => Request(Resolve(buildIndex), blocking: true);

    /// <summary>Builds the scene one step per frame while the current scene runs; switches when done.</summary>
    public SceneLoadOperation LoadInBackground(string name) => Request(Resolve(name), blocking: false);

    public SceneLoadOperation LoadInBackground(int buildIndex) => Request(Resolve(buildIndex), blocking: false);

    /// <summary>Loads a scene at once, outside the frame loop: the host's first scene.</summary>
    public void LoadNow(string nameOrIndex)
    {
        var entry = Table.Resolve(nameOrIndex) ?? throw new ArgumentException($"No scene '{nameOrIndex}' in the scene table.", nameof(nameOrIndex));
        var op = new SceneLoadOperation(entry, blocking: true);
        _pending = op;
        Process();
    }

    private SceneTable.Entry Resolve(string name) =>
        Table.Find(name) ?? throw new ArgumentException($"No scene named '{name}' in the scene table.", nameof(name));

    private SceneTable.Entry Resolve(int index) =>
        Table.Find(index) ?? throw new ArgumentOutOfRangeException(nameof(index), index, "No scene at this build index.");

    private SceneLoadOperation Request(SceneTable.Entry entry, bool blocking)
    {
        if (_pending is not null)
        {
            // The newer request wins; the older one never completes.
            _engine.Log.Warning($"Scene load of '{_pending.SceneName}' replaced by '{entry.Name}'.");
            Abandon(_pending);
        }
        _pending = new SceneLoadOperation(entry, blocking);
        return _pending;
    }

    private void Abandon(SceneLoadOperation op)
    {
        op.Failed = true;
        op.Steps?.Dispose();
        op.Building?.Unload();
        _pending = null;
    }

    /// <summary>Step 7 of the frame: a blocking load is built whole and switched to; a background load advances one step.</summary>
    internal void Process()
    {
        var op = _pending;
        if (op is null) return;

        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (op.Steps is null)
            {
                op.Building = new Scene(_engine, op.Entry.Name, op.Entry.BuildIndex) { IsBuilding = true };
                op.Steps = op.Entry.Builder(op.Building).GetEnumerator();
                if (!op.IsBlocking) return; // the first build step comes next frame, after the current scene ran once more
            }

            if (op.IsBlocking)
            {
                while (op.Steps.MoveNext()) op.Progress = Math.Clamp(op.Steps.Current, 0f, 1f);
            }
            else if (op.Steps.MoveNext())
            {
                op.Progress = Math.Clamp(op.Steps.Current, 0f, 1f);
                op.BuildTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
                return;
            }
        }
        catch (Exception ex)
        {
            _engine.Log.Error($"Building scene '{op.SceneName}' failed: {ex}");
            Abandon(op);
            return;
        }

        op.Steps!.Dispose();
        _pending = null;
        SwitchTo(op.Building!, op.BuildTicks + System.Diagnostics.Stopwatch.GetTimestamp() - started);
        op.Progress = 1f;
        op.IsDone = true;
    }

    private void SwitchTo(Scene next, long buildTicks)
    {
        long switched = System.Diagnostics.Stopwatch.GetTimestamp();
        var old = ActiveScene;
        old.Unload();
        ActiveScene = next;
        next.IsBuilding = false;
        next.IsLoaded = true;
        _engine.RunPendingCreation();
        next.Physics?.Prepare();
        // The build's own time, with the objects' creation steps: what a load costs, apart from the frames a background load spans.
        var took = System.Diagnostics.Stopwatch.GetElapsedTime(0, buildTicks + System.Diagnostics.Stopwatch.GetTimestamp() - switched);
        _engine.Log.Info($"Scene '{next.Name}' loaded.");
        _engine.Log.Info($"Building and switching to scene '{next.Name}' took {took.TotalMilliseconds:0} ms.");
        SceneChanged?.Invoke(next);
    }

    internal void MoveToPersistent(SceneObject root) => root.MoveToScene(PersistentScene);

    /// <summary>The loaded scenes: the active scene, then the persistent one.</summary>
    public ListView<Scene> LoadedScenes
    {
        get
        {
            _loaded[0] = ActiveScene;
            _loaded[1] = PersistentScene;
            return new(_loaded);
        }
    }

    private readonly List<Scene> _loaded = [null!, null!];

    /// <summary>The first active object with this name in the loaded scenes (creation order), or null.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var scene in LoadedScenes)
        {
            foreach (var obj in scene.Objects)
            {
                if (obj.Name == name && obj.ActiveInHierarchy) return obj;
            }
        }
        return null;
    }

    /// <summary>Every active object with this tag in the loaded scenes, in creation order.</summary>
    public List<SceneObject> FindAllByTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var scene in LoadedScenes)
        {
            foreach (var obj in scene.Objects)
            {
                if (obj.Tag == tag && obj.ActiveInHierarchy) found.Add(obj);
            }
        }
        found.Sort(static (a, b) => a.CreationNumber.CompareTo(b.CreationNumber));
        return found;
    }

    /// <summary>Every live component of type T in the loaded scenes, active or not, in creation order of their objects.</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var found = new List<(long, T)>();
        foreach (var scene in LoadedScenes)
        {
            foreach (var obj in scene.Objects)
            {
                foreach (var c in obj.Components)
                {
                    if (c is T match && !c.IsDestroyed) found.Add((obj.CreationNumber, match));
                }
            }
        }
        found.Sort(static (a, b) => a.Item1.CompareTo(b.Item1));
        return found.ConvertAll(static f => f.Item2);
    }
}
