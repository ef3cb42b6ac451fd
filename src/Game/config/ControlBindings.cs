using System.Collections.Immutable;
using Kartal.Platform.Input;

namespace Kartal.Game.Config;

/// <summary>
/// Which keys and which gamepad button drive in a race: up to <see cref="KeysPerAction"/> keys and one pad button per
/// <see cref="DriveAction"/>. The left stick always steers and the triggers' travel is read as analog throttle and
/// brake when they are the bound buttons. Kept in settings.json as text ("Up,W", "RightTrigger"), one setting per
/// action and device, so a file edited by hand stays readable.
/// </summary>
public sealed class ControlBindings
{
    public const int KeysPerAction = 2;

    /// <summary>Keys the menus and the host keep for themselves; they cannot drive.</summary>
    public static readonly ImmutableHashSet<Key> Reserved =
    [
        Key.None, Key.Escape, Key.Enter, Key.Tab, Key.Backspace, Key.Delete,
        Key.F1, Key.F2, Key.F3, Key.F11, Key.F12,
    ];

    /// <summary>Pad buttons the menus keep (confirm, back, pause).</summary>
    public static readonly ImmutableHashSet<PadButton> ReservedPad = [PadButton.None, PadButton.Start, PadButton.Select];

    private readonly ImmutableDictionary<DriveAction, ImmutableArray<Key>> keys;
    private readonly ImmutableDictionary<DriveAction, PadButton> pad;

    private ControlBindings(ImmutableDictionary<DriveAction, ImmutableArray<Key>> keys, ImmutableDictionary<DriveAction, PadButton> pad)
    {
        this.keys = keys;
        this.pad = pad;
    }

    public static ControlBindings Default { get; } = new(
        new Dictionary<DriveAction, ImmutableArray<Key>>
        {
            [DriveAction.SteerLeft] = [Key.Left, Key.A],
            [DriveAction.SteerRight] = [Key.Right, Key.D],
            [DriveAction.Throttle] = [Key.Up, Key.W],
            [DriveAction.Brake] = [Key.Down, Key.S],
        }.ToImmutableDictionary(),
        new Dictionary<DriveAction, PadButton>
        {
            [DriveAction.SteerLeft] = PadButton.CrossLeft,
            [DriveAction.SteerRight] = PadButton.CrossRight,
            [DriveAction.Throttle] = PadButton.RightTrigger,
            [DriveAction.Brake] = PadButton.LeftTrigger,
        }.ToImmutableDictionary());

    public static IReadOnlyList<DriveAction> Actions { get; } = Enum.GetValues<DriveAction>();

    public ImmutableArray<Key> KeysFor(DriveAction action) => keys[action];

    public PadButton PadFor(DriveAction action) => pad[action];

    /// <summary>Any key bound to <paramref name="action"/> is held.</summary>
    public bool Held(InputState input, DriveAction action)
    {
        foreach (var key in keys[action])
        {
            if (input.IsHeld(key)) return true;
        }
        return false;
    }

    /// <summary>
    /// How far the pad button of <paramref name="action"/> is pressed, 0 to 1: a trigger's travel, otherwise 0 or 1.
    /// </summary>
    public float PadAmount(InputState input, DriveAction action) => pad[action] switch
    {
        PadButton.LeftTrigger => input.LeftTrigger,
        PadButton.RightTrigger => input.RightTrigger,
        var button => input.IsPadHeld(button) ? 1f : 0f,
    };

    /// <summary>
    /// The bindings with <paramref name="key"/> as the key in <paramref name="slot"/> of <paramref name="action"/>. A key
    /// bound elsewhere moves here, so one key never does two things; binding a key the action already has in its other
    /// slot swaps the two.
    /// </summary>
    public ControlBindings WithKey(DriveAction action, int slot, Key key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, KeysPerAction);
        if (Reserved.Contains(key)) throw new ArgumentException($"{key} is kept for the menus and cannot drive.", nameof(key));
        var result = keys.ToBuilder();
        var own = Padded(result[action]);
        var previous = own[slot];
        foreach (var other in Actions)
        {
            if (other == action) continue;
            var list = Padded(result[other]);
            int at = Array.IndexOf(list, key);
            if (at < 0) continue;
            list[at] = Key.None;
            result[other] = Trim(list);
        }
        int same = Array.IndexOf(own, key);
        if (same >= 0 && same != slot) own[same] = previous;
        own[slot] = key;
        result[action] = Trim(own);
        return new ControlBindings(result.ToImmutable(), pad);
    }

    /// <summary>The bindings with <paramref name="button"/> on <paramref name="action"/>; the action that had it takes this one's old button.</summary>
    public ControlBindings WithPad(DriveAction action, PadButton button)
    {
        if (ReservedPad.Contains(button)) throw new ArgumentException($"{button} is kept for the menus and cannot drive.", nameof(button));
        var result = pad.ToBuilder();
        var previous = result[action];
        foreach (var other in Actions)
        {
            if (other != action && result[other] == button) result[other] = previous;
        }
        result[action] = button;
        return new ControlBindings(keys, result.ToImmutable());
    }

    private static Key[] Padded(ImmutableArray<Key> list)
    {
        var slots = new Key[KeysPerAction];
        for (int i = 0; i < Math.Min(list.Length, KeysPerAction); i++) slots[i] = list[i];
        return slots;
    }

    // Empty slots are not kept, but a key stays in the slot it was given when the one before it is set.
    private static ImmutableArray<Key> Trim(Key[] slots)
    {
        int last = slots.Length - 1;
        while (last >= 0 && slots[last] == Key.None) last--;
        return [.. slots.Take(last + 1)];
    }

    /// <summary>The setting names, as settings.json and <c>--set</c> know them.</summary>
    public static string KeySetting(DriveAction action) => "Keys" + action;

    public static string PadSetting(DriveAction action) => "Pad" + action;

    public static IEnumerable<string> SettingNames => Actions.SelectMany(a => new[] { KeySetting(a), PadSetting(a) });

    /// <summary>The stored text of the keys of <paramref name="action"/>: names separated by commas, empty slots as "None".</summary>
    public string KeyText(DriveAction action) => string.Join(",", keys[action]);

    public string PadText(DriveAction action) => pad[action].ToString();

    /// <summary>
    /// Reads the bindings from the settings' texts (<paramref name="read"/> gives the text of a setting, or null when it
    /// is not set); a text that names no key or a reserved one is reported and the default kept for that action.
    /// </summary>
    public static ControlBindings Parse(Func<string, string?> read, Action<string> warn)
    {
        var result = Default;
        var keyBuilder = Default.keys.ToBuilder();
        var padBuilder = Default.pad.ToBuilder();
        foreach (var action in Actions)
        {
            if (read(KeySetting(action)) is { } keyText)
            {
                var parsed = ParseKeys(keyText);
                if (parsed is null) warn($"Setting {KeySetting(action)} must name up to {KeysPerAction} keys separated by commas (as \"Up,W\"), not \"{keyText}\"; using {Default.KeyText(action)}.");
                else keyBuilder[action] = parsed.Value;
            }
            if (read(PadSetting(action)) is { } padText)
            {
                if (Enum.TryParse<PadButton>(padText.Trim(), ignoreCase: true, out var button) && Enum.IsDefined(button) && !ReservedPad.Contains(button)
                    && !int.TryParse(padText, out _))
                    padBuilder[action] = button;
                else warn($"Setting {PadSetting(action)} must name a gamepad button (as \"RightTrigger\"), not \"{padText}\"; using {Default.PadText(action)}.");
            }
        }
        result = new ControlBindings(keyBuilder.ToImmutable(), padBuilder.ToImmutable());
        return result;
    }

    private static ImmutableArray<Key>? ParseKeys(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > KeysPerAction) return null;
        var list = new List<Key>();
        foreach (var part in parts)
        {
            if (part.Length == 0 || int.TryParse(part, out _)) return null;
            if (!Enum.TryParse<Key>(part, ignoreCase: true, out var key) || !Enum.IsDefined(key)) return null;
            if (key != Key.None && Reserved.Contains(key)) return null;
            list.Add(key);
        }
        return [.. list];
    }
}
