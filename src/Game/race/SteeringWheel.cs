using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Race;

/// <summary>
/// The on-screen steering wheel of the steering-wheel mode: pressed and dragged sideways (mouse or finger) it turns
/// in proportion, up to full lock a wheel's width from where it was taken; let go, it runs back to straight. A mark
/// on its rim shows the turn. Its brake pedal (<see cref="Pedal"/>) brakes and then reverses.
/// </summary>
public sealed class SteeringWheel : UiControl
{
    /// <summary>The turn of the rim shown at full lock, in degrees either way.</summary>
    public const float RimTurn = 120f;

    /// <summary>Seconds the wheel takes to run back from full lock to straight once let go.</summary>
    public const float ReturnTime = 0.2f;

    private bool held;
    private float pressValue;

    /// <summary>The turn, −1 (full left) to 1 (full right).</summary>
    public float Value { get; private set; }

    /// <summary>The mark on the rim, moved round it as the wheel turns.</summary>
    public LayoutRect? Mark { get; set; }

    public PedalButton? Pedal { get; set; }

    /// <summary>The player holds the wheel or its pedal, or the wheel has not yet run back.</summary>
    public bool InUse => held || Value != 0f || Braking;

    public bool Braking => Pedal is { IsActiveAndEnabled: true, IsDown: true };

    protected override bool WantsPointer => true;

    protected override bool WantsDrag => true;

    /// <summary>The active wheel of the engine's scenes, or null.</summary>
    public static SteeringWheel? For(Engine engine)
    {
        var wheel = engine.GetService<Registry>()?.Wheel;
        return wheel is { IsActiveAndEnabled: true } ? wheel : null;
    }

    protected override void OnCreate() => Engine.GetOrAddService(static _ => new Registry()).Wheel = this;

    protected override void OnDestroyed()
    {
        if (Engine.GetService<Registry>() is { } registry && ReferenceEquals(registry.Wheel, this)) registry.Wheel = null;
    }

    protected override void OnPointerDown(PointerEvent e)
    {
        held = true;
        pressValue = Value;
    }

    protected override void OnDrag(PointerEvent e) => Turn(e);

    protected override void OnPointerUp(PointerEvent e) => held = false;

    protected override void OnEndDrag(PointerEvent e) => held = false;

    private void Turn(PointerEvent e)
    {
        float width = MathF.Max(ScreenRect.Width, 1f);
        Value = Math.Clamp(pressValue + (e.Position.X - e.PressPosition.X) / width, -1f, 1f);
    }

    protected override void OnFrame()
    {
        if (!held && Value != 0f)
        {
            float step = Time.UnscaledDeltaTime / ReturnTime;
            Value = MathF.Abs(Value) <= step ? 0f : Value - MathF.Sign(Value) * step;
        }
        PlaceMark();
    }

    private void PlaceMark()
    {
        if (Mark is null) return;
        float angle = Value * RimTurn * MathF.PI / 180f;
        var size = Rect?.Size ?? Vector2.Zero;
        float radius = MathF.Min(size.X, size.Y) * 0.5f - 14f;
        Mark.AnchoredPosition = new Vector2(MathF.Sin(angle) * radius, -MathF.Cos(angle) * radius);
    }

    private sealed class Registry
    {
        public SteeringWheel? Wheel;
    }
}

/// <summary>An on-screen pedal that is down while a pointer holds it.</summary>
public sealed class PedalButton : JoyButton
{
    public bool IsDown => Pressed;
}
