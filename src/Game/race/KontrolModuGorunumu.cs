using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Race;

/// <summary>
/// Shows what the chosen control mode needs on the race screen: the steering wheel and its pedal in the
/// steering-wheel mode, a line that names the mode's devices in the others. It follows the mode as the kart has it
/// (the pause panel can change it), or as stored before the kart has started.
/// </summary>
public sealed class KontrolModuGorunumu : Component
{
    /// <summary>The race, whose player kart's mode is shown.</summary>
    public GeriSayim? Yaris { get; set; }

    /// <summary>Seconds of racing after which the hint goes, the player having seen it through the countdown.</summary>
    public const float IpucuSuresi = 6f;

    private ArabaKontrol? Kart => Yaris?.bizimAraba;

    /// <summary>The wheel and its pedal, shown in the steering-wheel mode only.</summary>
    public SceneObject? pnlDireksiyon { get; set; }

    /// <summary>One line naming how this mode drives.</summary>
    public Label? txtKontrolIpucu { get; set; }

    private int gosterilen = -1;
    private bool kolVardi;

    public int Mod => Kart is { IsStarted: true } kart ? kart.Secim : Engine.Store.GetInt(StoreKeys.prfKontrol);

    protected override void OnFrame()
    {
        // The hint lies on a strip of its own (the label's parent), which goes with it.
        var serit = txtKontrolIpucu?.SceneObject.Transform.Parent?.SceneObject;
        if (serit is not null && Yaris is { isYaris: true, t: > IpucuSuresi } && serit.ActiveSelf) serit.SetActive(false);
        int mod = Mod;
        bool kol = Input.PadConnected;
        if (mod == gosterilen && kol == kolVardi) return;
        gosterilen = mod;
        kolVardi = kol;
        pnlDireksiyon?.SetActive(mod == ControlModes.Direksiyon);
        if (txtKontrolIpucu is not null) txtKontrolIpucu.Text = Ipucu(mod, kol);
    }

    /// <summary>The hint line for a mode, with or without a gamepad connected.</summary>
    public static string Ipucu(int mod, bool kol = true) => mod switch
    {
        ControlModes.Sensor when !kol => "Oyun kolu bağlı değil · Ok tuşlarıyla sür: yukarı gaz, aşağı fren, sağ ve sol dön",
        ControlModes.Direksiyon => "Direksiyonu fareyle sürükle · FREN: fren, sonra geri · Ok tuşları da sürer",
        ControlModes.Sensor => "Kolun çubuğu: dön · Sağ tetik: gaz · Sol tetik: fren, sonra geri",
        _ => "Ok tuşları: yukarı gaz, aşağı fren ve geri, sağ ve sol dön · Fare: ekranın yarıları",
    };
}
