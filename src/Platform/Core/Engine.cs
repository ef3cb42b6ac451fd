using System.Collections.Concurrent;
using System.Reflection;
using Kartal.Platform.Input;
using Kartal.Platform.Logging;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;
using Kartal.Platform.Storage;
using Kartal.Platform.Timing;

namespace Kartal.Platform.Core;

/// <summary>
/// One running game: clocks, input, scenes, components, timed routines and the frame thread's queue.
/// A host (headless or desktop) calls <see cref="RunFrame"/> once per frame on the frame thread.
/// </summary>
public sealed class Engine
{
    private readonly List<Component> _components = [];

    // The same components, in the same order, kept per step: those not started yet, and those whose type has a step
    // of its own (the base steps do nothing), so a frame does not visit every renderer of every wall and tree.
    private readonly List<Component> _unstarted = [];
    private readonly List<Component> _frameStepping = [];
    private readonly List<Component> _physicsStepping = [];
    private readonly List<Component> _afterMovementStepping = [];
    private readonly List<Component> _pendingCreation = [];
    private readonly List<Action<Engine>> _afterInput = [];
    private readonly Action<Engine>?[] _inputStages = new Action<Engine>?[Enum.GetValues<InputStage>().Length];
    private long _creationCounter;
    private readonly Action<Exception> _reportPostedFailure;
    private int _deferCreation;
    private bool _anyDestroyed;
    // Set whenever something that decides whether a component may start changes (a new or newly created
    // component, an enabled flag, an object's activation or parent), so frames in which nothing changed skip
    // the walk over components that wait to start (pooled objects kept inactive wait for the whole race).
    private bool _startCheckNeeded = true;

    public Engine(Log? log = null)
    {
        Log = log ?? new Log();
        Services = new ServiceTable<Engine>(this);
        _reportPostedFailure = ex => Log.Error($"Work posted to the frame thread failed: {ex}");
        Routines = new RoutineScheduler(Time, Log);
        Scenes = new SceneManager(this);
        Current = this;
    }

    /// <summary>
    /// The engine of this run, for code that has no component to ask: a game's process-wide single-instance holder,
    /// and plain objects made outside any scene. A component uses its own <see cref="Component.Engine"/> and reaches
    /// services through <see cref="Services"/>. The newest engine made is the current one; tests that make several
    /// run them one after another.
    /// </summary>
    public static Engine? Current { get; private set; }

    /// <summary>Makes <paramref name="engine"/> the current one again after another ran frames in its place (a replay run inside a frame).</summary>
    public static void MakeCurrent(Engine engine) => Current = engine;

    public GameTime Time { get; } = new();
    public Log Log { get; }
    public InputState Input { get; } = new();
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public FrameSynchronizationContext FrameContext { get; } = new();

    /// <summary>The local key-value store; in memory until a host gives it a file.</summary>
    public LocalStore Store { get; set; } = new();

    /// <summary>Protected storage for secrets; in memory until a host gives it a folder.</summary>
    public CredentialStorage Credentials { get; set; } = new();

    /// <summary>
    /// The services of this run, by type: what a host registers (settings, service clients) and what a layer makes
    /// on first use (the audio, the controls). Scenes have a table of their own for what lives as long as they do.
    /// </summary>
    public ServiceTable<Engine> Services { get; }

    /// <summary>Registers a service of this run (settings, service clients) under its type.</summary>
    public void SetService<T>(T service) where T : class => Services.Set(service);

    public T? GetService<T>() where T : class => Services.Get<T>();

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with the engine.");

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAddService<T>(Func<Engine, T> create) where T : class => Services.GetOrAdd(create);

    public IInputDevice? InputDevice { get; set; }
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Overlay used when there is no renderer, so a headless run can press overlay buttons.</summary>
    public IOverlay? HeadlessOverlay { get; set; }

    /// <summary>True once the game has asked to close (a quit button); the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the game cleanly after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The quality level the renderer draws at now; it changes what a frame costs, never what the game does.</summary>
    public GraphicsQuality GraphicsQuality { get; set; } = GraphicsQuality.High;

    /// <summary>True while <see cref="RunFrame"/> runs; with it, the frame step being run.</summary>
    public int CurrentStep { get; private set; }

    public bool IsOnFrameThread => FrameContext.IsOnFrameThread;

    /// <summary>
    /// Registers work that runs right after the device's poll (step 1), before the stages of <see cref="InputStage"/>,
    /// in the order added: tests and tools that play the input device use it.
    /// </summary>
    public void AddInputStage(Action<Engine> stage) => _afterInput.Add(stage);

    /// <summary>Puts <paramref name="stage"/> at its place in step 1, in place of any stage there; null empties the place.</summary>
    public void SetInputStage(InputStage place, Action<Engine>? stage) => _inputStages[(int)place] = stage;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time, in the order of <see cref="FrameOrder"/>.</summary>
    public void RunFrame(double realDeltaSeconds) => RunFrame(realDeltaSeconds, shown: true);

    /// <summary>
    /// Runs one frame; a frame that is not <paramref name="shown"/> reads no device and draws nothing, for a pacing that
    /// runs several frames within one shown frame (a replay at double speed) and lets only the last read and draw.
    /// </summary>
    public void RunFrame(double realDeltaSeconds, bool shown)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(realDeltaSeconds);
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(FrameContext);
        FrameContext.FrameThreadId = Environment.CurrentManagedThreadId;
        Current = this;
        try
        {
            AdvanceClocks(realDeltaSeconds);

            CurrentStep = FrameOrder.ReadInput;
            if (shown) InputDevice?.Poll(Input);
            foreach (var stage in _afterInput) stage(this);
            foreach (var stage in _inputStages) stage?.Invoke(this);

            CurrentStep = FrameOrder.FixedSteps;
            RunFixedSteps();

            CurrentStep = FrameOrder.FrameSteps;
            RunFirstFrameAndFrameSteps();

            CurrentStep = FrameOrder.Routines;
            Routines.Update();

            CurrentStep = FrameOrder.PostedWork;
            FrameContext.RunPending(_reportPostedFailure);

            CurrentStep = FrameOrder.CameraPlacement;
            ForEachRunning(_afterMovementStepping, static c => c.OnAfterMovement());

            CurrentStep = FrameOrder.SceneLoads;
            Scenes.Process();

            CurrentStep = FrameOrder.Draw;
            if (shown) Draw();
        }
        finally
        {
            CurrentStep = 0;
            Input.EndFrame();
            CompactDestroyed();
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>
    /// Shows the engine as it is, without running a frame: the device is read and the controls route the pointer
    /// (so a button still answers), then the picture is drawn; no time passes and no component steps. A pacing that
    /// has no frame due (a paused replay) shows the screen this way without changing what the frames give.
    /// </summary>
    /// <param name="afterInput">Called once the device is read and the pointer routed (keys of the one showing).</param>
    public void ShowWithoutFrame(Action<Engine>? afterInput = null)
    {
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(FrameContext);
        FrameContext.FrameThreadId = Environment.CurrentManagedThreadId;
        Current = this;
        try
        {
            CurrentStep = FrameOrder.ReadInput;
            InputDevice?.Poll(Input);
            _inputStages[(int)InputStage.ControlRouting]?.Invoke(this);
            afterInput?.Invoke(this);
            CurrentStep = FrameOrder.Draw;
            Draw();
        }
        finally
        {
            CurrentStep = 0;
            Input.EndFrame();
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void Draw()
    {
        if (Renderer is not null) Renderer.Draw(this);
        else if (HeadlessOverlay is not null) RunOverlayPass(HeadlessOverlay);
    }

    private void AdvanceClocks(double realDelta)
    {
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)realDelta;
        Time.RealTime += realDelta;
        Time.RealDeltaSeconds = realDelta;
        Time.FrameTimeScale = Time.TimeScale;
        Time.DeltaTime = MathF.Min((float)realDelta, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.Time += Time.DeltaTime;
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        Time.Accumulator += Time.DeltaTime;
        int steps = 0;
        double stepTime = Time.Time - Time.Accumulator;
        while (Time.Accumulator >= step - 1e-9)
        {
            if (steps == Time.MaximumStepsPerFrame)
            {
                Time.Accumulator = 0; // drop the backlog rather than fall further behind
                break;
            }
            stepTime += step;
            Time.FixedTime = stepTime;
            ForEachRunning(_physicsStepping, static c => c.OnPhysicsStep());
            foreach (var scene in Scenes.LoadedScenes) scene.Physics?.Step(step);
            foreach (var scene in Scenes.LoadedScenes) scene.Physics?.DeliverNotifications();
            Time.Accumulator -= step;
            steps++;
        }
        Time.FixedTime = Time.Time;
    }

    private void RunFirstFrameAndFrameSteps()
    {
        // Only components present and enabled when the step begins start now; one enabled during it starts next frame.
        int unstarted = _startCheckNeeded ? _unstarted.Count : 0;
        _startCheckNeeded = false;
        int frameStepping = _frameStepping.Count;
        var starting = _startBuffer;
        starting.Clear();
        for (int i = 0; i < unstarted; i++)
        {
            var c = _unstarted[i];
            if (!c.IsStarted && c.IsCreated && c.IsActiveAndEnabled) starting.Add(c);
        }
        foreach (var c in starting)
        {
            if (!c.IsActiveAndEnabled || c.IsStarted) continue;
            c.IsStarted = true;
            Guard(c, static c => c.OnFirstFrame());
        }
        if (starting.Count > 0) _unstarted.RemoveAll(static c => c.IsStarted);
        for (int i = 0; i < frameStepping; i++)
        {
            var c = _frameStepping[i];
            if (c.IsStarted && c.IsActiveAndEnabled) Guard(c, static c => c.OnFrame());
        }
        starting.Clear();
    }

    private readonly List<Component> _startBuffer = [];

    /// <summary>Runs <paramref name="step"/> on every started, enabled component of an active object in <paramref name="components"/>, in creation order.</summary>
    private void ForEachRunning(List<Component> components, Action<Component> step)
    {
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.IsStarted && c.IsActiveAndEnabled) Guard(c, step);
        }
    }

    [Flags]
    private enum Steps { None = 0, Frame = 1, Physics = 2, AfterMovement = 4 }

    private static readonly ConcurrentDictionary<Type, Steps> StepsByType = new();

    /// <summary>The per-frame steps that <paramref name="type"/> overrides.</summary>
    private static Steps StepsOf(Type type) => StepsByType.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.OnFrame)) ? Steps.Frame : Steps.None)
        | (Overrides(t, nameof(Component.OnPhysicsStep)) ? Steps.Physics : Steps.None)
        | (Overrides(t, nameof(Component.OnAfterMovement)) ? Steps.AfterMovement : Steps.None));

    private static bool Overrides(Type type, string step) =>
        type.GetMethod(step, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    /// <summary>Calls the overlay pass of every running component (the renderer calls this while drawing).</summary>
    public void RunOverlayPass(IOverlay overlay)
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsStarted && c.IsActiveAndEnabled)
            {
                try { c.OnOverlay(overlay); }
                catch (Exception ex) { Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' failed in the overlay pass: {ex}"); }
            }
        }
    }

    /// <summary>Calls the editor-view drawing of every component of an active object, enabled or not.</summary>
    public void RunEditorDrawPass(IEditorDrawing drawing)
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && c.IsCreated && c.SceneObject.ActiveInHierarchy)
            {
                try { c.OnEditorDraw(drawing); }
                catch (Exception ex) { Log.Error($"{c.GetType().Name} failed in the editor view: {ex}"); }
            }
        }
    }

    /// <summary>Live components, in creation order (for renderers and tools; do not change it while iterating).</summary>
    public ListView<Component> Components => new(_components);

    private void Guard(Component c, Action<Component> step)
    {
        try
        {
            step(c);
        }
        catch (Exception ex)
        {
            // One faulty component must not stop the frame for everything else.
            Log.Error($"{c.GetType().Name} on '{(c.IsAttached ? c.SceneObject.Name : "?")}' failed: {ex}");
        }
    }

    /// <summary>An object moved to another parent: it may now be active in the hierarchy, or no longer.</summary>
    internal void OnParentChanged() => _startCheckNeeded = true;

    internal long NextCreationNumber() => ++_creationCounter;

    internal void Register(Component component)
    {
        _components.Add(component);
        _unstarted.Add(component);
        _startCheckNeeded = true;
        var steps = StepsOf(component.GetType());
        if ((steps & Steps.Frame) != 0) _frameStepping.Add(component);
        if ((steps & Steps.Physics) != 0) _physicsStepping.Add(component);
        if ((steps & Steps.AfterMovement) != 0) _afterMovementStepping.Add(component);
        var scene = component.SceneObject.Scene;
        if (scene.IsBuilding || _deferCreation > 0) _pendingCreation.Add(component);
        else Create(component);
    }

    internal void DeferCreation() => _deferCreation++;

    internal void ResumeCreation()
    {
        if (--_deferCreation == 0) RunPendingCreation(onlyLoadedScenes: true);
    }

    /// <summary>Runs the creation steps that waited for their scene's build to finish, in creation order.</summary>
    internal void RunPendingCreation(bool onlyLoadedScenes = true)
    {
        if (_pendingCreation.Count == 0) return;
        var ready = _pendingCreation.FindAll(c => !c.IsDestroyed && (!onlyLoadedScenes || c.SceneObject.Scene.IsLoaded));
        _pendingCreation.RemoveAll(c => c.IsDestroyed || ready.Contains(c));
        foreach (var c in ready) Create(c);
    }

    private void Create(Component c)
    {
        if (c.IsCreated || c.IsDestroyed) return;
        c.IsCreated = true;
        _startCheckNeeded = true;
        Guard(c, static c => c.OnCreate());
    }

    internal void Unregister(Component component)
    {
        if (component.IsDestroyed) return;
        if (component.IsCreated) Guard(component, static c => c.OnDestroyed());
        component.IsDestroyed = true;
        Routines.StopOwnedBy(component);
        _pendingCreation.Remove(component);
        _anyDestroyed = true;
    }

    internal void OnEnabledChanged(Component c)
    {
        _startCheckNeeded = true;
        if (!c.SceneObject.ActiveInHierarchy) return;
        Guard(c, c.Enabled ? static c => c.OnEnabled() : static c => c.OnDisabled());
    }

    internal void OnActivationChanged(SceneObject changed)
    {
        _startCheckNeeded = true;
        bool nowActive = changed.ActiveInHierarchy;
        bool parentActive = changed.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        if (!parentActive) return; // nothing below an inactive parent changes state
        NotifySubtree(changed, nowActive);
    }

    private void NotifySubtree(SceneObject obj, bool nowActive)
    {
        foreach (var c in obj.Components)
        {
            if (c.Enabled && c.IsCreated && !c.IsDestroyed) Guard(c, nowActive ? static c => c.OnEnabled() : static c => c.OnDisabled());
        }
        foreach (var child in obj.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf) NotifySubtree(child.SceneObject, nowActive);
        }
    }

    private void CompactDestroyed()
    {
        if (!_anyDestroyed) return;
        _components.RemoveAll(static c => c.IsDestroyed);
        _unstarted.RemoveAll(static c => c.IsDestroyed);
        _frameStepping.RemoveAll(static c => c.IsDestroyed);
        _physicsStepping.RemoveAll(static c => c.IsDestroyed);
        _afterMovementStepping.RemoveAll(static c => c.IsDestroyed);
        _anyDestroyed = false;
    }
}
