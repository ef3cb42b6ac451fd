using System.Numerics;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Input;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The settings screen's keys, which reach its toggles and its slider as well as its buttons: the arrows (or Tab)
/// move a frame between the rows and along a row, Enter or Space acts as a click on what the frame holds, Left and
/// Right move the slider, Escape goes back. The frame shows only once a key has been used and goes when the mouse
/// is pressed.
/// </summary>
public sealed class SettingsKeys : Component
{
    /// <summary>How far one press of Left or Right moves the slider, as a fraction of its range.</summary>
    public const float SliderAdimi = 0.05f;

    private const float Bosluk = 6f;

    private readonly List<UiControl[]> satirlar = [];
    private int satir;
    private int sutun;
    private bool gorunur;

    /// <summary>Runs when Escape is pressed.</summary>
    public Action? Geri { get; set; }

    /// <summary>The frame drawn round the control the keys act on.</summary>
    public LayoutRect? Cerceve { get; set; }

    /// <summary>The control the keys act on now, or null before the first key.</summary>
    public UiControl? Secili => gorunur && satirlar.Count > 0 ? satirlar[satir][Math.Min(sutun, satirlar[satir].Length - 1)] : null;

    /// <summary>Adds a row of controls below the rows added before.</summary>
    public void Satir(params UiControl?[] kontroller)
    {
        var dolu = kontroller.OfType<UiControl>().ToArray();
        if (dolu.Length > 0) satirlar.Add(dolu);
    }

    /// <summary>While this says so the keys are left alone (a panel on top, or a binding waiting for its key).</summary>
    public Func<bool>? Engel { get; set; }

    protected override void OnFrame()
    {
        if (Engel?.Invoke() == true) return;
        var input = Input;
        if (input.PointerPressed) Goster(false);
        if (input.WasPressed(Key.Escape))
        {
            Geri?.Invoke();
            return;
        }
        bool geri = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
        if (input.WasPressed(Key.Down) || (input.WasPressed(Key.Tab) && !geri)) Git(1);
        else if (input.WasPressed(Key.Up) || (input.WasPressed(Key.Tab) && geri)) Git(-1);
        else if (input.WasPressed(Key.Left)) Yana(-1);
        else if (input.WasPressed(Key.Right)) Yana(1);
        else if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)) Bas();
        CerceveyiYerlestir();
    }

    private void Git(int adim)
    {
        if (satirlar.Count == 0) return;
        if (!gorunur) Goster(true);
        else satir = (satir + adim + satirlar.Count) % satirlar.Count;
        if (Secili is { IsActiveAndEnabled: false }) Atla(adim);
        // Into a row of choices, the frame lands on the one that is on.
        int acik = Array.FindIndex(satirlar[satir], k => k is Toggle { IsOn: true });
        sutun = Math.Max(0, acik);
    }

    // A row hidden on this run (the display card without a window) is skipped.
    private void Atla(int adim)
    {
        for (int i = 0; i < satirlar.Count && Secili is { IsActiveAndEnabled: false }; i++) satir = (satir + adim + satirlar.Count) % satirlar.Count;
    }

    private void Yana(int adim)
    {
        if (!gorunur)
        {
            Goster(true);
            return;
        }
        switch (Secili)
        {
            case Slider slider:
                slider.Value = slider.MinValue + (slider.MaxValue - slider.MinValue) * Math.Clamp(slider.NormalizedValue + adim * SliderAdimi, 0f, 1f);
                break;
            default:
                sutun = Math.Clamp(Math.Min(sutun, satirlar[satir].Length - 1) + adim, 0, satirlar[satir].Length - 1);
                break;
        }
    }

    private void Bas()
    {
        if (!gorunur || Secili is not { IsInteractableInHierarchy: true } secili) return;
        switch (secili)
        {
            case Toggle toggle:
                // As a click: an "on" toggle of a group stays on.
                if (toggle.IsOn && toggle.Group is { AllowSwitchOff: false }) return;
                toggle.IsOn = !toggle.IsOn;
                break;
            case Button button:
                button.Click();
                break;
        }
    }

    private void Goster(bool acik)
    {
        gorunur = acik && satirlar.Count > 0;
        if (gorunur) Atla(1);
        Cerceve?.SceneObject.SetActive(gorunur);
    }

    private void CerceveyiYerlestir()
    {
        if (Cerceve is null || Secili?.Rect is not { } hedef) return;
        var ekran = UiSystem.For(Engine).ScreenSize;
        var yer = hedef.LocalRect(ekran);
        Cerceve.AnchorMin = Cerceve.AnchorMax = Cerceve.Pivot = Vector2.Zero;
        Cerceve.AnchoredPosition = new Vector2(yer.X - Bosluk, yer.Y - Bosluk);
        Cerceve.Size = new Vector2(yer.Width + 2 * Bosluk, yer.Height + 2 * Bosluk);
    }

    /// <summary>Builds the frame under <paramref name="root"/>, hidden, for <see cref="Cerceve"/>.</summary>
    public static LayoutRect CerceveYap(SceneObject root)
    {
        var obj = root.CreateChild("imgKlavyeSecimi");
        var rect = UiKit.Place(obj, UiKit.TopLeft, Vector2.Zero, Vector2.One);
        obj.AddComponent(new Image { Color = Platform.Rendering.Color.Transparent, OutlineColor = UiPalette.AccentLight, OutlineWidth = 2.5f, Roundness = 0.3f }).BlocksPointer = false;
        obj.SetActive(false);
        return rect;
    }
}
