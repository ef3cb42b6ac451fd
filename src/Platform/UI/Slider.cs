namespace Kartal.Platform.UI;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> on the left to <see cref="MaxValue"/> on the right. The player
/// presses or drags along it; code sets <see cref="Value"/>. Every change of the value, from either, raises
/// <see cref="ValueChanged"/>; <see cref="SetValueWithoutNotify"/> changes it quietly.
/// </summary>
public sealed class Slider : UiControl
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = Finite(value, 0f);
            if (_max < _min) _max = _min;
            Value = _value; // keep the value in range
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = Finite(value, 1f);
            if (_min > _max) _min = _max;
            Value = _value;
        }
    }

    /// <summary>The groove the value fills.</summary>
    public Rendering.Color TrackColor { get; set; } = new(40, 40, 50, 200);

    /// <summary>The filled part of the groove, left of the value.</summary>
    public Rendering.Color FillColor { get; set; } = new(250, 200, 40);

    /// <summary>False draws no knob: a bar that only shows progress.</summary>
    public bool ShowHandle { get; set; } = true;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = Constrain(value);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1 (0 for an empty range).</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * Math.Clamp(Finite(value, 0f), 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => _value = Constrain(value);

    protected internal override bool WantsPointer => true;
    protected internal override bool WantsDrag => true;

    protected internal override void OnPointerDown(PointerEvent e) => SetFromPointer(e);
    protected internal override void OnDrag(PointerEvent e) => SetFromPointer(e);

    private void SetFromPointer(PointerEvent e)
    {
        var rect = ScreenRect;
        if (rect.Width <= 0) return;
        NormalizedValue = (e.Position.X - rect.X) / rect.Width;
    }

    private float Constrain(float value)
    {
        var v = Math.Clamp(Finite(value, _min), _min, _max);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
