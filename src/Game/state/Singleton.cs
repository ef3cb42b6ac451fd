using Kartal.Platform.Core;

namespace Kartal.Game.State;

/// <summary>
/// The process-wide holder of a component that must exist exactly once for the whole run. Every scene reaches the
/// object through <see cref="Instance"/>; nobody makes one itself. The state below is static, so each T has its own.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? _instance;

    // Made when the holder for T is first used; serialises the find-or-create step.
    private static readonly object _lock = new();

    // Set once a T component has been destroyed; never cleared during the run.
    private static volatile bool applicationIsQuitting;

    static Singleton() => SingletonRegistry.Register(ResetForTests);

    /// <summary>The one T component: found in the loaded scenes, or created on a new object that survives loads.
    /// Null only after a T component has been destroyed.</summary>
    public static T? Instance
    {
        get
        {
            var engine = Engine.Current ?? throw new InvalidOperationException($"{typeof(T).Name} was requested before an engine exists.");
            if (applicationIsQuitting)
            {
                engine.Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (_lock)
            {
                if (_instance is null) FindOrCreate(engine);
                return _instance;
            }
        }
    }

    private static void FindOrCreate(Engine engine)
    {
        var found = engine.Scenes.FindComponents<T>();
        _instance = found.Count > 0 ? found[0] : null;
        if (found.Count > 1)
        {
            engine.Log.Error("[Singleton] Something went really wrong - there should never be more than 1 singleton! Reopening the scene might fix it.");
            return;
        }

        if (_instance is null)
        {
            var holder = engine.Scenes.ActiveScene.CreateObject("(singleton) " + typeof(T).Name);
            _instance = holder.AddComponent<T>();
            holder.KeepAcrossLoads();
        }
        else
        {
            engine.Log.Info("[Singleton] Using instance already created: " + _instance.SceneObject.Name);
        }
    }

    protected sealed override void OnDestroyed() => applicationIsQuitting = true;

    // Tests run many engines in one process; each starts with a holder that has never been used.
    private static void ResetForTests()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }
}
