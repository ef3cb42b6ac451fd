using Kartal.Game.Frontend;
using Kartal.Game.State;
using Kartal.Platform.Audio;
using Kartal.Platform.Physics;
using Kartal.Platform.Rendering;
using Kartal.Platform.Timing;

namespace Kartal.Game.Race;

// Setting up the field when the scene is created: the player's kart from the garage's choice and its record, the
// computer karts from the level or from the player's kart, the laps, the volume, then the countdown.
public sealed partial class GeriSayim
{
    private static readonly (float Motor, float Donus, float Hiz, int Fren)[] ModelDegerleri =
    [
        (1100f, 17f, 105f, 75),
        (1200f, 17f, 125f, 90),
        (1400f, 17f, 140f, 101),
        (1600f, 20f, 155f, 113),
        (1800f, 20f, 170f, 121),
    ];

    protected override void OnCreate()
    {
        int bolum = BolumNo;
        reklam = new AdmobReklam();
        reklam.CreateAndLoadRewardedAd();
        Engine.GraphicsQuality = GraphicsQuality.Low; // the first level of the engine's list
        bekletici = new WaitGameSeconds(1f);
        dbManager = DbManager.Instance;
        ArabaYukle();
        pnlLoading?.SetActive(false);
        pnlPaused?.SetActive(false);
        pnlBitis?.SetActive(false);
        sesKaynak = SceneObject.GetComponent<AudioSource>();
        if (Engine.Store.HasKey(TercihAnahtarlari.prfMuzik)) Engine.Audio.ListenerVolume = Engine.Store.GetFloat(TercihAnahtarlari.prfMuzik);
        if (bizimAraba is not null) bizimAraba.Enabled = false;

        CarEngine = [.. Scenes.FindAllByTag("AkilliKart").Select(k => k.GetComponent<CarEngine>()).OfType<CarEngine>()];
        if (SahneBilgi.yeniOyunMu) SeviyeYarisi(bolum);
        else HizliYaris();

        toplamTur = MetinSayi(txtToplamTur);
        siralamaSayilar = [];
        Time.TimeScale = 1f;
        StartRoutine(GeriSayimBaslat());
    }

    // The scene's own seeded draws, so that a race with the same seed and inputs replays exactly.
    private RaceRandom Rastgele => RaceRandom.For(SceneObject.Scene);

    private void SeviyeYarisi(int bolum)
    {
        foreach (var ai in CarEngine)
        {
            ai.Enabled = false;
            ai.maxMotorTorque = bolum * 40 + 875;
            ai.maxSpeed = Rastgele.RangeInclusive(75, 86) + 5 * bolum;
        }
    }

    private void HizliYaris()
    {
        int a = Rastgele.RangeInclusive(-15, 2);
        float oyuncuHiz = bizimAraba?.maxHiz ?? 0f;
        float oyuncuMotor = bizimAraba?.MaxMotorGucu ?? 0f;
        // A kart given so low a limit in the editor that the range is empty races at the lowest speed, 75.
        int ust = Math.Max(76, a + (int)oyuncuHiz);
        foreach (var ai in CarEngine)
        {
            int b = Rastgele.RangeInclusive(75, ust - 1);
            ai.maxSpeed = b;
            ai.maxMotorTorque = oyuncuMotor + 3 * a;
            ai.maxBreakeTorque = b / 3;
            ai.Enabled = false;
        }
    }

    /// <summary>Chooses the player's kart among "Araba1" to "Araba5" and tunes it from its record.</summary>
    public void ArabaYukle()
    {
        if (Engine.Store.HasKey(TercihAnahtarlari.seciliKart)) selectedAraba = Engine.Store.GetInt(TercihAnahtarlari.seciliKart);
        for (int i = 1; i <= 5; i++)
        {
            var araba = Scenes.FindByName("Araba" + i);
            if (araba is null) continue;
            if (i == selectedAraba) bizimAraba = araba.GetComponent<ArabaKontrol>();
            else araba.SetActive(false);
        }

        var liste = dbManager?.arabalarListe;
        var kayit = liste?.FirstOrDefault(k => k.Model == selectedAraba);
        if (bizimAraba is null || kayit is null) return;

        var ileriOn = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 0.85f);
        Set(bizimAraba.OnSolCol, forward: ileriOn);
        Set(bizimAraba.OnSagCol, forward: ileriOn);
        var yanOn = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 0.87f + 0.02f * kayit.LastikSeviye + 0.1f * kayit.Model);
        Set(bizimAraba.OnSolCol, sideways: yanOn);
        Set(bizimAraba.OnSagCol, sideways: yanOn);
        var ileriArka = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1.35f + 0.05f * kayit.Model);
        Set(bizimAraba.ArkaSolCol, forward: ileriArka);
        Set(bizimAraba.ArkaSagCol, forward: ileriArka);
        float arkaYan = (bizimAraba.OnSagCol?.SidewaysFriction.Stiffness ?? yanOn.Stiffness) + 0.1f;
        var yanArka = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, arkaYan);
        Set(bizimAraba.ArkaSolCol, sideways: yanArka);
        Set(bizimAraba.ArkaSagCol, sideways: yanArka);

        if (kayit.Model is < 1 or > 5) return;
        var d = ModelDegerleri[kayit.Model - 1];
        bizimAraba.MaxMotorGucu = d.Motor + 20 * kayit.HizSeviye;
        bizimAraba.MaxDonusAcisi = d.Donus + 1 * kayit.DonusSeviye;
        bizimAraba.maxHiz = d.Hiz + 2 * kayit.HizSeviye;
        bizimAraba.maxBreakTorque = d.Fren + 3 * kayit.FrenSeviye;
    }

    private static void Set(WheelCollider? wheel, WheelFrictionCurve? forward = null, WheelFrictionCurve? sideways = null)
    {
        if (wheel is null) return;
        if (forward is { } f) wheel.ForwardFriction = f;
        if (sideways is { } s) wheel.SidewaysFriction = s;
    }
}
