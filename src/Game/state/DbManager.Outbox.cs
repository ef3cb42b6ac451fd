using Kartal.Cloud.Tree;

namespace Kartal.Game.State;

/// <summary>
/// The money and points that could not be written wait in the outbox and are sent again: at every load of the
/// player record and, while one waits, every few seconds. Each attempt reads the stored value and folds the waiting
/// changes into it, so a change that did land is not paid twice.
/// </summary>
public sealed partial class DbManager
{
    /// <summary>How long after a failed attempt the outbox is tried again while the game runs.</summary>
    internal static TimeSpan TekrarAraligi = TimeSpan.FromSeconds(10);

    private readonly HashSet<long> canliDegisiklikler = [];
    private readonly object canliKilidi = new();
    private double sonDeneme = double.NegativeInfinity;
    private Task teslim = Task.CompletedTask;

    /// <summary>The outbox of this run's local store.</summary>
    public RewardOutbox Giden => Engine.GetOrAddService(e => new RewardOutbox(e.Store));

    /// <summary>The latest attempt to send what waits, for tests.</summary>
    internal Task SonTeslim => teslim;

    protected override void OnFrame()
    {
        TalepleriIlerlet();

        // A server that keeps the money refuses the game's own writes of it: they are not sent there.
        if (EkonomiModu == EconomyMode.Server) return;
        if (!teslim.IsCompleted || !TreeKey.IsValid(userData?.UserID) || !Giden.WaitingFor(userData?.UserID)) return;
        double simdi = Engine.Time.RealTime;
        if (simdi - sonDeneme < TekrarAraligi.TotalSeconds) return;
        sonDeneme = simdi;
        // A start with the server away has no load to name the account by; the banner asks for it.
        Giden.Account = userData!.UserID;
        teslim = Teslim();
    }

    /// <summary>Notes a change of <paramref name="uye"/> before it is queued; 0 when there is no account to note it for.</summary>
    private long Not(string uye, int degisim)
    {
        var id = userData?.UserID;
        if (!TreeKey.IsValid(id) || degisim == 0) return 0;
        Giden.Account = id;
        long sira = Giden.Add(id!, uye, degisim);
        lock (canliKilidi) canliDegisiklikler.Add(sira);
        return sira;
    }

    /// <summary>The change's own update has ended, landed or not: from now on the outbox owns it.</summary>
    private void Birak(long sira)
    {
        lock (canliKilidi) canliDegisiklikler.Remove(sira);
    }

    /// <summary>Queues an attempt to send every waiting change of the player's money and points.</summary>
    internal Task Teslim() => Izlenen(Sirala(async () =>
    {
        await TeslimEt(nameof(UserData.Para), (k, v) => k.Para = v);
        await TeslimEt(nameof(UserData.GenelPuan), (k, v) => k.GenelPuan = v);
    }), "the outbox");

    private async Task TeslimEt(string uye, Action<UserData, int> hafiza)
    {
        var kayit = userData;
        var id = kayit?.UserID;
        if (kayit is null || !TreeKey.IsValid(id)) return;
        List<RewardOutbox.Entry> bekleyen;
        lock (canliKilidi) bekleyen = [.. Giden.Of(id!, uye).Where(e => !canliDegisiklikler.Contains(e.Seq))];
        if (bekleyen.Count == 0 || KullaniciDugumu(nameof(Teslim)) is not { } kullanici) return;
        try
        {
            var okunan = await kullanici.Child(uye).GetValueAsync();
            int kayitli = okunan.Value is { } deger ? Convert.ToInt32(deger, System.Globalization.CultureInfo.InvariantCulture) : 0;
            int hedef = RewardOutbox.Fold(kayitli, bekleyen);
            if (hedef != kayitli) await kullanici.Child(uye).SetValueAsync(hedef);
            Giden.Delivered(bekleyen);
            hafiza(kayit, hedef);
            RaiseCompleted();
            Log.Info($"A waiting change of {uye} was delivered: {kayitli} became {hedef}.");
        }
        catch (Exception hata) when (hata is not OutOfMemoryException)
        {
            Log.Warning($"The waiting change of {uye} could not be sent yet, it is tried again: {hata.Message}");
        }
    }
}
