using Kartal.Cloud.Accounts;
using Kartal.Game.Names;

namespace Kartal.Game.State;

/// <summary>
/// The authentication service: creates e-mail accounts (and has their records written), signs in, asks for
/// password-reset mails, and takes a player who is still signed in straight to the main menu.
/// </summary>
public sealed class AuthManager : Singleton<AuthManager>
{
    internal const string SignupBasarisiz = "SignupBaşarısızOldu ";

    /// <summary>The default instance of the account client; null only while no cloud connection is installed.</summary>
    public AccountClient? auth;

    public DbManager? db;
    public UserData? kullaniciBilgi;
    public AccountUser? newUser;
    public bool veriCekildi;

    /// <summary>The account of the latest successful e-mail sign-up of this run.</summary>
    public AccountUser? kullaniciAuto;

    /// <summary>
    /// Whether the account service has opened and restored a remembered sign-in. Until then the client reports no
    /// current user, so the login screen waits for this before it chooses between the remembered account and a sign-up.
    /// </summary>
    public bool IstemciHazir => Engine.GetService<GameCloudConnection>()?.IsReady == true;

    protected override void OnFirstFrame()
    {
        auth = VarsayilanIstemci();
        db = DbManager.Instance;
        kullaniciBilgi = UserData.Instance;
    }

    /// <summary>
    /// Creates an account; on success puts its id and <paramref name="userName"/> into the player record and has the
    /// records written. Yields the new account, or on failure (logged) what <see cref="kullaniciAuto"/> held before.
    /// </summary>
    public async Task<AccountUser?> SignUpEposta(string ePosta, string userName, string parola)
    {
        auth ??= VarsayilanIstemci();
        // A sign-up asked for in the frame this component was made comes before its first frame: take the records
        // here, or the new account would get no user record and no first kart.
        db ??= DbManager.Instance;
        kullaniciBilgi ??= UserData.Instance;
        var log = Log;
        if (auth is null)
        {
            log.Error(SignupBasarisiz + "the account service is not available.");
            return kullaniciAuto;
        }

        await HesapOlustur(auth, ePosta, userName, parola, log);
        return kullaniciAuto;
    }

    // Runs on from the creation's own completion: a worker thread of the client.
    private async Task HesapOlustur(AccountClient istemci, string ePosta, string userName, string parola, Kartal.Platform.Logging.Log log)
    {
        AccountUser yeni;
        try
        {
            yeni = await istemci.CreateAccountAsync(ePosta, parola).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            log.Error(SignupBasarisiz + "the sign-up was cancelled.");
            return;
        }
        catch (Exception hata) when (hata is not OutOfMemoryException)
        {
            log.Error(SignupBasarisiz + hata.Message);
            return;
        }

        kullaniciAuto = yeni;
        if (kullaniciBilgi is { } kayit)
        {
            kayit.UserID = yeni.Id;
            kayit.UserName = userName;
            db?.CreateUser(kayit);
        }
    }

    /// <summary>Asks for a password-reset mail; fails or is cancelled with the service.</summary>
    public Task SifreSifirla(string ePosta)
    {
        auth ??= VarsayilanIstemci();
        return auth is null
            ? Task.FromException(new InvalidOperationException("the account service is not available."))
            : auth.SendPasswordResetEmailAsync(ePosta);
    }

    /// <summary>Signs in; on success starts the loads of the player's records without waiting for them.</summary>
    public async Task<bool> Login(string ePosta, string parola)
    {
        auth ??= VarsayilanIstemci();
        if (auth is null)
        {
            return false;
        }

        AccountUser kullanici;
        try
        {
            kullanici = await auth.SignInAsync(ePosta, parola);
        }
        catch (Exception hata) when (hata is not OutOfMemoryException)
        {
            return false;
        }

        // Another account than the one in memory: its records replace the old ones instead of joining them.
        if (db?.userData is { UserID: { } eski } && eski != kullanici.Id)
        {
            db.ForgetPlayer();
        }

        if (db?.userData is { } kayit)
        {
            kayit.UserID = kullanici.Id;
        }

        db?.GetKullaniciBilgi();
        db?.GetAracBilgi();
        return true;
    }

    /// <summary>The client still holds a signed-in account: note its id and go to the main menu.</summary>
    public void AutoLogin(string userID)
    {
        db ??= DbManager.Instance;
        if (db?.userData is { } kayit)
        {
            kayit.UserID = userID;
        }

        try
        {
            Scenes.LoadBlocking(SceneNames.AnaMenu);
        }
        catch (ArgumentException hata)
        {
            Log.Error("AutoLogin: the main menu cannot be loaded: " + hata.Message);
        }
    }

    private AccountClient? VarsayilanIstemci() => Engine.GetService<GameCloudConnection>()?.Accounts;
}
