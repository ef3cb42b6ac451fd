using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Kartal.Platform.Input;
using Kartal.Platform.Logging;
using Kartal.Platform.Physics;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;
using Kartal.Platform.Timing;

namespace Kartal.Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. Override the steps you need; the frame loop calls each one only
/// while the component is enabled and its object is active (see <see cref="FrameOrder"/>).
/// </summary>
/// <remarks>
/// The frame loop asks each component type which steps it overrides, and a copied object's components have their
/// references remapped field by field: both by reflection, so a trimmed build keeps every component's methods and
/// fields (the annotation holds for every type that derives from this one).
/// </remarks>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component
{
    /// <summary>What reflection reads of a component type: its steps and its fields.</summary>
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private bool _enabled = true;
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject.Engine;

    public bool IsAttached => _sceneObject is not null;
    public bool IsCreated { get; internal set; }
    public bool IsStarted { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is not null && IsCreated && !IsDestroyed) Engine.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, attached, not destroyed, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is not null && _sceneObject.ActiveInHierarchy;

    // Shortcuts that component code uses all the time.
    protected GameTime Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected Log Log => Engine.Log;
    protected SceneManager Scenes => Engine.Scenes;

    /// <summary>Runs an iterator as a timed routine owned by this component; it stops when the component is destroyed.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(body, this);

    public void StopRoutine(Routine? routine) => Engine.Routines.Stop(routine);

    /// <summary>The active object with this name in the loaded scenes, or null.</summary>
    protected SceneObject? Find(string name) => Engine.Scenes.FindByName(name);

    internal void Attach(SceneObject owner)
    {
        if (_sceneObject is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_sceneObject.Name}'.");
        _sceneObject = owner;
    }

    /// <summary>Creation step: when the scene is created (or at once, for a component added to a running scene), before any frame.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>First-frame step: on the first frame in which the component is enabled, before its first per-frame step.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Per-frame step.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Per-physics-step step, before the physics world steps. Runs only after the first-frame step.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>After all movement of the frame: cameras place themselves here.</summary>
    protected internal virtual void OnAfterMovement() { }

    /// <summary>A collider of this object (or of its rigid body) entered a trigger volume.</summary>
    protected internal virtual void OnTriggerEnter(Collider trigger) { }

    /// <summary>Once per physics step while this object's body touches something.</summary>
    protected internal virtual void OnContactStay(in ContactInfo contact) { }

    /// <summary>A touch between this object's body and something else has ended.</summary>
    protected internal virtual void OnContactEnd(in ContactInfo contact) { }

    /// <summary>Immediate-mode overlay pass, drawn over the controls.</summary>
    protected internal virtual void OnOverlay(IOverlay overlay) { }

    /// <summary>Editor-view drawing (lines, spheres), shown on the desktop by a debug key.</summary>
    protected internal virtual void OnEditorDraw(IEditorDrawing drawing) { }

    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }

    /// <summary>The component is being destroyed, with its object or its scene.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// Called on a copy made by <see cref="SceneObject.Clone"/> after the shallow copy, with a function that maps an
    /// object of the copied tree to its copy; override to deep-copy lists the copy must not share.
    /// </summary>
    protected internal virtual void OnCloned(Func<object, object> remap) { }

    /// <summary>A fresh, unattached copy of this component's fields; see <see cref="SceneObjectCloner"/>.</summary>
    internal Component CloneUnattached()
    {
        var copy = (Component)MemberwiseClone();
        copy._sceneObject = null;
        copy.IsCreated = copy.IsStarted = copy.IsDestroyed = false;
        return copy;
    }
}
