using System.Numerics;
using Kartal.Game.Config;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Input;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The settings screen's panel of driving keys: for each action two keyboard keys and one gamepad button. A binding
/// pressed (click, or Enter on it) waits for the next key, or for the next pad button in the pad column; Escape
/// stops waiting, then closes the panel. A key another action had moves here (the other action loses it), and the
/// change is in force and stored at once. Keys the menus keep (Escape, Enter, Tab, the F keys) cannot be bound.
/// </summary>
public sealed class KeyBindingPanel : Component
{
    public const string ObjectName = "pnlTuslar";
    public const string WaitText = "Bir tuşa basın… (Esc: vazgeç)";
    public const string WaitPadText = "Oyun kolunda bir düğmeye basın… (Esc: vazgeç)";
    public const string HintText = "Değiştirmek için bir tuşa tıklayın ya da Enter'a basın";

    private readonly Dictionary<(DriveAction Action, int Slot), Label> keyLabels = [];
    private readonly Dictionary<DriveAction, Label> padLabels = [];
    private (DriveAction Action, int Slot)? waiting; // slot -1 waits for a pad button
    private long waitFrom;
    private long quietUntil;

    public Label? txtDurum { get; set; }

    /// <summary>Where the bindings are kept; the engine's service when not set.</summary>
    public BindingSettings? Settings { get; set; }

    /// <summary>True while a binding waits for its key.</summary>
    public bool Waiting => waiting is not null;

    /// <summary>True while the panel is up, or in the frame it closed (its Escape must not reach the screen behind).</summary>
    public bool HoldsKeys => SceneObject.ActiveSelf || Time.FrameCount <= quietUntil;

    /// <summary>True while a wait is on, or in the frame it ended (its key must not also act on the panel).</summary>
    public bool HoldsPanelKeys => Waiting || Time.FrameCount <= quietUntil;

    private BindingSettings? Store => Settings ?? Engine.GetService<BindingSettings>();

    private ControlBindings Bindings => Store?.Bindings ?? Engine.GetService<ControlBindings>() ?? ControlBindings.Default;

    public void Open()
    {
        SceneObject.SetActive(true);
        waiting = null;
        Show();
    }

    public void Close()
    {
        waiting = null;
        quietUntil = Time.FrameCount + 1;
        SceneObject.SetActive(false);
    }

    /// <summary>Starts waiting for the key of <paramref name="action"/> in <paramref name="slot"/> (−1: its pad button).</summary>
    public void Wait(DriveAction action, int slot)
    {
        waiting = (action, slot);
        waitFrom = Time.FrameCount + 1; // the press that started the wait is not the key to bind
        Show();
    }

    public void Reset()
    {
        Save(ControlBindings.Default);
        waiting = null;
        Show();
    }

    protected override void OnFrame()
    {
        if (waiting is not { } w || Time.FrameCount < waitFrom) return;
        var input = Input;
        // The pad column first: the pad's B also presses Escape for the menus, and here it is a button to bind.
        if (w.Slot < 0)
        {
            foreach (var button in input.PressedPadButtons)
            {
                if (ControlBindings.ReservedPad.Contains(button)) continue;
                Take(Bindings.WithPad(w.Action, button));
                return;
            }
        }
        if (input.WasPressed(Key.Escape))
        {
            waiting = null;
            quietUntil = Time.FrameCount;
            Show();
            return;
        }
        if (w.Slot < 0) return;
        foreach (var key in input.PressedKeys)
        {
            if (ControlBindings.Reserved.Contains(key)) continue;
            Take(Bindings.WithKey(w.Action, w.Slot, key));
            return;
        }
    }

    private void Take(ControlBindings bindings)
    {
        Save(bindings);
        waiting = null;
        quietUntil = Time.FrameCount;
        Show();
    }

    private void Save(ControlBindings bindings)
    {
        if (Store is { } store)
        {
            if (!store.Set(bindings) && txtDurum is not null) txtDurum.Text = "Kaydedilemedi: değişiklik yalnız bu oturumda geçerli";
        }
        else
        {
            Engine.SetService(bindings);
        }
    }

    private void Show()
    {
        var bindings = Bindings;
        foreach (var ((action, slot), label) in keyLabels)
        {
            var keys = bindings.KeysFor(action);
            label.Text = waiting == (action, slot) ? "…" : slot < keys.Length && keys[slot] != Key.None ? KeyName(keys[slot]) : "—";
        }
        foreach (var (action, label) in padLabels) label.Text = waiting == (action, -1) ? "…" : PadName(bindings.PadFor(action));
        if (txtDurum is not null) txtDurum.Text = waiting is { Slot: < 0 } ? WaitPadText : waiting is not null ? WaitText : HintText;
    }

    /// <summary>Builds the panel under <paramref name="root"/>, hidden; returns it with its rows for the keys' frame.</summary>
    public static (KeyBindingPanel Panel, SettingsKeys Keys) Build(SceneObject root)
    {
        var shade = UiKit.Panel(root, ObjectName, UiKit.Centre, Vector2.Zero, null, UiPalette.Shade);
        var card = UiKit.Card(shade, "pnlTuslarKart", UiKit.Centre, Vector2.Zero, new Vector2(860, 540));
        UiKit.Text(card, "txtTuslarBaslik", "TUŞLAR VE OYUN KOLU", UiKit.Top, new Vector2(0, 22), new Vector2(800, 44), 34f, UiPalette.Accent);
        var panel = shade.AddComponent<KeyBindingPanel>();
        var keys = shade.AddComponent(new SettingsKeys { Geri = panel.CloseUnlessWaiting, Engel = () => panel.HoldsPanelKeys });

        string[] heads = ["", "Tuş", "İkinci tuş", "Oyun kolu"];
        float[] columns = [40, 300, 480, 660];
        for (int c = 1; c < heads.Length; c++)
            UiKit.Text(card, "lblSutun" + c, heads[c], UiKit.TopLeft, new Vector2(columns[c], 84), new Vector2(160, 28), 19f, UiPalette.TextMuted);

        string[] names = ["Sola dön", "Sağa dön", "Gaz", "Fren / geri"];
        for (int row = 0; row < ControlBindings.Actions.Count; row++)
        {
            var action = ControlBindings.Actions[row];
            float y = 122 + row * 70;
            UiKit.Text(card, "lblEylem" + action, names[row], UiKit.TopLeft, new Vector2(columns[0], y + 8), new Vector2(240, 40), 24f, UiPalette.Text, TextAlign.Left);
            var cells = new UiControl[3];
            for (int slot = 0; slot < ControlBindings.KeysPerAction; slot++)
            {
                int s = slot;
                var button = UiKit.StyledButton(card, $"btnTus{action}{slot}", "", UiKit.TopLeft, new Vector2(columns[slot + 1], y), new Vector2(160, 54),
                    () => panel.Wait(action, s), ButtonStyle.Secondary, null, 24f);
                panel.keyLabels[(action, slot)] = button.SceneObject.Transform.FindChild("Text")!.SceneObject.GetComponent<Label>()!;
                cells[slot] = button;
            }
            var pad = UiKit.StyledButton(card, $"btnKol{action}", "", UiKit.TopLeft, new Vector2(columns[3], y), new Vector2(160, 54),
                () => panel.Wait(action, -1), ButtonStyle.Secondary, null, 24f);
            panel.padLabels[action] = pad.SceneObject.Transform.FindChild("Text")!.SceneObject.GetComponent<Label>()!;
            cells[2] = pad;
            keys.Satir(cells);
        }
        panel.txtDurum = UiKit.Text(card, "txtTuslarDurum", HintText, UiKit.TopLeft, new Vector2(40, 408), new Vector2(780, 30), 19f, UiPalette.TextMuted, TextAlign.Left);
        var reset = UiKit.StyledButton(card, "btnTuslarVarsayilan", "VARSAYILAN", UiKit.Bottom, new Vector2(-150, -26), new Vector2(260, 56), panel.Reset, ButtonStyle.Secondary, null, 22f);
        var done = UiKit.StyledButton(card, "btnTuslarTamam", "TAMAM", UiKit.Bottom, new Vector2(150, -26), new Vector2(260, 56), panel.Close, ButtonStyle.Primary, null, 22f);
        keys.Satir(reset, done);
        keys.Cerceve = SettingsKeys.CerceveYap(shade);
        shade.SetActive(false);
        return (panel, keys);
    }

    private void CloseUnlessWaiting()
    {
        if (!HoldsPanelKeys) Close();
    }

    /// <summary>A key as the panel names it.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Up => "Yukarı", Key.Down => "Aşağı", Key.Left => "Sol ok", Key.Right => "Sağ ok",
        Key.Space => "Boşluk", Key.Home => "Home", Key.End => "End",
        Key.LeftShift => "Sol Shift", Key.RightShift => "Sağ Shift",
        Key.LeftControl => "Sol Ctrl", Key.RightControl => "Sağ Ctrl",
        Key.LeftAlt => "Sol Alt", Key.RightAlt => "Sağ Alt",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>A pad button as the panel names it (the common pad's letters).</summary>
    public static string PadName(PadButton button) => button switch
    {
        PadButton.FaceDown => "A", PadButton.FaceRight => "B", PadButton.FaceLeft => "X", PadButton.FaceUp => "Y",
        PadButton.CrossUp => "Yön yukarı", PadButton.CrossDown => "Yön aşağı", PadButton.CrossLeft => "Yön sol", PadButton.CrossRight => "Yön sağ",
        PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB", PadButton.LeftTrigger => "LT", PadButton.RightTrigger => "RT",
        PadButton.LeftStickPress => "L3", PadButton.RightStickPress => "R3",
        _ => button.ToString(),
    };
}
