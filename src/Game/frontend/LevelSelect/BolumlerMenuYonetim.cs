using System.Globalization;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The level selection: twenty level buttons with their locks and best times, the difficulty panel shown at every
/// opening, the warning for a locked level, and the level's load behind the loading panel. Level N opens once level
/// N-1 has been finished in the first three places from here; a level once opened stays open through its time key.
/// </summary>
public sealed class BolumlerMenuYonetim : Component
{
    public const int Kolay = 1;
    public const int Orta = 2;
    public const int Zor = 3;

    /// <summary>The level buttons: index i holds level i+1, with the children "txtBolum", "txtSure" and "kilitliResim".</summary>
    public SceneObject[] bolumler = [];

    public LoadingManager? pnlLoading;
    public SceneObject? uyariPanel;
    public SceneObject? pnlZorluk;
    public SceneObject? pnlTekrarUyari;
    public Label? txtTekrarUyari;

    protected override void OnFirstFrame()
    {
        pnlLoading ??= Find(LevelSelectNames.PnlLoading)?.GetComponent<LoadingManager>();
        pnlLoading?.SceneObject.SetActive(false);
        pnlZorluk = Find(LevelSelectNames.PnlZorluk);
        uyariPanel = Find(LevelSelectNames.PnlUyari);
        uyariPanel?.SetActive(false);
        pnlTekrarUyari = Find(LevelSelectNames.PnlTekrarUyari);
        pnlTekrarUyari?.SetActive(false);

        var store = Engine.Store;
        if (bolumler.Length > 0 && store.HasKey(StoreKeys.Bolum(1)))
        {
            string ilk = store.GetString(StoreKeys.Bolum(1));
            if (ilk != StoreKeys.AcilmisBolumSuresi) SureGoster(bolumler[0], ilk);
        }

        for (int i = 1; i < bolumler.Length && i < StoreKeys.SonBolum; i++)
        {
            if (!store.HasKey(StoreKeys.BolumDerece(i))) continue; // keeps the scene's locked look
            var buton = bolumler[i];
            Cocuk(buton, LevelSelectNames.TxtBolum)?.SetActive(true);
            Cocuk(buton, LevelSelectNames.TxtSure)?.SetActive(true);
            Cocuk(buton, LevelSelectNames.KilitliResim)?.SetActive(false);
            string sure = store.GetString(StoreKeys.Bolum(i + 1));
            if (!string.IsNullOrEmpty(sure) && sure != StoreKeys.AcilmisBolumSuresi) SureGoster(buton, sure);
        }

        // An open level whose best race is kept offers it to watch.
        if (Engine.GetService<RaceRecordLibrary>() is { } kayitlar)
        {
            for (int i = 0; i < bolumler.Length; i++)
            {
                bool acik = i == 0 || store.HasKey(StoreKeys.BolumDerece(i));
                if (acik && kayitlar.HasBest(i + 1)) Cocuk(bolumler[i], LevelSelectNames.BtnIzle)?.SetActive(true);
            }
        }
    }

    /// <summary>Watches the best race kept for <paramref name="bolum"/>; one that cannot be replayed here says why.</summary>
    public void BolumIzle(int bolum)
    {
        var sorun = RecordProblem.Missing;
        var kayit = Engine.GetService<RaceRecordLibrary>()?.FindBest(bolum, out sorun);
        if (kayit is null)
        {
            if (txtTekrarUyari is not null) txtTekrarUyari.Text = TekrarSorunu(sorun);
            pnlTekrarUyari?.SetActive(true);
            return;
        }
        ReplayRequests.For(Engine).Ask(new ReplayRequest(kayit, ReplayReturn.LevelSelection));
    }

    public static string TekrarSorunu(RecordProblem sorun) => sorun switch
    {
        RecordProblem.OtherVersion => "Bu yarış oyunun başka bir sürümüyle kaydedilmiş; bu sürümde izlenemez. Yeni bir en iyi süre onun yerini alır.",
        RecordProblem.Damaged => "Bu yarışın kaydı bozulmuş; okunamadı. Yeni bir en iyi süre onun yerini alır.",
        RecordProblem.Unreadable => "Bu yarışın kaydı şu an okunamıyor.",
        _ => "Bu bölümün yarışı kayıtlı değil.",
    };

    public void btnTekrarUyariTamam_Clicked() => pnlTekrarUyari?.SetActive(false);

    /// <summary>
    /// Shows a stored best time on the button in the clock's form. A text that does not read as a time leaves the
    /// button as it is; the other buttons are not affected.
    /// </summary>
    private void SureGoster(SceneObject buton, string kayit)
    {
        if (!RaceTimeText.TryOku(kayit, out float saniye))
        {
            // A stored 0 is no time, like "0:00:00"; only a text that is not a number at all is worth a line in the log.
            if (!float.TryParse(kayit, NumberStyles.Float, CultureInfo.CurrentCulture, out _))
                Log.Warning($"The best time \"{kayit}\" of {buton.Name} does not read as a number; it is not shown.");
            return;
        }
        if (Cocuk(buton, LevelSelectNames.TxtSure)?.GetComponent<Label>() is { } label) label.Text = RaceTimeText.Saat(saniye);
    }

    public void Bolum1_Clicked()
    {
        SahneBilgi.yeniOyunMu = true;
        var store = Engine.Store;
        if (!store.HasKey(StoreKeys.Bolum(1))) store.SetString(StoreKeys.Bolum(1), StoreKeys.AcilmisBolumSuresi);
        Yukle(1);
    }

    public void Bolum2_Clicked() => BolumYukle("2", 2);
    public void Bolum3_Clicked() => BolumYukle("3", 3);
    public void Bolum4_Clicked() => BolumYukle("4", 4);
    public void Bolum5_Clicked() => BolumYukle("5", 5);
    public void Bolum6_Clicked() => BolumYukle("6", 6);
    public void Bolum7_Clicked() => BolumYukle("7", 7);
    public void Bolum8_Clicked() => BolumYukle("8", 8);
    public void Bolum9_Clicked() => BolumYukle("9", 9);
    public void Bolum10_Clicked() => BolumYukle("10", 10);
    public void Bolum11_Clicked() => BolumYukle("11", 11);
    public void Bolum12_Clicked() => BolumYukle("12", 12);
    public void Bolum13_Clicked() => BolumYukle("13", 13);
    public void Bolum14_Clicked() => BolumYukle("14", 14);
    public void Bolum15_Clicked() => BolumYukle("15", 15);
    public void Bolum16_Clicked() => BolumYukle("16", 16);
    public void Bolum17_Clicked() => BolumYukle("17", 17);
    public void Bolum18_Clicked() => BolumYukle("18", 18);
    public void Bolum19_Clicked() => BolumYukle("19", 19);
    public void Bolum20_Clicked() => BolumYukle("20", 20);

    /// <summary>The handler of level <paramref name="bolum"/>'s button, for builders that bind twenty buttons in a loop.</summary>
    public Action Handler(int bolum) => bolum switch
    {
        1 => Bolum1_Clicked, 2 => Bolum2_Clicked, 3 => Bolum3_Clicked, 4 => Bolum4_Clicked, 5 => Bolum5_Clicked,
        6 => Bolum6_Clicked, 7 => Bolum7_Clicked, 8 => Bolum8_Clicked, 9 => Bolum9_Clicked, 10 => Bolum10_Clicked,
        11 => Bolum11_Clicked, 12 => Bolum12_Clicked, 13 => Bolum13_Clicked, 14 => Bolum14_Clicked, 15 => Bolum15_Clicked,
        16 => Bolum16_Clicked, 17 => Bolum17_Clicked, 18 => Bolum18_Clicked, 19 => Bolum19_Clicked, 20 => Bolum20_Clicked,
        _ => throw new ArgumentOutOfRangeException(nameof(bolum), bolum, "levels are 1 to 20"),
    };

    /// <summary>Levels 2 to 20: marks a level race, checks the lock, opens the level on its first visit, loads it.</summary>
    private void BolumYukle(string bolumNo, int index)
    {
        SahneBilgi.yeniOyunMu = true;
        int bolum = int.Parse(bolumNo, NumberStyles.None, CultureInfo.InvariantCulture);
        var store = Engine.Store;
        if (!store.HasKey(StoreKeys.Bolum(bolum)))
        {
            if (!store.HasKey(StoreKeys.BolumDerece(bolum - 1)))
            {
                uyariPanel?.SetActive(true);
                return;
            }
            store.SetString(StoreKeys.Bolum(bolum), StoreKeys.AcilmisBolumSuresi);
        }
        Yukle(index);
    }

    private void Yukle(int index)
    {
        if (pnlLoading is null || pnlLoading.SceneObject.ActiveSelf) return; // a load is already under way
        pnlLoading.SceneObject.SetActive(true);
        pnlLoading.StartRoutine(pnlLoading.LoadProgress(index));
    }

    public void btnEasy_Clicked() => ZorlukSec(Kolay);
    public void btnMedium_Clicked() => ZorlukSec(Orta);
    public void btnHard_Clicked() => ZorlukSec(Zor);

    private void ZorlukSec(int zorluk)
    {
        Engine.Store.SetInt(StoreKeys.Zorluk, zorluk);
        pnlZorluk?.SetActive(false);
    }

    /// <summary>Opens the difficulty panel again to change the choice.</summary>
    public void btnZorluk_Clicked() => pnlZorluk?.SetActive(true);

    /// <summary>
    /// Back (Escape, the pad's back button) on the difficulty panel: with a difficulty chosen before, the panel closes
    /// and that choice stands, as a dialog's back does; with none ever chosen there is nothing to keep, and back leaves
    /// the level selection.
    /// </summary>
    public void pnlZorluk_Back()
    {
        if (Engine.Store.GetInt(StoreKeys.Zorluk) is >= Kolay and <= Zor) pnlZorluk?.SetActive(false);
        else btnGeri_Clicked();
    }

    public void btnOk_Clicked() => uyariPanel?.SetActive(false);

    public void btnGeri_Clicked() => Scenes.LoadBlocking(SceneNames.AnaMenu);

    private static SceneObject? Cocuk(SceneObject buton, string name) => buton.Transform.FindChild(name)?.SceneObject;
}
