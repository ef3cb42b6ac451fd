using Kartal.Game.State;
using Kartal.Platform.UI;

namespace Kartal.Game.Race;

// The pause panel's three control-mode toggles: they show the mode the player's kart drives with and, changed, set
// it on the kart and store it, as the settings screen does.
public sealed partial class GeriSayim
{
    /// <summary>Ticks the toggle of the kart's mode (or the stored one before the kart has started); the others go off.</summary>
    public void KontrolModunuGoster()
    {
        int mod = bizimAraba is { IsStarted: true } kart ? kart.Secim : Engine.Store.GetInt(StoreKeys.prfKontrol);
        tglDireksiyon?.SetIsOnWithoutNotify(mod == ControlModes.Direksiyon);
        tglSensor?.SetIsOnWithoutNotify(mod == ControlModes.Sensor);
        tglButtons?.SetIsOnWithoutNotify(mod is not (ControlModes.Direksiyon or ControlModes.Sensor));
    }

    public void tglDireksiyon_ValueChanged() => ModSec(tglDireksiyon, ControlModes.Direksiyon);

    public void tglSensor_ValueChanged() => ModSec(tglSensor, ControlModes.Sensor);

    public void tglButtons_ValueChanged() => ModSec(tglButtons, ControlModes.Butonlar);

    // A toggle switched off by its group is not a choice; only the one switched on stores its mode.
    private void ModSec(Toggle? toggle, int mod)
    {
        if (toggle is not { IsOn: true }) return;
        bizimAraba?.KontroluGuncelle(mod);
        Engine.Store.SetInt(StoreKeys.prfKontrol, mod);
        FlushStore();
    }
}
