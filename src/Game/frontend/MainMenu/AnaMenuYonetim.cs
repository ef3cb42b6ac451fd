using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Timing;

namespace Kartal.Game.Frontend;

/// <summary>
/// The hub: opens the level selection, the garage, the settings and the leaderboard, starts a quick race on a
/// random level, and starts loading the player's records once the database service is ready.
/// </summary>
public sealed class AnaMenuYonetim : Component
{
    /// <summary>The quick race draws from 1 up to, not including, this level: the last level is never drawn.</summary>
    public const int HizliYarisUstSinir = 20;

    public DbManager? dbManager;
    public AuthManager? auth;
    public LoadingManager? pnlLoading;

    /// <summary>The notice shown while the hub runs without a signed-in account, or null.</summary>
    public Kartal.Platform.Core.SceneObject? pnlHesapYok;

    /// <summary>Asks before the game closes.</summary>
    public Ui.ConfirmDialog? pnlCikis;

    /// <summary>The draw of the quick race; tests give it a seed.</summary>
    public Random zar = Random.Shared;

    private Task<bool>? _yenidenGiris;

    protected override void OnFirstFrame()
    {
        pnlLoading ??= Find(MainMenuNames.PnlLoading)?.GetComponent<LoadingManager>();
        pnlLoading?.SceneObject.SetActive(false);
        pnlHesapYok ??= Find(MainMenuNames.PnlHesapYok);
        pnlHesapYok?.SetActive(false);
        dbManager = DbManager.Instance;
        auth = AuthManager.Instance;
        // The hub is outside every room: a room race's finish that comes home here leaves the room too, so the next
        // race is no room's.
        if (dbManager?.oda is not null) dbManager.OdaDinleyiciKapat();
    }

    protected override void OnFrame()
    {
        if (dbManager is { initTamam: true } db)
        {
            var hesap = auth?.auth?.CurrentUser;
            if (db.userData is { } kayit) kayit.UserID = hesap?.Id;
            if (hesap is not null)
            {
                db.GetAracBilgi();
                db.GetKullaniciBilgi();
            }
            else
            {
                // Records are keyed by the account: without one they cannot load. Sign in again with what this
                // device stored at sign-up; that sign-in loads the records itself.
                _yenidenGiris = KayitliHesaplaGiris();
            }
            db.initTamam = false;
        }

        if (_yenidenGiris is { IsCompleted: true } giris)
        {
            _yenidenGiris = null;
            bool basarili = giris.IsCompletedSuccessfully && giris.ResultOfCompleted();
            if (!basarili && Engine.GetService<CloudResetNotice>() is { } sifirlama && sifirlama.TakeNewAccountRequest())
            {
                // The cloud's file was damaged and set aside with the account in it: a new guest account, so races
                // pay again. The login screen makes it and says what happened.
                Log.Warning("The account was lost with the damaged cloud file; a new guest account is made.");
                // The next hub loads the new account's records, as the first one would have.
                if (dbManager is not null) dbManager.initTamam = true;
                Scenes.LoadBlocking(SceneNames.Giris);
            }
            else if (!basarili)
            {
                Log.Warning("The hub runs without an account: the player's records cannot be loaded.");
                pnlHesapYok?.SetActive(true);
            }
        }
    }

    /// <summary>Signs in with the stored address and the password from the credential storage; false when either is missing.</summary>
    private Task<bool> KayitliHesaplaGiris()
    {
        string eposta = Engine.Store.GetString(StoreKeys.EPosta);
        string? parola = Engine.Credentials.Read(StoreKeys.Password);
        if (auth is null || string.IsNullOrEmpty(eposta) || string.IsNullOrEmpty(parola)) return Task.FromResult(false);
        Log.Info("No account is remembered; signing in again with the account stored on this device.");
        return auth.Login(eposta, parola);
    }

    public void btnYeniOyun_clicked() => Scenes.LoadBlocking(SceneNames.BolumlerMenu);

    public void btnMultiplayer_clicked() => BolumYukle();

    public void btnGaleri_clicked() => Scenes.LoadBlocking(SceneNames.GaleriMenu);

    public void btnAyarlar_clicked() => Scenes.LoadBlocking(SceneNames.AyarlarMenu);

    public void btnLeaderboard_clicked() => Scenes.LoadBlocking(SceneNames.SiralamaMenu);

    /// <summary>Asks whether to close the game (the quit button, or Escape on the menu).</summary>
    public void btnCikis_Clicked() => pnlCikis?.Ask("Oyundan çık", "Oyunu kapatmak istediğine emin misin? İlerlemen kayıtlı.", "ÇIK", Engine.RequestQuit);

    /// <summary>Closes the no-account notice.</summary>
    public void btnHesapYokTamam_Clicked() => pnlHesapYok?.SetActive(false);

    /// <summary>The quick race: a level from 1 to 19, whatever the level selection's locks say.</summary>
    private void BolumYukle()
    {
        if (pnlLoading is null || pnlLoading.SceneObject.ActiveSelf) return; // a load is already under way
        SahneBilgi.yeniOyunMu = false;
        int bolum = zar.Next(1, HizliYarisUstSinir);
        pnlLoading.SceneObject.SetActive(true);
        pnlLoading.StartRoutine(pnlLoading.LoadProgress(bolum));
    }
}
