using Kartal.Cloud;
using Kartal.Cloud.Remote;
using Kartal.Cloud.Tree;
using Kartal.Game.State.Replays;

namespace Kartal.Game.State;

/// <summary>
/// Race rewards and the videos' pay where a game server may keep the money. Each is noted in the
/// <see cref="EconomyOutbox"/> of the data folder first and sent from there: at once, and while one waits every few
/// seconds, one after another, oldest first. A server away (or a session that ended) leaves the rest waiting for the
/// next attempt, and the player is told; a refusal of the claim itself ends it, with the reason in the log. Where the
/// game writes the money itself, what was noted is paid with its own writes instead.
/// </summary>
public sealed partial class DbManager
{
    private Task talepTeslim = Task.CompletedTask;
    private volatile bool talepHemen;
    private double sonTalepDenemesi = double.NegativeInfinity;

    /// <summary>This run's outbox of race claims and advert payments.</summary>
    public EconomyOutbox Talepler => EconomyOutbox.For(Engine);

    /// <summary>The latest attempt to send the claims, for tests.</summary>
    internal Task SonTalepTeslimi => talepTeslim;

    /// <summary>
    /// Pays a finished race's reward. Where the game keeps the money, with <see cref="UpdatePara"/> and
    /// <see cref="UpdatePuan"/> at once (null is returned). Otherwise the reward is noted in the outbox, committed
    /// with the caller's next store commit, and the returned claim takes the race's record, with which it is sent.
    /// </summary>
    public RaceRewardClaim? YarisOdulu(int odul, int puan)
    {
        var id = userData?.UserID;
        if (EkonomiModu == EconomyMode.Game || !TreeKey.IsValid(id))
        {
            UpdatePara(-odul);
            UpdatePuan(puan);
            return null;
        }

        Talepler.Account = id;
        return new RaceRewardClaim(this, Talepler.AddRace(id!, odul, puan).Seq);
    }

    /// <summary>Pays a watched rewarded video of <paramref name="odul"/>: written by the game, or claimed from the server that keeps the money.</summary>
    public void ReklamOdulunuOde(int odul)
    {
        var id = userData?.UserID;
        if (EkonomiModu == EconomyMode.Game || !TreeKey.IsValid(id))
        {
            _ = UpdatePara(-odul);
            return;
        }

        Talepler.Account = id;
        Talepler.AddAdvert(id!, odul);
        Engine.Store.Flush();
        talepHemen = true;
    }

    /// <summary>Keeps the race's record beside the claim (coded and written on a worker), then lets the claim go.</summary>
    internal void YarisKaydiniEkle(long seq, RaceRecord? record)
    {
        var outbox = Talepler;
        if (record is null)
        {
            outbox.RecordMissing(seq);
            Log.Warning("The race was not recorded, so a server that keeps the money cannot pay its reward from it.");
            talepHemen = true;
            return;
        }

        var log = Log;
        _ = Izlenen(Task.Run(() =>
        {
            try
            {
                outbox.AttachRecord(seq, RaceRecordCodec.Write(record));
            }
            catch (Exception hata) when (hata is InvalidOperationException or ArgumentException or IOException)
            {
                outbox.RecordMissing(seq);
                log.Warning("The race's record could not be kept for its reward: " + hata.Message);
            }

            talepHemen = true;
        }), "the race's record for its reward");
    }

    /// <summary>Once per frame: starts an attempt when a claim is new, or the last attempt is a few seconds old.</summary>
    private void TalepleriIlerlet()
    {
        // Also before the player's record has loaded (the server may have been away at the start): a load that read
        // the record before a claim landed keeps the server's later answer (see SunucuYanitlari).
        if (!talepTeslim.IsCompleted || userData?.UserID is not { } id || !TreeKey.IsValid(id) || Talepler.Count == 0) return;
        double simdi = Engine.Time.RealTime;
        if (!talepHemen && simdi - sonTalepDenemesi < TekrarAraligi.TotalSeconds) return;
        talepHemen = false;
        sonTalepDenemesi = simdi;
        Talepler.Account = id;
        talepTeslim = Izlenen(TalepleriGonder(id), "the claims");
    }

    private async Task TalepleriGonder(string id)
    {
        var kayit = userData;
        if (kayit is null || kayit.UserID != id || HesapHazirDegil(kayit) is not null) return;
        foreach (var talep in Talepler.Of(id))
        {
            bool yaris = talep.Kind == EconomyOutbox.RaceKind;
            if (yaris && talep.Record is null && Talepler.IsAwaitingRecord(talep.Seq)) continue;

            var mod = EkonomiModu;
            if (mod == EconomyMode.Unknown) mod = await EkonomiyiSor();
            if (mod == EconomyMode.Unknown)
            {
                Talepler.FailedOnce(talep.Seq);
                return;
            }

            if (mod == EconomyMode.Game)
            {
                OyundaOde(talep);
                continue;
            }

            if (!await SunucudaOde(kayit, id, talep)) return;
        }
    }

    /// <summary>The server lets the game write the money: what was noted is paid with the game's own writes, which keep their own outbox.</summary>
    private void OyundaOde(EconomyOutbox.Entry talep)
    {
        if (talep.Reward != 0) _ = UpdatePara(-talep.Reward);
        if (talep.Points != 0) _ = UpdatePuan(talep.Points);
        Talepler.Remove(talep.Seq);
        Engine.Store.Flush();
    }

    /// <summary>Sends one claim; false when the server is away and the rest should wait for the next attempt.</summary>
    private async Task<bool> SunucudaOde(UserData kayit, string id, EconomyOutbox.Entry talep)
    {
        bool yaris = talep.Kind == EconomyOutbox.RaceKind;
        var outbox = Talepler;
        byte[]? dosya = null;
        if (yaris)
        {
            dosya = await Task.Run(() => outbox.ReadRecord(talep));
            if (dosya is null)
            {
                Log.Error($"A race reward of {talep.Reward} cannot be claimed: its record is lost, and the game server pays a race only from its record.");
                outbox.Remove(talep.Seq);
                return true;
            }
        }

        try
        {
            var ekonomi = await SunucuIslemleri();
            await Izlenen(Sirala(async () =>
            {
                if (dosya is not null)
                {
                    var sonuc = await ekonomi.ClaimRaceAsync(dosya, CancellationToken.None);
                    // The player may have signed in to another account meanwhile: then the numbers are not theirs.
                    if (kayit.UserID == id)
                    {
                        kayit.Para = sonuc.Para;
                        kayit.GenelPuan = sonuc.GenelPuan;
                        kayit.Seviye = sonuc.Seviye;
                        SunucuYanitladi();
                    }

                    Log.Info($"The game server paid the race (place {sonuc.Place}): {sonuc.Reward} money and {sonuc.Points} points{(sonuc.AlreadyClaimed ? ", claimed before" : "")}.");
                }
                else
                {
                    var sonuc = await ekonomi.PayAdvertAsync(CancellationToken.None);
                    if (kayit.UserID == id)
                    {
                        kayit.Para = sonuc.Para;
                        SunucuYanitladi();
                    }
                    Log.Info("The game server paid the rewarded video.");
                }

                outbox.Remove(talep.Seq);
                RaiseCompleted();
            }), yaris ? "a race claim" : "an advert payment");
            return true;
        }
        catch (CloudException hata) when (KalabilirMi(hata.Code) || (yaris && hata.Code == CloudErrorCode.TooManyAttempts))
        {
            outbox.FailedOnce(talep.Seq);
            Log.Warning($"A {(yaris ? "race reward" : "video's pay")} could not be sent to the game server yet; it waits and is sent again: {hata.Message}");
            return false;
        }
        catch (CloudException hata) when (yaris && ServerProtocol.StatusOf(hata) == (int)System.Net.HttpStatusCode.Conflict)
        {
            // The server races another version of the game: the race is not refused for what it is, and an update
            // of the game or of the server lets it be paid, so it waits.
            outbox.FailedOnce(talep.Seq);
            Log.Warning("The game server races another version of the game, so it cannot pay this race yet; update the game. The reward waits: " + hata.Message);
            return false;
        }
        catch (CloudException hata)
        {
            // Refused for what it is (a race that does not replay, a video past the hour's bound): sending it again
            // would be refused again.
            outbox.Remove(talep.Seq);
            Log.Error($"The game server refused a {(yaris ? "race reward" : "video's pay")} ({hata.Code}), so it is not sent again: {hata.Message}");
            return true;
        }
    }
}
