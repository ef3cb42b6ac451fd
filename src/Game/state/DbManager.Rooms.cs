using Kartal.Cloud;
using Kartal.Cloud.Rooms;
using Kartal.Cloud.Tree;
using Kartal.Contract;

namespace Kartal.Game.State;

/// <summary>
/// The rooms of the game server: the list of open rooms, opening one, the live link of the room the player is in
/// (<see cref="oda"/>), the other players' records and the race's end. Every operation starts on the frame thread
/// and comes back to it (the game's awaits resume there); screens poll the fields and the tasks once per frame.
/// </summary>
public sealed partial class DbManager
{
    /// <summary>The open rooms of the last <see cref="GetOdaList"/>, replaced whole when a list arrives.</summary>
    public IReadOnlyList<RoomListing> odaListesi = [];

    /// <summary>Why the last room operation failed; null after one that went well.</summary>
    public RoomProblem? odaSorunu;

    /// <summary>The live link of the room the player is in, or null.</summary>
    public IRoomLink? oda;

    /// <summary>
    /// The start instant (the server's clock) of the room race the lobby handed over last, so that coming back to
    /// the lobby while the others still race does not start that race again; cleared when a room is joined.
    /// </summary>
    public long? odaYarisBaslangici;

    /// <summary>The other players of the room, by user id: what their records show of them (name, level, points).</summary>
    public Dictionary<string, SiralamaTasiyiciDTO> digerKullanicilar = new(StringComparer.Ordinal);

    /// <summary>The latest list, join and record sending, for screens and tests that wait for them.</summary>
    internal Task SonOdaListesi { get; private set; } = Task.CompletedTask;

    internal Task<bool> SonOdaBaglantisi { get; private set; } = Task.FromResult(false);

    internal Task SonDigerKullanicilar { get; private set; } = Task.CompletedTask;

    internal Task<bool> SonYarisSonu { get; private set; } = Task.FromResult(false);

    /// <summary>How many of the best players the other players' records are looked for among (the server's largest query).</summary>
    internal const int DigerleriSorguBoyu = 100;

    /// <summary>The rooms client: one the engine was given (tests), else the cloud connection's.</summary>
    public IRoomsClient? Odalar =>
        Engine.GetService<IRoomsClient>() ?? (Volatile.Read(ref baglanti) ?? Engine.GetService<GameCloudConnection>())?.Rooms;

    /// <summary>False when the game keeps its data on this device alone: rooms need a game server.</summary>
    public bool OdalarVar =>
        Engine.GetService<IRoomsClient>() is { } verilen ? verilen.IsAvailable : (Volatile.Read(ref baglanti) ?? Engine.GetService<GameCloudConnection>())?.HasRooms == true;

    /// <summary>Asks the server for its open rooms; <see cref="odaListesi"/> or <see cref="odaSorunu"/> holds the answer.</summary>
    public void GetOdaList() => SonOdaListesi = OdalariListele();

    /// <summary>
    /// Opens a room on <paramref name="bolum"/> (with <paramref name="sifre"/> when one is given) and joins it as its
    /// host; true when the player is in it, with the link in <see cref="oda"/>.
    /// </summary>
    public Task<bool> YeniOda(int bolum, string? sifre) => SonOdaBaglantisi = OdaAcVeKatil(bolum, sifre);

    /// <summary>
    /// Joins the room <see cref="OdalarData"/> names, with its <c>Sifre</c>, and keeps the link in <see cref="oda"/>.
    /// The password is let go of once the link holds it (it needs it to come back after a lost connection).
    /// </summary>
    public void OdaDinleyiciAc() => SonOdaBaglantisi = OdayaKatil();

    /// <summary>Leaves the room: the link says so to the server and closes. The server hands the room on when the host leaves.</summary>
    public void OdaDinleyiciKapat()
    {
        var baglanti = oda;
        oda = null;
        digerKullanicilar.Clear();
        if (odalarData is { } kayit) kayit.OdaID = null;
        if (baglanti is null) return;
        Izle(baglanti.DisposeAsync().AsTask(), "OdaDinleyiciKapat: the room could not be left cleanly: ");
    }

    /// <summary>
    /// Lets go of the room the player is in: leaves it, and the server deletes a room once nobody is left in it; the
    /// list the player saw is dropped, since it still shows the room.
    /// </summary>
    public void DeleteOda()
    {
        OdaDinleyiciKapat();
        odaListesi = [];
    }

    /// <summary>Reads the other players' records (name, level, points: what the server shows of another player) into <see cref="digerKullanicilar"/>.</summary>
    public void GetDigerKullaniciBilgi() => SonDigerKullanicilar = DigerleriniOku();

    /// <summary>
    /// Ends this player's part of the room's race: sends the race's record file, which the server checks by replay
    /// before it ranks the room. The ranking comes over the link as its result, and the room goes back to its lobby.
    /// </summary>
    public Task<bool> OyunuBitir(ReadOnlyMemory<byte> yarisKaydi) => SonYarisSonu = KaydiGonder(oda, yarisKaydi);

    /// <summary>Sends the player's kart as <see cref="HareketData"/> holds it, at the race time given, with its speed.</summary>
    public void HareketGonder(int yarisZamaniMs, float hiz)
    {
        if (oda is not { } baglanti || hareketData is not { } h) return;
        baglanti.SendMovement(new MovementSample(yarisZamaniMs, new(h.PosX, h.PosY, h.PosZ), new(h.RotX, h.RotY, h.RotZ), hiz));
    }

    private async Task OdalariListele()
    {
        if (Odalar is not { } odalar || !OdalarVar)
        {
            odaSorunu = RoomProblem.NeedsServer;
            return;
        }

        try
        {
            odaListesi = await odalar.ListAsync();
            odaSorunu = null;
        }
        catch (RoomException hata)
        {
            odaSorunu = hata.Problem;
            Log.Warning("GetOdaList failed: " + hata.Message);
        }
    }

    private async Task<bool> OdaAcVeKatil(int bolum, string? sifre)
    {
        if (Odalar is not { } odalar || !OdalarVar)
        {
            odaSorunu = RoomProblem.NeedsServer;
            return false;
        }

        try
        {
            await AdiHazirla();
            var kimlik = await odalar.OpenAsync(bolum, sifre);
            return await Katil(odalar, kimlik, sifre);
        }
        catch (RoomException hata)
        {
            odaSorunu = hata.Problem;
            Log.Warning("YeniOda failed: " + hata.Message);
            return false;
        }
    }

    private async Task<bool> OdayaKatil()
    {
        var kayit = odalarData ?? OdalarData.Instance;
        // The password is taken at once, whatever follows: it is kept nowhere longer than this join needs it.
        var sifre = kayit?.Sifre;
        if (kayit is not null) kayit.Sifre = null;
        if (Odalar is not { } odalar || !OdalarVar)
        {
            odaSorunu = RoomProblem.NeedsServer;
            return false;
        }

        if (kayit?.OdaID is not { } kimlik)
        {
            odaSorunu = RoomProblem.NotFound;
            Log.Error("OdaDinleyiciAc: no room is chosen, so none was joined.");
            return false;
        }

        try
        {
            await AdiHazirla();
            return await Katil(odalar, kimlik, sifre);
        }
        catch (RoomException hata)
        {
            odaSorunu = hata.Problem;
            Log.Warning("OdaDinleyiciAc failed: " + hata.Message);
            return false;
        }
    }

    private async Task<bool> Katil(IRoomsClient odalar, string kimlik, string? sifre)
    {
        // One room at a time: a link still open is left first.
        OdaDinleyiciKapat();
        var baglanti = await odalar.JoinAsync(kimlik, sifre);
        oda = baglanti;
        odaSorunu = null;
        odaYarisBaslangici = null;
        if ((odalarData ?? OdalarData.Instance) is { } kayit)
        {
            kayit.OdaID = kimlik;
            kayit.Hareketler = hareketData ?? HareketData.Instance;
        }

        return true;
    }

    /// <summary>
    /// A room shows its players by their account's display name, and a guest account has none: the player's own name
    /// goes to the account first, as the profile's name change puts it there. A failure only leaves the name out.
    /// </summary>
    private async Task AdiHazirla()
    {
        if (auth?.auth is not { CurrentUser: { } hesap } istemci || !string.IsNullOrWhiteSpace(hesap.DisplayName)) return;
        var ad = userData?.UserName;
        if (string.IsNullOrWhiteSpace(ad)) ad = Engine.Store.GetString(StoreKeys.OyuncuAd);
        if (string.IsNullOrWhiteSpace(ad)) return;
        try
        {
            await istemci.UpdateDisplayNameAsync(hesap, ad.Trim());
        }
        catch (Exception hata) when (hata is CloudException or OperationCanceledException)
        {
            Log.Warning("The player's name could not be given to the account, so rooms show no name for them: " + hata.Message);
        }
    }

    /// <summary>
    /// The other players' records come from the leaderboard's query, the one way the server shows other players
    /// (their name, level and points, never their money): its most players by points, among whom a room's players
    /// mostly are. One found nowhere there keeps the name the room gives.
    /// </summary>
    private async Task DigerleriniOku()
    {
        // Before the database is ready the lobby shows the names the room gives; nothing to complain about.
        if (oda?.State is not { } durum || Volatile.Read(ref userReference) is null) return;
        var kullanicilar = Dal(ref userReference, TreeLayout.Users, nameof(GetDigerKullaniciBilgi));
        if (kullanicilar is null) return;
        TreeSnapshot sonuc;
        try
        {
            sonuc = await kullanicilar.OrderByChild(nameof(UserData.GenelPuan)).LimitToLast(DigerleriSorguBoyu).GetValueAsync();
        }
        catch (Exception hata) when (hata is not OutOfMemoryException)
        {
            Log.Warning("GetDigerKullaniciBilgi: the other players' records could not be read: " + hata.Message);
            return;
        }

        var kendi = userData?.UserID;
        foreach (var uye in durum.Members)
        {
            if (uye.UserId == kendi || !TreeKey.IsValid(uye.UserId)) continue;
            var kayit = sonuc.Child(uye.UserId);
            if (!kayit.Exists) continue;
            try
            {
                digerKullanicilar[uye.UserId] = new SiralamaTasiyiciDTO
                {
                    UserID = uye.UserId,
                    UserName = kayit.Child(nameof(UserData.UserName)).Value is { } ad ? Metin(ad) : null,
                    Seviye = Tamsayi(kayit, nameof(UserData.Seviye)),
                    GenelPuan = Tamsayi(kayit, nameof(UserData.GenelPuan)),
                };
            }
            catch (Exception hata) when (hata is FormatException or OverflowException or InvalidCastException)
            {
                // A record written badly keeps the name the room gives.
                Log.Warning($"GetDigerKullaniciBilgi: the record of {uye.UserId} cannot be read: {hata.Message}");
            }
        }
    }

    private async Task<bool> KaydiGonder(IRoomLink? baglanti, ReadOnlyMemory<byte> kayit)
    {
        if (baglanti is null)
        {
            Log.Error("OyunuBitir: the player is in no room, so no record was sent.");
            return false;
        }

        try
        {
            await Izlenen(baglanti.SubmitRecordAsync(kayit), nameof(OyunuBitir));
            return true;
        }
        catch (RoomException hata)
        {
            odaSorunu = hata.Problem;
            Log.Warning("OyunuBitir: the race's record could not be sent: " + hata.Message);
            return false;
        }
    }
}
