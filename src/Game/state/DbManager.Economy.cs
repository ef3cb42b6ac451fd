using Kartal.Cloud;
using Kartal.Cloud.Remote;
using Kartal.Game.Config;

namespace Kartal.Game.State;

/// <summary>
/// Who keeps the money. The embedded backend leaves it to the game's own writes; a game server is asked once it is
/// open (and again at every load of the player record), and one that keeps the money itself is sent its operations
/// instead: the garage's purchases, upgrades and repaints here, the race rewards and the videos' pay through the
/// outbox of <see cref="DbManager"/>'s claims. Its answers are the truth for the player's record.
/// </summary>
public sealed partial class DbManager
{
    private volatile int ekonomiModu = (int)EconomyMode.Unknown;
    private volatile bool ekonomiHatasiYazildi;

    /// <summary>Who works out the money; known at once for the embedded backend, once the server answered for a server.</summary>
    public EconomyMode EkonomiModu =>
        (Volatile.Read(ref baglanti) ?? Engine.GetService<GameCloudConnection>()) is not { } connection
            || connection.Address.Kind != DatabaseAddressKind.Server
            ? EconomyMode.Game
            : (EconomyMode)ekonomiModu;

    /// <summary>The question of the latest load or readiness check, for tests that wait for it.</summary>
    internal Task<EconomyMode> SonEkonomiSorusu { get; private set; } = Task.FromResult(EconomyMode.Unknown);

    /// <summary>
    /// Asks the server whether it keeps the money; never faults. A server that cannot be reached leaves the answer
    /// unknown (the operations that need it ask again); the first such failure is logged.
    /// </summary>
    internal Task<EconomyMode> EkonomiyiSor()
    {
        var soru = Sor();
        SonEkonomiSorusu = soru;
        return soru;

        async Task<EconomyMode> Sor()
        {
            if ((Volatile.Read(ref baglanti) ?? Engine.GetService<GameCloudConnection>()) is not { } connection
                || connection.Address.Kind != DatabaseAddressKind.Server)
            {
                return EconomyMode.Game;
            }

            try
            {
                var ekonomi = await connection.GetEconomyAsync().ConfigureAwait(false);
                bool sunucuda = ekonomi is not null && await ekonomi.IsServerAuthoritativeAsync(CancellationToken.None).ConfigureAwait(false);
                var mod = sunucuda ? EconomyMode.Server : EconomyMode.Game;
                if ((int)mod != ekonomiModu)
                {
                    Log.Info(sunucuda
                        ? "The game server keeps the money: purchases, rewards and videos go through its operations."
                        : "The game server lets the game write the money and points itself.");
                }

                ekonomiModu = (int)mod;
                ekonomiHatasiYazildi = false;
                return mod;
            }
            catch (Exception hata) when (hata is CloudException or OperationCanceledException or HttpRequestException)
            {
                if (!ekonomiHatasiYazildi)
                {
                    ekonomiHatasiYazildi = true;
                    Log.Warning("The game server could not say how it keeps the money; it is asked again when needed: " + hata.Message);
                }

                return (EconomyMode)ekonomiModu;
            }
        }
    }

    /// <summary>
    /// A spend where a server may keep the money: with the game's own writes (<paramref name="oyunda"/>) when it
    /// does not, as the server's operation when it does. A server that cannot say which refuses the spend at once,
    /// as one that is away refuses its operation: the player sees why, and nothing waits.
    /// </summary>
    private async Task<SpendOutcome> Ode(int fiyat, string islem, Func<Task<SpendOutcome>> oyunda,
        Func<IEconomyBackend, Task<EconomyResult>> islemi, Action<EconomyResult> uygula)
    {
        var mod = EkonomiModu;
        if (mod == EconomyMode.Unknown) mod = await EkonomiyiSor();
        if (mod == EconomyMode.Game) return await oyunda();
        if (mod == EconomyMode.Unknown)
        {
            Log.Warning($"{islem}: refused, the game server cannot be reached; nothing was spent.");
            return SpendOutcome.NotReady;
        }

        Interlocked.Add(ref yoldakiHarcama, fiyat);
        return await Izlenen(SiralaSonuc(async () =>
        {
            try
            {
                return await SunucudaHarca(fiyat, islem, islemi, uygula);
            }
            finally
            {
                Interlocked.Add(ref yoldakiHarcama, -fiyat);
            }
        }), $"{islem}({fiyat})");
    }

    private async Task<SpendOutcome> SunucudaHarca(int fiyat, string islem, Func<IEconomyBackend, Task<EconomyResult>> islemi, Action<EconomyResult> uygula)
    {
        // The server tests the money again; this spares it a request the balance shown already refuses.
        var (kayit, red) = HarcanacakKayit(fiyat, islem);
        if (kayit is null) return red;

        EconomyResult sonuc;
        try
        {
            var ekonomi = await SunucuIslemleri();
            sonuc = await islemi(ekonomi);
        }
        catch (CloudException hata) when (hata.Code == CloudErrorCode.NotEnoughMoney)
        {
            // The server's money is not what this game showed (another device spent it): show the server's.
            Log.Info($"{islem}: the game server refused, not enough money: {hata.Message}");
            GetKullaniciBilgi();
            return SpendOutcome.NotEnoughMoney;
        }
        catch (CloudException hata) when (KalabilirMi(hata.Code))
        {
            Log.Warning($"{islem}: the game server cannot be reached, so nothing was bought or spent: {hata.Message}");
            return SpendOutcome.NotReady;
        }
        catch (CloudException hata)
        {
            Log.Error($"{islem}: the game server refused it ({hata.Code}), so nothing was bought or spent: {hata.Message}");
            return SpendOutcome.Failed;
        }

        kayit.Para = sonuc.Para;
        SunucuYanitladi();
        uygula(sonuc);
        RaiseCompleted();
        return SpendOutcome.Done;
    }

    private int sunucuYanitlari;

    /// <summary>How many times the server's answer set the money, points or level in this run; a load compares it.</summary>
    internal int SunucuYanitlari => Volatile.Read(ref sunucuYanitlari);

    /// <summary>The server's answer has just set the record's money, points or level: a load that read before it must not undo it.</summary>
    private void SunucuYanitladi() => Interlocked.Increment(ref sunucuYanitlari);

    /// <summary>The server's operations; fails as a server that is away does when there are none to reach.</summary>
    private async Task<IEconomyBackend> SunucuIslemleri() =>
        (Volatile.Read(ref baglanti) ?? Engine.GetService<GameCloudConnection>()) is { } connection
        && await connection.GetEconomyAsync() is { } ekonomi
            ? ekonomi
            : throw new CloudException(CloudErrorCode.Unavailable, "the backend has no economy operations");

    /// <summary>A refusal that says nothing about the operation itself: the server, or the session, is away for now.</summary>
    private static bool KalabilirMi(CloudErrorCode kod) =>
        kod is CloudErrorCode.Unavailable or CloudErrorCode.NotSignedIn or CloudErrorCode.Closed or CloudErrorCode.StorageFailure;
}
