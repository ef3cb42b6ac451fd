using Kartal.Platform.Numerics;
using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Platform.Cameras;

/// <summary>
/// Drives the scene's real camera from a list of child virtual cameras: the first entry is the live one. When the
/// live entry changes, the view blends from the old pose to the new one over <see cref="BlendSeconds"/>.
/// Placement happens after all movement of the frame, so the view never lags a frame behind the karts.
/// </summary>
public sealed class StateDrivenCamera : Component
{
    private VirtualCamera? _live;
    private Vector3 _blendFromPosition;
    private Quaternion _blendFromRotation = Quaternion.Identity;
    private float _blendFromFov = 60f;
    private float _blendElapsed = float.PositiveInfinity;

    /// <summary>The child cameras; the first is shown.</summary>
    public List<VirtualCamera> ChildCameras { get; } = [];

    /// <summary>The camera drawn from; the one on this object when not set.</summary>
    public Camera? Output { get; set; }

    public float BlendSeconds { get; set; } = 0.6f;

    /// <summary>The virtual camera being shown, or null with an empty list.</summary>
    public VirtualCamera? Live => _live;

    /// <summary>True while the view moves from one child camera to the next.</summary>
    public bool IsBlending => _blendElapsed < BlendSeconds;

    protected internal override void OnCreate() => Output ??= SceneObject.GetComponent<Camera>();

    protected internal override void OnAfterMovement()
    {
        float dt = Time.DeltaTime;
        var next = ChildCameras.Count > 0 ? ChildCameras[0] : null;
        bool changed = next is not null && !ReferenceEquals(next, _live);

        // A camera coming back into the list starts from where its target is now, not where it was left.
        if (changed) next!.Snap();
        foreach (var child in ChildCameras)
        {
            if (child is { IsDestroyed: false }) child.UpdatePose(dt);
        }

        if (next is null || next.IsDestroyed || Output is null) return;
        var view = Output.Transform;
        if (changed)
        {
            if (_live is not null)
            {
                _blendFromPosition = view.Position;
                _blendFromRotation = view.Rotation;
                _blendFromFov = Output.FieldOfView;
                _blendElapsed = 0f;
            }
            _live = next;
        }
        else if (IsBlending)
        {
            _blendElapsed += dt;
        }

        if (IsBlending && BlendSeconds > 0f)
        {
            float t = SmoothStep(_blendElapsed / BlendSeconds);
            view.SetPositionAndRotation(StableMath.Lerp(_blendFromPosition, next.Position, t), Quaternion.Slerp(_blendFromRotation, next.Rotation, t));
            Output.FieldOfView = _blendFromFov + (next.FieldOfView - _blendFromFov) * t;
        }
        else
        {
            view.SetPositionAndRotation(next.Position, next.Rotation);
            Output.FieldOfView = next.FieldOfView;
        }
    }

    private static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
