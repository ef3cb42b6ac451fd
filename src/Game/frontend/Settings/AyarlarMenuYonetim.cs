using System.Globalization;
using Kartal.Game.Config;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Ui.Texts;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The settings screen. The control mode (three toggles that act as one group) and the music volume go to the
/// local store at once and are read by the race; the screen itself does not change the sound. Beside them, the
/// display choices of this machine (graphics quality, full screen, frame rate), which take effect at once and
/// are kept in the settings file.
/// </summary>
public sealed class AyarlarMenuYonetim : Component
{
    public const int Direksiyon = 1;
    public const int Sensor = 2;
    public const int Butonlar = 3;

    public Toggle? tglDireksiyon;
    public Toggle? tglSensor;
    public Toggle? tglButtons;
    public Slider? sldMuzik;

    /// <summary>The volume as a percentage beside the slider.</summary>
    public Label? txtMuzikDeger;

    /// <summary>Graphics quality 0, 1 and 2, as one group.</summary>
    public Toggle? tglKalite0;
    public Toggle? tglKalite1;
    public Toggle? tglKalite2;
    public Toggle? tglTamEkran;
    public Toggle? tglFps;
    public Toggle? tglHayalet;

    /// <summary>The card of the display choices; hidden on a run that has no display settings.</summary>
    public SceneObject? pnlGoruntu;

    /// <summary>The language choice, one of the two on; hidden on a run that has no language settings.</summary>
    public Toggle? tglTurkce;
    public Toggle? tglEnglish;
    public SceneObject? pnlDil;

    private DisplaySettings? goruntu;
    private LanguageSettings? dil;
    private bool geriDonuyor;

    private Toggle?[] Kaliteler => [tglKalite0, tglKalite1, tglKalite2];

    protected override void OnFirstFrame()
    {
        sldMuzik = Kontrol<Slider>(SettingsNames.SldMuzik);
        tglDireksiyon = Kontrol<Toggle>(SettingsNames.TglDireksiyon);
        tglSensor = Kontrol<Toggle>(SettingsNames.TglSensor);
        tglButtons = Kontrol<Toggle>(SettingsNames.TglButtons);

        var store = Engine.Store;
        if (store.HasKey(StoreKeys.prfMuzik)) sldMuzik?.SetValueWithoutNotify(store.GetFloat(StoreKeys.prfMuzik));
        else store.SetFloat(StoreKeys.prfMuzik, 1f);
        MuzikDegeriniGoster();

        GoruntuyuGoster();
        DiliGoster();

        if (!store.HasKey(StoreKeys.prfKontrol)) return;
        switch (store.GetInt(StoreKeys.prfKontrol))
        {
            case Direksiyon: Ac(tglDireksiyon); break;
            case Sensor: Ac(tglSensor); break;
            case Butonlar: Ac(tglButtons); break;
            default:
                // A value no mode has: show the tilt sensor, the race's fallback, and leave the store alone.
                Ac(tglSensor);
                tglButtons?.SetIsOnWithoutNotify(false);
                tglDireksiyon?.SetIsOnWithoutNotify(false);
                break;
        }
    }

    // A toggle switched off, by the group or by code, is not a choice: only the one switched on stores its mode.
    public void tglDireksiyon_ValueChanged()
    {
        if (tglDireksiyon is { IsOn: true }) ModSec(Direksiyon, tglSensor, tglButtons);
    }

    public void tglSensor_ValueChanged()
    {
        if (tglSensor is { IsOn: true }) ModSec(Sensor, tglDireksiyon, tglButtons);
    }

    public void tglButtons_ValueChanged()
    {
        if (tglButtons is { IsOn: true }) ModSec(Butonlar, tglDireksiyon, tglSensor);
    }

    public void slider_OnValueChanged()
    {
        if (sldMuzik is null) return;
        Engine.Store.SetFloat(StoreKeys.prfMuzik, sldMuzik.Value);
        Kaydet();
        MuzikDegeriniGoster();
    }

    public void tglKalite_ValueChanged()
    {
        int secilen = Array.FindIndex(Kaliteler, t => t is { IsOn: true });
        if (secilen >= 0 && secilen != goruntu?.GraphicsQuality) goruntu?.SetGraphicsQuality(secilen);
    }

    public void tglTamEkran_ValueChanged()
    {
        if (tglTamEkran is not null && tglTamEkran.IsOn != goruntu?.FullScreen) goruntu?.SetFullScreen(tglTamEkran.IsOn);
    }

    public void tglFps_ValueChanged()
    {
        if (tglFps is not null && tglFps.IsOn != goruntu?.ShowFrameRate) goruntu?.SetShowFrameRate(tglFps.IsOn);
    }

    public void tglHayalet_ValueChanged()
    {
        if (tglHayalet is not null && tglHayalet.IsOn != goruntu?.ShowGhost) goruntu?.SetShowGhost(tglHayalet.IsOn);
    }

    /// <summary>Every screen shows the chosen language from the next frame on, this one included.</summary>
    public void tglDil_ValueChanged()
    {
        if (tglEnglish is { IsOn: true }) dil?.Set(Language.English);
        else if (tglTurkce is { IsOn: true }) dil?.Set(Language.Turkish);
    }

    public void btnGeri_Clicked()
    {
        if (geriDonuyor) return;
        geriDonuyor = true;
        Scenes.LoadInBackground(SceneNames.AnaMenu);
    }

    private void ModSec(int mod, Toggle? diger1, Toggle? diger2)
    {
        Engine.Store.SetInt(StoreKeys.prfKontrol, mod);
        Kaydet();
        diger1?.SetIsOnWithoutNotify(false);
        diger2?.SetIsOnWithoutNotify(false);
    }

    private static void Ac(Toggle? toggle) => toggle?.SetIsOnWithoutNotify(true);

    private T? Kontrol<T>(string ad) where T : class => Find(ad)?.GetComponent<T>();

    private void MuzikDegeriniGoster()
    {
        if (txtMuzikDeger is not null && sldMuzik is not null)
            txtMuzikDeger.Text = "%" + MathF.Round(sldMuzik.NormalizedValue * 100f).ToString(CultureInfo.InvariantCulture);
    }

    private void GoruntuyuGoster()
    {
        goruntu = Engine.GetService<DisplaySettings>();
        if (goruntu is null)
        {
            // A run without display settings (a tool or a bare test scene): nothing to offer.
            pnlGoruntu?.SetActive(false);
            return;
        }
        Ac(Kaliteler[goruntu.GraphicsQuality]);
        tglTamEkran?.SetIsOnWithoutNotify(goruntu.FullScreen);
        tglFps?.SetIsOnWithoutNotify(goruntu.ShowFrameRate);
        tglHayalet?.SetIsOnWithoutNotify(goruntu.ShowGhost);
    }

    private void DiliGoster()
    {
        dil = Engine.GetService<LanguageSettings>();
        if (dil is null)
        {
            pnlDil?.SetActive(false);
            return;
        }
        Ac(dil.Language == Language.English ? tglEnglish : tglTurkce);
    }

    // A write that fails is logged by the store and stays pending for the next flush.
    private void Kaydet() => Engine.Store.Flush();
}
