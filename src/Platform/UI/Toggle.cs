using Kartal.Platform.Rendering;

namespace Kartal.Platform.UI;

/// <summary>
/// An on/off box with its label as a child. A click flips it; in a <see cref="ToggleGroup"/> a click on an
/// "on" toggle keeps it on (unless the group allows none) and switching one on switches the others off.
/// Every change of <see cref="IsOn"/>, by the player or by code, raises <see cref="ValueChanged"/>.
/// </summary>
public sealed class Toggle : UiControl
{
    private bool _isOn;
    private ToggleGroup? _group;

    public event Action<bool>? ValueChanged;

    public Color BoxColor { get; set; } = Color.White;
    public Color CheckColor { get; set; } = new(40, 40, 40);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn) _group?.OnSwitchedOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (value) _group?.OnSwitchedOn(this);
        if (notify) ValueChanged?.Invoke(value);
    }

    protected internal override bool WantsPointer => true;

    protected internal override void OnClick(PointerEvent e)
    {
        if (_isOn && _group is not null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    protected internal override void OnDestroyed() => _group?.Remove(this);
}

/// <summary>Toggles of which at most one is on (a radio group). The group is a plain object the toggles share.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Lets a click switch the only "on" toggle off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Add(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Remove(Toggle toggle) => _toggles.Remove(toggle);

    internal void OnSwitchedOn(Toggle on)
    {
        foreach (var other in _toggles.ToArray())
        {
            if (!ReferenceEquals(other, on)) other.IsOn = false;
        }
    }
}
