using Kartal.Game.Catalog;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Game.Ui;
using Kartal.Platform.Audio;
using Kartal.Platform.Physics;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Race;

// Setting up the field when the scene is created: the player's kart from the garage's choice and its record, the
// computer karts from the level or from the player's kart, the laps, the volume, then the countdown.
public sealed partial class GeriSayim
{
    protected override void OnCreate()
    {
        int bolum = BolumNo;
        Playback = RacePlayback.Playing(Engine);
        // A replay races the seed it recorded; otherwise the seed given for this race, a fresh one, or the scene's own.
        if (Playback is not null) RaceRandom.Seed(SceneObject.Scene, Playback.Setup.Seed);
        else if (RaceSeed.For(Engine).Take() is int seed) RaceRandom.Seed(SceneObject.Scene, seed);
        // A replay needs neither the advert nor the database: it pays nothing, and a headless check has no cloud.
        if (Playback is null)
        {
            reklam = new AdmobReklam();
            reklam.CreateAndLoadRewardedAd();
        }
        // The race draws at the level the player chose, the lowest only when that is the choice; the menus after it
        // keep it too. (Setting the lowest for every race left the choice to the menus alone.)
        Engine.GraphicsQuality = GraphicsChoice.Secilen(Engine);
        dbManager = Playback is null ? DbManager.Instance : null;
        ArabaYukle();
        pnlLoading?.SetActive(false);
        pnlPaused?.SetActive(false);
        pnlBitis?.SetActive(false);
        sesKaynak = SceneObject.GetComponent<AudioSource>();
        if (Engine.Store.HasKey(StoreKeys.prfMuzik)) Engine.Audio.ListenerVolume = Engine.Store.GetFloat(StoreKeys.prfMuzik);
        if (bizimAraba is not null) bizimAraba.Enabled = false;

        CarEngine = [.. Scenes.FindAllByTag(Tags.AkilliKart).Select(k => k.GetComponent<CarEngine>()).OfType<CarEngine>()];
        YarisTohumu = Rastgele.SeedValue;
        Log.Info($"Race seed {YarisTohumu}.");
        // A room's computer karts grow with the level, as a level race's do: the same draws from the room's seed give
        // every member the same field, whatever kart each races.
        if (LevelRace || Grid is not null) SeviyeYarisi(bolum);
        else HizliYaris();
        Setup = new RaceSetup(bolum, Rastgele.SeedValue, LevelRace, Playback?.Setup.Difficulty ?? Engine.Store.GetInt(StoreKeys.Zorluk),
            selectedAraba, kartKaydi is null ? null : new KartUpgrades(kartKaydi.HizSeviye, kartKaydi.DonusSeviye, kartKaydi.FrenSeviye, kartKaydi.LastikSeviye),
            kartKaydi?.Renk ?? 1, Grid);

        toplamTur = MetinSayi(txtToplamTur);
        Time.TimeScale = 1f;
        StartRoutine(GeriSayimBaslat());
    }

    /// <summary>The seed of this race's draws (the computer karts' values and every later draw), for a replay to record.</summary>
    public int YarisTohumu { get; private set; }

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
        if (Playback is { Setup: var kurulum }) selectedAraba = kurulum.KartModel;
        else if (Engine.Store.HasKey(StoreKeys.seciliKart)) selectedAraba = Engine.Store.GetInt(StoreKeys.seciliKart);
        for (int i = KartCatalog.FirstModel; i <= KartCatalog.LastModel; i++)
        {
            var araba = Scenes.FindByName(ObjectNames.Araba(i));
            if (araba is null) continue;
            if (i == selectedAraba) bizimAraba = araba.GetComponent<ArabaKontrol>();
            else araba.SetActive(false);
        }

        var kayit = Playback is null ? dbManager?.arabalarListe?.FirstOrDefault(k => k.Model == selectedAraba) : KaydedilenKart(Playback.Setup);
        kartKaydi = kayit;
        if (bizimAraba is null || kayit is null) return;

        // The tyres follow the record even for a model outside the catalogue; the engine values need its entry.
        var ileriOn = KartCatalog.Forward(KartCatalog.FrontForwardStiffness);
        Set(bizimAraba.OnSolCol, forward: ileriOn);
        Set(bizimAraba.OnSagCol, forward: ileriOn);
        float onYan = KartCatalog.FrontSidewaysStiffness(kayit.Model, kayit.LastikSeviye);
        var yanOn = KartCatalog.Sideways(onYan);
        Set(bizimAraba.OnSolCol, sideways: yanOn);
        Set(bizimAraba.OnSagCol, sideways: yanOn);
        var ileriArka = KartCatalog.Forward(KartCatalog.RearForwardStiffness(kayit.Model));
        Set(bizimAraba.ArkaSolCol, forward: ileriArka);
        Set(bizimAraba.ArkaSagCol, forward: ileriArka);
        var yanArka = KartCatalog.Sideways(KartCatalog.RearSidewaysStiffness(onYan));
        Set(bizimAraba.ArkaSolCol, sideways: yanArka);
        Set(bizimAraba.ArkaSagCol, sideways: yanArka);

        if (!KartCatalog.IsModel(kayit.Model)) return;
        var d = KartCatalog.Tuning(kayit.Model, kayit.HizSeviye, kayit.DonusSeviye, kayit.FrenSeviye, kayit.LastikSeviye);
        bizimAraba.MaxMotorGucu = d.MaxMotorGucu;
        bizimAraba.MaxDonusAcisi = d.MaxDonusAcisi;
        bizimAraba.maxHiz = d.MaxHiz;
        bizimAraba.maxBreakTorque = d.MaxBreakTorque;
    }

    // The kart as it was when the race was recorded: the player may have upgraded it since.
    private static AracData? KaydedilenKart(RaceSetup kurulum) => kurulum.Kart is { } k
        ? new AracData(kurulum.KartModel) { HizSeviye = k.Speed, DonusSeviye = k.Steering, FrenSeviye = k.Brake, LastikSeviye = k.Tyres, Renk = kurulum.Paint }
        : null;

    private static void Set(WheelCollider? wheel, WheelFrictionCurve? forward = null, WheelFrictionCurve? sideways = null)
    {
        if (wheel is null) return;
        if (forward is { } f) wheel.ForwardFriction = f;
        if (sideways is { } s) wheel.SidewaysFriction = s;
    }
}
