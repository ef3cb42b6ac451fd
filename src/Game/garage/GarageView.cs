using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Garage;

/// <summary>
/// What the screen offers for the kart on show, after the controller has shown it: the upgrade and paint controls
/// only for a kart the player owns, the base values instead for a locked one; the kart itself on the stand; and the
/// balance in the money label every frame (a purchase does not write it).
/// </summary>
public sealed class GarageView : Component
{
    public GaleriEsasYonetim? galeri;

    /// <summary>Groups shown only for an owned kart, and the group shown only for a locked one.</summary>
    public SceneObject[] sahipliyken = [];
    public SceneObject[] kilitliyken = [];

    /// <summary>The showcase karts on the stand, one per model in model order.</summary>
    public SceneObject[] vitrinKartlari = [];

    /// <summary>The values of a locked model: top speed, torque, steering, brakes.</summary>
    public Label?[] temelDegerler = [];

    private const float GecisSuresi = 0.22f;
    private int gosterilen = -1;
    private float gecis = 1f;

    protected override void OnFrame()
    {
        if (galeri is null) return;
        int panel = galeri.SelectedPanId;
        bool sahip = galeri.GosterilenSahipli;
        foreach (var grup in sahipliyken) grup.SetActive(sahip);
        foreach (var grup in kilitliyken) grup.SetActive(!sahip && panel > 0);

        for (int i = 0; i < vitrinKartlari.Length; i++) vitrinKartlari[i].SetActive(i == panel);
        if (panel != gosterilen)
        {
            gosterilen = panel;
            gecis = 0f;
            TemelDegerleriYaz(panel + 1);
        }
        Buyut(panel);

        // Written into the label's own buffer: a still balance changes nothing and makes no text.
        if (galeri.txtPara is { } para && galeri.dbManager?.userData is { } oyuncu)
        {
            para.SetText(oyuncu.Para, default, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    // The kart that comes on show grows from a little smaller to its size, so the change reads as a new arrival.
    private void Buyut(int panel)
    {
        if (panel < 0 || panel >= vitrinKartlari.Length || gecis >= 1f) return;
        gecis = MathF.Min(1f, gecis + Time.UnscaledDeltaTime / GecisSuresi);
        float s = gecis * gecis * (3f - 2f * gecis);
        vitrinKartlari[panel].Transform.LocalScale = new System.Numerics.Vector3(0.82f + 0.18f * s);
    }

    private void TemelDegerleriYaz(int model)
    {
        if (!Catalog.KartCatalog.IsModel(model) || temelDegerler.Length < 4) return;
        var t = Catalog.KartCatalog.Tuning(model, 1, 1, 1, 1);
        Yaz(0, $"{t.MaxHiz:0} km/sa");
        Yaz(1, $"{t.MaxMotorGucu:0}");
        Yaz(2, $"{t.MaxDonusAcisi:0}°");
        Yaz(3, $"{t.MaxBreakTorque}");
    }

    private void Yaz(int i, string metin)
    {
        if (temelDegerler[i] is { } etiket) etiket.Text = metin;
    }
}
