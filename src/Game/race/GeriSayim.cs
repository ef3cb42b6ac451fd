using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Game.Ui;
using Kartal.Platform.Audio;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Race;

/// <summary>
/// The race manager, one per race scene: prepares the field when the scene is created, runs the countdown, keeps
/// the clock, keeps the order of the field and the player's lap in every physics step, notices finishers and shows
/// the results. Its public handlers are the in-race menu. The steps live in partial files by concern.
/// </summary>
public sealed partial class GeriSayim : Component
{
    public AdmobReklam? reklam;
    /// <summary>Says why a press of the video button showed no video.</summary>
    public Ui.Toast? reklamNotu;
    public AudioClip? korna;
    public AudioSource? sesKaynak;
    public Label? txtGeriSayim;
    public CarEngine[] CarEngine = [];
    public Label? txtSure;
    public Label? txtToplamTur;
    public ArabaKontrol? bizimAraba;
    public Label? txtPos;
    public Label? txtTur;
    public int toplamTur = 1;
    public bool anaKamera = true;
    public Toggle? tglDireksiyon;
    public Toggle? tglSensor;
    public Toggle? tglButtons;
    public Slider? sldMuzik;
    public SceneObject? pnlPaused;
    public SceneObject? pnlLoading;
    public SceneObject? pnlBitis;
    public Label? txtSureBitis;
    public Label? txtPosBitis;
    public Label? txtOdulBitis;
    public Label? txtTotalPoint;
    public Label? txtGainedPoint;
    public Label? txtBolumNo;
    public Label? txtBestSure;
    public bool isYaris;
    public float startTime;
    public float t;
    public int selectedAraba = 1;
    public DbManager? dbManager;
    /// <summary>The clock's minutes and seconds as shown, made on reading (the clock label itself is written without strings).</summary>
    public string dakika => RaceTimeText.Parcala(t).Dakika;
    public string saniye => RaceTimeText.Parcala(t).Saniye;

    /// <summary>What set this race up (the level, the seed, the kind of race, the difficulty, the kart), once the scene is made.</summary>
    public RaceSetup? Setup { get; private set; }

    /// <summary>
    /// The field of a room's race (set by the level's builder, from the room or from the record played), or null for
    /// the level's usual field.
    /// </summary>
    public RaceGrid? Grid { get; set; }

    /// <summary>A room's race raced live (not a replay of one): time runs on under the pause panel, and the room pays.</summary>
    public bool OdaYarisi => Grid is not null && Playback is null;

    /// <summary>The scene a room's race goes back to (the room's screen) from the finish panel; the main menu when null.</summary>
    public int? DonusSahnesi { get; set; }

    /// <summary>Leaves the room: a room's race left for the main menu.</summary>
    public Action? OdadanAyril { get; set; }

    /// <summary>The record this race plays instead of the player, or null for the player's own race.</summary>
    public RaceRecord? Playback { get; private set; }

    /// <summary>A race from the level selection (true) or a quick race.</summary>
    public bool LevelRace => Playback?.Setup.LevelRace ?? SahneBilgi.yeniOyunMu;

    /// <summary>Raised once, in the standings pass that sees the player finish, after the finish steps.</summary>
    public event Action? Finished;

    private AracData? kartKaydi;

    /// <summary>The countdown is over and the karts have been let go.</summary>
    public bool KartlarBirakildi { get; private set; }

    /// <summary>The level number shown in the scene, which is also its build index.</summary>
    private int BolumNo => MetinSayi(txtBolumNo);

    private static int MetinSayi(Label? label) =>
        int.TryParse(label?.Text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
}
