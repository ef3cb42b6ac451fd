using System.Numerics;

namespace Kartal.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and the parent-child tree.
/// Axes: x right, y up, z forward; a positive turn about y takes forward towards right.
/// World values are worked out from the parents when first read after a change and kept until the next change of
/// this transform or one above it, so reads are cheap and always current.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world pose from the locals and the parents, valid while _worldCurrent. A transform is current only while
    // its parent is (it was worked out from the parent's), so a change stops at the first one that is not current.
    private bool _worldCurrent;
    private bool _outOfTree;
    private Vector3 _position;
    private Quaternion _rotation;
    private Vector3 _lossyScale;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }

    /// <summary>Children in the order they were added.</summary>
    public ListView<Transform> Children => new(_children);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    public Vector3 Position
    {
        get
        {
            if (!_worldCurrent) UpdateWorld();
            return _position;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (!_worldCurrent) UpdateWorld();
            return _rotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>Scale along the object's own axes in world terms (the product of the scales up the tree).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (!_worldCurrent) UpdateWorld();
            return _lossyScale;
        }
    }

    private void UpdateWorld()
    {
        if (Parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _position = Parent.TransformPoint(_localPosition);
            _rotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
            _lossyScale = Parent.LossyScale * _localScale;
        }
        // Kept only while the parent's is: a transform taken out of its parent's children (a destroyed object's)
        // would hear of no change above it, so it and what hangs below it work the pose out on every read.
        _worldCurrent = !_outOfTree && (Parent is null || Parent._worldCurrent);
    }

    /// <summary>This transform and every one below it work their world pose out again on the next read.</summary>
    private void Changed()
    {
        if (!_worldCurrent) return; // nothing below is current either
        _worldCurrent = false;
        for (int i = 0; i < _children.Count; i++) _children[i].Changed();
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Euler angles in degrees (pitch about x, yaw about y, roll about z), applied as yaw, then pitch, then roll.</summary>
    public Vector3 LocalEulerAngles
    {
        set => LocalRotation = FromEuler(value);
    }

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * MathF.PI / 180f, degrees.X * MathF.PI / 180f, degrees.Z * MathF.PI / 180f);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) =>
        Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var rotated = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var scale = LossyScale;
        return new Vector3(Divide(rotated.X, scale.X), Divide(rotated.Y, scale.Y), Divide(rotated.Z, scale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>The matrix from this object's space to world space.</summary>
    // Drawing only: a matrix product rounds differently with FMA, so nothing the race computes goes through it.
#pragma warning disable RS0030
    public Matrix4x4 LocalToWorld =>
        Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
#pragma warning restore RS0030

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the top), keeping its world pose by default.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot become its own descendant.");
        }

        var position = Position;
        var rotation = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Changed();
        SceneObject.OnParentChanged();
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
        }
    }

    /// <summary>The direct child with this name, or null.</summary>
    public Transform? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name) return child;
        }
        return null;
    }

    /// <summary>Every descendant in depth-first order (children in the order they were added), not this one.</summary>
    public IEnumerable<Transform> Descendants()
    {
        foreach (var child in _children)
        {
            yield return child;
            foreach (var grandchild in child.Descendants()) yield return grandchild;
        }
    }

    internal void DetachChild(Transform child)
    {
        _children.Remove(child);
        child._outOfTree = true;
        child.Changed();
    }

    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;
}
