using System.Globalization;
using Kartal.Cloud.Tree;
using Kartal.Contract;

namespace Kartal.Game.State;

/// <summary>
/// The database service: references to the three branches of the tree, the new player's records, and the loads of
/// the player record and the kart list. Screens learn of completions by polling <see cref="initTamam"/> and
/// <see cref="gorevTamamlandi"/> once per frame. The updates and the leaderboard live in the other parts of this class.
/// </summary>
public sealed partial class DbManager : Singleton<DbManager>
{
    public AuthManager? auth;
    public HareketData? hareketData;
    public OdalarData? odalarData;

    /// <summary>The first kart of a new account.</summary>
    public AracData? aracData;

    /// <summary>The player's karts: those loaded, in the database's order, then those bought during the run.</summary>
    public List<AracData> arabalarListe = [];

    public List<SiralamaTasiyiciDTO> genelSiralamaListe = [];
    public SiralamaTasiyiciDTO? siralama;
    public UserData? userData;

    /// <summary>Some database operation has finished; the first screen that acts on it clears it.
    /// Volatile: set (release) after the data it announces, read (acquire) before that data is used.
    /// Two screens of one scene would race for it: each takes its own <see cref="CompletionNotice"/> instead.</summary>
    public volatile bool gorevTamamlandi;

    private int completedOperations;

    /// <summary>How many database operations have finished in this run; what every <see cref="CompletionNotice"/> counts from.</summary>
    public int CompletedOperations => Volatile.Read(ref completedOperations);

    /// <summary>
    /// Announces that an operation has finished, once its data is written: counts it for the screens' own notices
    /// and raises <see cref="gorevTamamlandi"/>. Callable from any thread.
    /// </summary>
    public void RaiseCompleted()
    {
        Interlocked.Increment(ref completedOperations);
        gorevTamamlandi = true;
    }

    /// <summary>A notice of its own for one screen, which no other screen's clearing takes away.</summary>
    public CompletionNotice NewCompletionNotice() => new(this);

    /// <summary>The branch references are set; raised once by the readiness check's continuation.</summary>
    public volatile bool initTamam;

    public TreeReference? userReference;
    public TreeReference? odalarReference;
    public TreeReference? arabalarReference;

    private GameCloudConnection? baglanti;

    /// <summary>The readiness check in flight, for tests that wait for it.</summary>
    internal Task Baslatma { get; private set; } = Task.CompletedTask;

    /// <summary>The latest load of each kind, for tests that wait for it.</summary>
    internal Task SonKullaniciYukleme { get; private set; } = Task.CompletedTask;

    internal Task SonAracYukleme { get; private set; } = Task.CompletedTask;

    protected override void OnFirstFrame()
    {
        // The database address was chosen from the settings when the connection was installed.
        Volatile.Write(ref baglanti, Engine.GetService<GameCloudConnection>());
        auth = AuthManager.Instance;
        hareketData = HareketData.Instance;
        odalarData = OdalarData.Instance;
        aracData = new AracData(1);
        userData = UserData.Instance;
        genelSiralamaListe = [];
        Initilazion();
    }

    /// <summary>Checks that the cloud can be used; on a worker thread, sets the branch references and raises <see cref="initTamam"/>.</summary>
    public void Initilazion()
    {
        var log = Log;
        var connection = baglanti;
        if (connection is null)
        {
            log.Error(new GameCloudStatus(false, "the cloud connection is not installed").ToString());
            return;
        }

        Baslatma = Denetle(connection, log);
    }

    // Runs on from the check's own completion: a worker thread of the client.
    private async Task Denetle(GameCloudConnection connection, Kartal.Platform.Logging.Log log)
    {
        var status = await connection.CheckAndFixRequirementsAsync().ConfigureAwait(false);
        if (!status.Available)
        {
            log.Error(status.ToString());
            return;
        }

        var database = connection.Database;
        Volatile.Write(ref userReference, database.GetReference(TreeLayout.Users));
        Volatile.Write(ref odalarReference, database.GetReference(TreeLayout.Rooms));
        Volatile.Write(ref arabalarReference, database.GetReference(TreeLayout.Karts));
        initTamam = true;
        await EkonomiyiSor().ConfigureAwait(false);
    }

    /// <summary>
    /// Lets go of the records of the account that was signed in (a sign-out, or a sign-in to another account): the
    /// player record goes back to a new player's and the kart list is emptied in place, so a new guest does not start
    /// with the money of the last one and the next account's karts are not added to the old ones.
    /// </summary>
    public void ForgetPlayer()
    {
        arabalarListe.Clear();
        if (userData is not { } kayit) return;
        var yeni = new UserData();
        kayit.UserID = null;
        kayit.UserName = null;
        kayit.AktifAracID = yeni.AktifAracID;
        kayit.Para = yeni.Para;
        kayit.Seviye = yeni.Seviye;
        kayit.SezonPuan = yeni.SezonPuan;
        kayit.GenelPuan = yeni.GenelPuan;
    }

    /// <summary>Writes the user record and the first kart of a new account; runs on its caller's thread, waits for nothing.</summary>
    public void CreateUser(UserData kulBilgi)
    {
        ArgumentNullException.ThrowIfNull(kulBilgi);
        var kullanicilar = Dal(ref userReference, TreeLayout.Users, nameof(CreateUser));
        if (kullanicilar is null || !GecerliAnahtar(kulBilgi.UserID, nameof(CreateUser)))
        {
            return;
        }

        var kullaniciYazma = kullanicilar.Child(kulBilgi.UserID!).SetRawJsonValueAsync(RecordFormat.Kullanici(kulBilgi));
        Izle(kullaniciYazma, "CreateUser: the user record could not be written: ");
        // Before this component's first frame the player's record is the one the sign-up passes in.
        userData ??= kulBilgi;
        if (userData is { } kayit)
        {
            kayit.UserID = kulBilgi.UserID;
        }

        CreateArac(aracData ?? new AracData(1));
        Volatile.Write(ref yeniHesapYazmalari, Task.WhenAll(kullaniciYazma, sonAracOlusturma).ContinueWith(
            _ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default));
    }

    // The write of the latest CreateArac, which the sign-up's loads wait for.
    private Task sonAracOlusturma = Task.CompletedTask;

    /// <summary>Writes <paramref name="aracBilgi"/> under a new key of the player's karts; the list is not touched.</summary>
    public void CreateArac(AracData aracBilgi)
    {
        ArgumentNullException.ThrowIfNull(aracBilgi);
        var kayit = RecordFormat.Arac(aracBilgi);
        if (AracDugumu(nameof(CreateArac)) is not { } araclar)
        {
            return;
        }

        var yazma = araclar.Push().SetRawJsonValueAsync(kayit);
        sonAracOlusturma = yazma;
        Izle(yazma, "CreateArac: the kart record could not be written: ");
    }

    /// <summary>A bought kart: stored under a new key, which it takes, and appended to the list at once.</summary>
    public List<AracData> YeniAraba(AracData aracBilgi)
    {
        ArgumentNullException.ThrowIfNull(aracBilgi);

        // The stored form is made first, so its "Araba_ID" is what the record held when passed in.
        var kayit = RecordFormat.Arac(aracBilgi);
        if (AracDugumu(nameof(YeniAraba)) is { } araclar)
        {
            var yeni = araclar.Push();
            aracBilgi.Araba_ID = yeni.Key;
            Izle(yeni.SetRawJsonValueAsync(kayit), "YeniAraba: the kart record could not be written: ");
        }

        arabalarListe.Add(aracBilgi);
        return arabalarListe;
    }

    /// <summary>Loads the player record of <see cref="UserData.UserID"/>; raises <see cref="gorevTamamlandi"/> when done.</summary>
    public void GetKullaniciBilgi() => SonKullaniciYukleme = KullaniciBilgisiniYukle();

    /// <summary>Appends the player's karts to <see cref="arabalarListe"/>; raises <see cref="gorevTamamlandi"/> when done.</summary>
    public void GetAracBilgi() => SonAracYukleme = AraclariYukle();

    /// <summary>The player's node under a branch, or null (with the reason in the log) when it cannot be read.</summary>
    private async Task<TreeSnapshot?> OyuncununDugumu(UserData? kayit, TreeReference? dal, string islem)
    {
        if (kayit is null || dal is null || !GecerliAnahtar(kayit.UserID, islem)) return null;
        try
        {
            return await dal.Child(kayit.UserID!).GetValueAsync();
        }
        catch (Exception hata) when (hata is not OutOfMemoryException)
        {
            Log.Error(islem + " failed: " + hata.Message);
            return null;
        }
    }

    private async Task KullaniciBilgisiniYukle()
    {
        var kayit = userData;
        // A server may have changed how it keeps the money since it was last asked (a new release of it).
        _ = EkonomiyiSor();
        int yanitlar = SunucuYanitlari;
        await BekleYeniHesapYazmalari();
        var snapshot = await OyuncununDugumu(kayit, Dal(ref userReference, TreeLayout.Users, nameof(GetKullaniciBilgi)), nameof(GetKullaniciBilgi));
        if (kayit is null || snapshot is null) return;
        if (!snapshot.Exists)
        {
            await EksikKullaniciyiOlustur(kayit);
            RaiseCompleted();
            return;
        }

        // Every member is read before any field changes, so a bad record leaves the player record as it was.
        int aktifArac, para, seviye, sezonPuan, genelPuan;
        try
        {
            aktifArac = Tamsayi(snapshot, nameof(UserData.AktifAracID));
            para = Tamsayi(snapshot, nameof(UserData.Para));
            seviye = Tamsayi(snapshot, nameof(UserData.Seviye));
            sezonPuan = Tamsayi(snapshot, nameof(UserData.SezonPuan));
            genelPuan = Tamsayi(snapshot, nameof(UserData.GenelPuan));
        }
        catch (Exception hata) when (hata is FormatException or OverflowException or InvalidCastException)
        {
            Log.Error("GetKullaniciBilgi: the user record cannot be read: " + hata.Message);
            return;
        }

        kayit.AktifAracID = aktifArac;
        kayit.SezonPuan = sezonPuan;
        // A server's answer that came while this read was on its way is newer than what it read.
        if (yanitlar == SunucuYanitlari)
        {
            kayit.Para = para;
            kayit.Seviye = seviye;
            kayit.GenelPuan = genelPuan;
        }
        kayit.UserName = snapshot.Child(nameof(UserData.UserName)).Value is { } ad ? Metin(ad) : string.Empty;
        RaiseCompleted();

        // Money and points that could not be written before (this run or an earlier one) go out now; the claims
        // for a server that keeps the money go from the next frame.
        Giden.Account = kayit.UserID;
        Talepler.Account = kayit.UserID;
        talepHemen = true;
        if (Giden.Count > 0 && EkonomiModu != EconomyMode.Server) teslim = Teslim();
    }

    private async Task AraclariYukle()
    {
        var kayit = userData;
        await BekleYeniHesapYazmalari();
        var snapshot = await OyuncununDugumu(kayit, Dal(ref arabalarReference, TreeLayout.Karts, nameof(GetAracBilgi)), nameof(GetAracBilgi));
        if (kayit is null || snapshot is null) return;
        if (!snapshot.HasChildren)
        {
            await EksikAraciOlustur(kayit.UserID!);
            RaiseCompleted();
            return;
        }

        foreach (var cocuk in snapshot.Children)
        {
            try
            {
                var arac = new AracData(1) { Araba_ID = cocuk.Key };
                arac.DonusSeviye = ZorunluTamsayi(cocuk, nameof(AracData.DonusSeviye));
                arac.FrenSeviye = ZorunluTamsayi(cocuk, nameof(AracData.FrenSeviye));
                arac.HizSeviye = Tamsayi(cocuk, nameof(AracData.HizSeviye));
                arac.LastikSeviye = Tamsayi(cocuk, nameof(AracData.LastikSeviye));
                arac.Renk = Tamsayi(cocuk, nameof(AracData.Renk));
                arac.Model = Tamsayi(cocuk, nameof(AracData.Model));
                arabalarListe.Add(arac);
            }
            catch (Exception hata) when (hata is FormatException or OverflowException or InvalidCastException or KeyNotFoundException)
            {
                // The karts before this one stay in the list; the flag stays down.
                Log.Error($"GetAracBilgi: the kart record {cocuk.Key} cannot be read: {hata.Message}");
                return;
            }
        }

        RaiseCompleted();
    }

    /// <summary>
    /// The branch reference. Before the readiness check has set it, a sign-up that finishes first still reaches the
    /// branch through the connection, whose calls wait for the backend to open; without a usable connection the result
    /// is null, with an error in the log.
    /// </summary>
    private TreeReference? Dal(ref TreeReference? dal, string ad, string islem)
    {
        var reference = Volatile.Read(ref dal);
        // A guest sign-up can finish before this component's first frame (a window's first frame is slow): the
        // connection installed at start still takes its records.
        if (reference is null && (Volatile.Read(ref baglanti) ?? Engine.GetService<GameCloudConnection>()) is { Ready.IsFaulted: false } connection)
        {
            reference = connection.Database.GetReference(ad);
        }

        if (reference is null)
        {
            Log.Error(islem + ": the database is not ready, so nothing was read or written.");
        }

        return reference;
    }

    /// <summary>"Arabalar" / the player's id, or null with an error in the log.</summary>
    private TreeReference? AracDugumu(string islem)
    {
        var araclar = Dal(ref arabalarReference, TreeLayout.Karts, islem);
        var id = userData?.UserID;
        return araclar is not null && GecerliAnahtar(id, islem) ? araclar.Child(id!) : null;
    }

    /// <summary>Ids and kart keys go into paths; one that is missing or not a plain key is refused with an error in the log.</summary>
    private bool GecerliAnahtar(string? anahtar, string islem)
    {
        if (TreeKey.IsValid(anahtar))
        {
            return true;
        }

        Log.Error(islem + ": no valid user id or kart key is set, so nothing was read or written.");
        return false;
    }

    /// <summary>The outcome of a write nobody waits for: a failure, or a cancellation with its reason, goes to the log as a warning.</summary>
    private void Izle(Task yazma, string hataMetni) => _ = Izle(Izlenen(yazma, hataMetni.Split(':')[0]), hataMetni, Log);

    private PendingWrites? yoldakiYazmalar;

    /// <summary>The writes of this run on their way, which the close waits for; one per engine.</summary>
    internal PendingWrites YoldakiYazmalar
    {
        get
        {
            if (Volatile.Read(ref yoldakiYazmalar) is { } hazir) return hazir;
            var yeni = Engine.GetOrAddService(_ => new PendingWrites());
            Volatile.Write(ref yoldakiYazmalar, yeni);
            return yeni;
        }
    }

    /// <summary>Counts <paramref name="yazma"/> among the writes on their way until it ends.</summary>
    private T Izlenen<T>(T yazma, string ad)
        where T : Task => YoldakiYazmalar.Track(yazma, ad);

    private static async Task Izle(Task yazma, string hataMetni, Kartal.Platform.Logging.Log log)
    {
        try
        {
            await yazma.ConfigureAwait(false);
        }
        catch (OperationCanceledException iptal)
        {
            log.Warning(hataMetni + "the write was cancelled: " + iptal.Message);
        }
        catch (Exception hata) when (hata is not OutOfMemoryException)
        {
            log.Warning(hataMetni + hata.Message);
        }
    }

    /// <summary>The member as a 32-bit integer; an absent member gives 0.</summary>
    private static int Tamsayi(TreeSnapshot kayit, string uye) =>
        kayit.Child(uye).Value is { } deger ? Convert.ToInt32(deger, CultureInfo.InvariantCulture) : 0;

    private static int ZorunluTamsayi(TreeSnapshot kayit, string uye) =>
        kayit.Child(uye).Value is { } deger
            ? Convert.ToInt32(deger, CultureInfo.InvariantCulture)
            : throw new KeyNotFoundException($"it has no \"{uye}\"");

    private static string Metin(object deger) => Convert.ToString(deger, CultureInfo.InvariantCulture) ?? string.Empty;
}
