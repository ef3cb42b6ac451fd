using Kartal.Platform.Core;
using Kartal.Platform.Input;
using Kartal.Platform.UI;

namespace Kartal.Game.Garage;

/// <summary>
/// The garage on a desktop: left and right (the arrow keys, A and D, the pad's cross or stick) and the mouse wheel
/// move the row one panel and let it glide; up and down walk through the screen's buttons and Enter presses the one
/// chosen; Escape goes back. While the warning shows, Enter and Escape close it and nothing else reacts. While a
/// purchase asks for its yes, left and right choose between yes and no, Enter presses the one chosen (yes unless
/// another was chosen) and Escape says no.
/// </summary>
public sealed class GarageKeys : Component
{
    public GaleriEsasYonetim? galeri;
    public GaleriYonetim? sira;

    /// <summary>The buttons up and down walk through, in order; hidden or greyed ones are skipped.</summary>
    public Button[] dugmeler = [];

    // The stick counts once per lean, not every frame it is held over.
    private int cubukYonu;

    protected override void OnFrame()
    {
        if (galeri is null) return;
        var input = Input;
        var ui = UiSystem.For(Engine);

        if (galeri.UyariAcik)
        {
            if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape)) galeri.btnOk_Clicked();
            return;
        }

        if (galeri.pnlOnay is { IsOpen: true } onay)
        {
            Onay(input, ui, onay);
            return;
        }

        if (input.WasPressed(Key.Escape))
        {
            galeri.btnGeri_Clicked();
            return;
        }

        int adim = 0;
        if (input.WasPressed(Key.Left) || input.WasPressed(Key.A)) adim--;
        if (input.WasPressed(Key.Right) || input.WasPressed(Key.D)) adim++;
        if (input.ScrollDelta < 0) adim++;
        else if (input.ScrollDelta > 0) adim--;

        // The pad's cross also leans the stick value; its key press has already counted that lean.
        int yon = input.Stick.X <= -0.5f ? -1 : input.Stick.X >= 0.5f ? 1 : 0;
        if (yon != cubukYonu && yon != 0 && adim == 0) adim += yon;
        cubukYonu = yon;

        if (adim != 0) sira?.PaneleKay(Math.Sign(adim));

        if (input.WasPressed(Key.Down)) Sec(ui, 1);
        else if (input.WasPressed(Key.Up)) Sec(ui, -1);
        else if (input.WasPressed(Key.Enter) && ui.Selected is Button secili && secili.IsActiveAndEnabled) secili.Click();
    }

    private void Onay(InputState input, UiSystem ui, Ui.ConfirmDialog onay)
    {
        if (ui.Selected is not Button secili || (secili != onay.YesButton && secili != onay.NoButton)) ui.Select(secili = onay.YesButton!);
        if (input.WasPressed(Key.Escape)) onay.No();
        else if (input.WasPressed(Key.Enter)) secili.Click();
        else if (input.WasPressed(Key.Left) || input.WasPressed(Key.A) || input.WasPressed(Key.Up)) ui.Select(onay.YesButton);
        else if (input.WasPressed(Key.Right) || input.WasPressed(Key.D) || input.WasPressed(Key.Down)) ui.Select(onay.NoButton);
    }

    private void Sec(UiSystem ui, int yon)
    {
        int n = dugmeler.Length;
        if (n == 0) return;
        int simdiki = Array.IndexOf(dugmeler, ui.Selected as Button);
        int i = simdiki < 0 ? (yon > 0 ? -1 : n) : simdiki;
        for (int k = 0; k < n; k++)
        {
            i = ((i + yon) % n + n) % n;
            if (dugmeler[i].IsActiveAndEnabled && dugmeler[i].IsInteractableInHierarchy)
            {
                ui.Select(dugmeler[i]);
                return;
            }
        }
    }
}
