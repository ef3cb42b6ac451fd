using Kartal.Cloud;
using Kartal.Cloud.Accounts;
using Kartal.Cloud.Tree;
using Kartal.Contract;

namespace Kartal.Game.State;

/// <summary>The updates of the player's money, points, level, karts and profile.</summary>
public sealed partial class DbManager
{
    private readonly object kuyrukKilidi = new();

    // Money and points updates run one after another: each works from the memory its predecessor left, so two
    // overlapping updates neither lose money nor leave memory and database apart.
    private Task kayitKuyrugu = Task.CompletedTask;

    /// <summary>
    /// Takes <paramref name="para"/> away from the money (a reward is passed negated), in the database and in memory.
    /// Completes once memory has changed; <see cref="gorevTamamlandi"/> is raised after that, so a screen that acts on it
    /// shows the new money.
    /// </summary>
    public Task UpdatePara(int para) => Sirala(() => ParayiGuncelle(para));

    /// <summary>Adds <paramref name="puan"/> to the overall points, then works the level out again and stores it when it rose.</summary>
    public Task UpdatePuan(int puan) => Sirala(() => PuaniGuncelle(puan));

    /// <summary>Repaints the first kart of <paramref name="model"/>; fails when the player has none.</summary>
    public async Task UpdateRenk(int renk, int model)
    {
        var arac = arabalarListe.FirstOrDefault(a => a.Model == model)
            ?? throw new InvalidOperationException($"UpdateRenk: the player has no kart of model {model}.");
        var araclar = AracDugumu(nameof(UpdateRenk));
        if (araclar is null || !GecerliAnahtar(arac.Araba_ID, nameof(UpdateRenk)))
        {
            throw new InvalidOperationException($"UpdateRenk: the kart of model {model} cannot be written now.");
        }

        var log = Log;
        await araclar.Child(arac.Araba_ID!).Child(nameof(AracData.Renk)).SetValueAsync(renk).ContinueWith(
            yazma =>
            {
                Uyar(log, yazma, "UpdateRenk: the colour could not be written: ");
                arac.Renk = renk;
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>Rewrites the whole record of a kart the caller has just changed; a failure goes to the log.</summary>
    public void UpdateArac(AracData aracBilgi)
    {
        ArgumentNullException.ThrowIfNull(aracBilgi);
        SonAracYazma = AraciYaz(aracBilgi);
    }

    /// <summary>The latest kart rewrite, for tests that wait for it.</summary>
    internal Task SonAracYazma { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Changes what the player changed of the account: an empty <paramref name="Nam"/>, <paramref name="Eposta"/> or
    /// <paramref name="parola"/> stays as it is. A new address or password needs a recent sign-in, so only then is the
    /// account re-authenticated, with the stored address and password. A new name goes to the account, to the user
    /// record (the leaderboard shows that one) and to the local store; the address and the password are stored only
    /// once the service has taken them, so the next re-authentication still works. Every change is tried and logged
    /// with its fixed texts; when any of them did not take, the operation fails with a
    /// <see cref="ProfileChangeException"/> that names each one, after what did take has been kept.
    /// </summary>
    public async Task UpdateProfil(string Nam, string Eposta, string parola)
    {
        var istemci = auth?.auth ?? baglanti?.Accounts
            ?? throw new InvalidOperationException("UpdateProfil: the account service is not available.");
        var store = Engine.Store;
        var credentials = Engine.Credentials;
        bool ad = !string.IsNullOrEmpty(Nam), eposta = !string.IsNullOrEmpty(Eposta), sifre = !string.IsNullOrEmpty(parola);
        if (!ad && !eposta && !sifre) return;

        var kullanici = istemci.CurrentUser
            ?? throw new ProfileChangeException([new(ProfileChangeException.Part.Account, new CloudException(CloudErrorCode.NotSignedIn, "no account is signed in"))]);

        if (eposta || sifre)
        {
            var kimlik = AccountClient.CreateCredential(store.GetString(StoreKeys.EPosta), credentials.Read(StoreKeys.Password) ?? string.Empty);
            try
            {
                await istemci.ReauthenticateAsync(kullanici, kimlik);
            }
            catch (Exception hata) when (hata is CloudException or OperationCanceledException)
            {
                throw new ProfileChangeException([new(ProfileChangeException.Part.Reauthentication, hata)]);
            }
            kullanici = istemci.CurrentUser
                ?? throw new ProfileChangeException([new(ProfileChangeException.Part.Account, new CloudException(CloudErrorCode.NotSignedIn, "the account was signed out"))]);
        }

        var hatalar = new List<ProfileChangeException.Failure>();
        if (ad)
        {
            var sonuc = await Degisiklik(istemci.UpdateDisplayNameAsync(kullanici, Nam), "UpdateUserProfileAsync", "User profile updated successfully.");
            // The leaderboard lists the user record's name: it changes with the account's.
            if (sonuc is null) sonuc = await AdiKaydet(Nam);
            if (sonuc is null)
            {
                store.SetString(StoreKeys.OyuncuAd, Nam);
                if (userData is { } kayit) kayit.UserName = Nam;
            }
            else hatalar.Add(new(ProfileChangeException.Part.Name, sonuc));
        }
        if (eposta)
        {
            var sonuc = await Degisiklik(istemci.UpdateEmailAsync(kullanici, Eposta), "UpdateEmailAsync", "User email updated successfully.");
            if (sonuc is null) store.SetString(StoreKeys.EPosta, Eposta);
            else hatalar.Add(new(ProfileChangeException.Part.Email, sonuc));
        }
        if (sifre)
        {
            var sonuc = await Degisiklik(istemci.UpdatePasswordAsync(kullanici, parola), "UpdatePasswordAsync", "Password updated successfully.");
            if (sonuc is null) credentials.Write(StoreKeys.Password, parola);
            else hatalar.Add(new(ProfileChangeException.Part.Password, sonuc));
        }
        if (hatalar.Count > 0) throw new ProfileChangeException(hatalar);
    }

    /// <summary>Writes the new name into the user record; the failure, or null.</summary>
    private async Task<Exception?> AdiKaydet(string ad)
    {
        var kullanici = KullaniciDugumu(nameof(UpdateProfil));
        if (kullanici is null) return new InvalidOperationException("UpdateProfil: the user record cannot be written now.");
        try
        {
            await kullanici.Child(nameof(UserData.UserName)).SetValueAsync(ad);
            return null;
        }
        catch (Exception hata) when (hata is not OutOfMemoryException)
        {
            Log.Warning("UpdateProfil: the new name could not be written to the user record: " + hata.GetBaseException().Message);
            return hata;
        }
    }

    /// <summary>Queues <paramref name="guncelleme"/> behind the updates before it; internal for the tests of the queue.</summary>
    internal Task Sirala(Func<Task> guncelleme)
    {
        lock (kuyrukKilidi)
        {
            var onceki = kayitKuyrugu;
            var bu = SiraylaCalistir(onceki, guncelleme);
            kayitKuyrugu = bu;
            return bu;
        }
    }

    // A predecessor that failed has reported its failure to its own caller; passing it on would fail every later
    // update of the run. Each update reads the money from memory, which only a completed update has changed.
    // The wait resumes where the caller was (the frame thread), as a plain await would.
    private static async Task SiraylaCalistir(Task onceki, Func<Task> guncelleme)
    {
        await onceki.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ContinueOnCapturedContext);
        await guncelleme();
    }

    private async Task ParayiGuncelle(int para)
    {
        var kayit = userData;
        var kullanici = KullaniciDugumu(nameof(UpdatePara));
        if (kayit is null || kullanici is null)
        {
            return;
        }

        var log = Log;
        await kullanici.Child(nameof(UserData.Para)).SetValueAsync(kayit.Para - para).ContinueWith(
            yazma => Uyar(log, yazma, "UpdatePara: the money could not be written: "),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        kayit.Para -= para;
        RaiseCompleted();
    }

    private async Task PuaniGuncelle(int puan)
    {
        var kayit = userData;
        var kullanici = KullaniciDugumu(nameof(UpdatePuan));
        if (kayit is null || kullanici is null)
        {
            return;
        }

        var log = Log;
        await kullanici.Child(nameof(UserData.GenelPuan)).SetValueAsync(kayit.GenelPuan + puan).ContinueWith(
            yazma =>
            {
                Uyar(log, yazma, "UpdatePuan: the points could not be written: ");
                kayit.GenelPuan += puan;
                RaiseCompleted();
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);

        // The level rule divides the points by the old level times five. Taken as it is, a first win at level 1 (1
        // point) gives level 0, and from 0 nothing rises again; so a level never falls, a level of 0 divides as 1,
        // and the level rises whenever the rule gives more than the level held.
        var eski = kayit.Seviye;
        var yeni = Math.Max(eski, kayit.GenelPuan / (Math.Max(eski, 1) * 5));
        kayit.Seviye = yeni;
        if (yeni <= eski)
        {
            return;
        }

        await kullanici.Child(nameof(UserData.Seviye)).SetValueAsync(yeni).ContinueWith(
            yazma =>
            {
                Uyar(log, yazma, "UpdatePuan: the level could not be written: ");
                RaiseCompleted();
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    private async Task AraciYaz(AracData aracBilgi)
    {
        var araclar = AracDugumu(nameof(UpdateArac));
        if (araclar is null || !GecerliAnahtar(aracBilgi.Araba_ID, nameof(UpdateArac)))
        {
            return;
        }

        try
        {
            await araclar.Child(aracBilgi.Araba_ID!).SetRawJsonValueAsync(RecordFormat.Arac(aracBilgi));
        }
        catch (Exception hata) when (hata is not OutOfMemoryException)
        {
            Log.Error("UpdateArac failed: " + hata.Message);
        }
    }

    /// <summary>"Kullanicilar" / the player's id, or null with an error in the log.</summary>
    private TreeReference? KullaniciDugumu(string islem)
    {
        var kullanicilar = Dal(ref userReference, TreeLayout.Users, islem);
        var id = userData?.UserID;
        return kullanicilar is not null && GecerliAnahtar(id, islem) ? kullanicilar.Child(id!) : null;
    }

    /// <summary>Logs how one profile change ended, with the fixed texts; null when the service took it, else why not.</summary>
    private Task<Exception?> Degisiklik(Task degisiklik, string islem, string basari)
    {
        var log = Log;
        return degisiklik.ContinueWith(
            sonuc =>
            {
                if (sonuc.IsCanceled)
                {
                    log.Error(islem + " was canceled.");
                }
                else if (sonuc.IsFaulted)
                {
                    log.Error(islem + " encountered an error: " + sonuc.Exception!.GetBaseException());
                }
                else
                {
                    log.Info(basari);
                }

                return sonuc.IsCompletedSuccessfully ? null
                    : sonuc.IsCanceled ? new OperationCanceledException(islem + " was canceled.")
                    : sonuc.Exception!.GetBaseException();
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    // A failed write is not reported to the caller; the log keeps a warning so the gap can be found.
    private static void Uyar(Kartal.Platform.Logging.Log log, Task yazma, string metin)
    {
        if (!yazma.IsCompletedSuccessfully)
        {
            log.Warning(metin + YazmaHatasi(yazma));
        }
    }

    /// <summary>Why a write did not complete: the failure's message, or that it was cancelled.</summary>
    internal static string YazmaHatasi(Task yazma) =>
        yazma.Exception?.GetBaseException().Message ?? (yazma.IsCanceled ? "the write was cancelled" : "the write did not finish");
}
