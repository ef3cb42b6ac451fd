namespace Kartal.Platform.Core;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a transform and components.
/// Created through <see cref="Scene.CreateObject"/> or <see cref="CreateChild"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        CreationNumber = scene.Engine.NextCreationNumber();
    }

    public string Name { get; set; }

    /// <summary>The tag; "Untagged" when none is given.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; children always belong to their root's scene.</summary>
    public Scene Scene { get; private set; }

    public Engine Engine => Scene.Engine;

    public bool IsDestroyed { get; private set; }

    /// <summary>Order of creation across the whole run; find-by-tag returns objects in this order.</summary>
    public long CreationNumber { get; }

    public ListView<Component> Components => new(_components);

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active when the object and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf) return false;
            }
            return !IsDestroyed;
        }
    }

    /// <summary>Shows or hides the object and everything below it.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Engine.OnActivationChanged(this);
    }

    public SceneObject CreateChild(string name)
    {
        var child = Scene.CreateObject(name);
        child.Transform.SetParent(Transform, keepWorldPose: false);
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (so its public fields can be set first).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"Object '{Name}' has been destroyed.");
        component.Attach(this);
        _components.Add(component);
        Engine.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed) return match;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first T on this object or below it, depth first; inactive objects are searched too.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var result = new List<T>();
        CollectComponents(result);
        return result;
    }

    private void CollectComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed) into.Add(match);
        }
        foreach (var child in Transform.Children) child.SceneObject.CollectComponents(into);
    }

    /// <summary>The first T on this object or on one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Marks this object (a root) to survive scene loads: it moves to the engine's persistent scene.</summary>
    public void KeepAcrossLoads()
    {
        if (Transform.Parent is not null) Transform.SetParent(null);
        Engine.Scenes.MoveToPersistent(this);
    }

    /// <summary>Copies this object, its children and their components. See <see cref="SceneObjectCloner"/>.</summary>
    public SceneObject Clone(Transform? parent = null) => SceneObjectCloner.Clone(this, parent);

    /// <summary>
    /// Destroys the object, its children and their components at once: each component's destruction step
    /// runs, its timed routines stop, and the object leaves its scene.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        for (int i = Transform.Children.Count - 1; i >= 0; i--) Transform.Children[i].SceneObject.Destroy();
        IsDestroyed = true;
        foreach (var c in _components) Engine.Unregister(c);
        Transform.Parent?.DetachChild(Transform);
        Scene.Remove(this);
    }

    internal void OnParentChanged()
    {
        Engine.OnParentChanged();
        var parent = Transform.Parent;
        if (parent is not null && !ReferenceEquals(parent.SceneObject.Scene, Scene)) MoveToScene(parent.SceneObject.Scene);
    }

    internal void MoveToScene(Scene target)
    {
        if (ReferenceEquals(target, Scene)) return;
        Scene.Remove(this);
        Scene = target;
        target.Add(this);
        foreach (var child in Transform.Children) child.SceneObject.MoveToScene(target);
    }

    public override string ToString() => Name;
}
