using System.Globalization;
using Kartal.Contract;
using Kartal.Game.State;

namespace Kartal.Game.Race;

// The finish: stop the race, wave, fill the finish panel, keep the best time and place, credit the reward.
public sealed partial class GeriSayim
{
    private void Bitir()
    {
        isYaris = false;
        bizimAraba?.ElSalla();
        // A replayed race keeps no time, pays nothing and leaves the finish panel as it is: all that was done when
        // it was raced, and the viewer shows that panel again on its way back.
        if (Playback is null)
        {
            string sure = txtSure?.Text ?? "";
            if (txtSureBitis is not null) txtSureBitis.Text = sure;
            if (txtBestSure is not null) txtBestSure.Text = EnIyiSure(sure);
            if (txtPosBitis is not null) txtPosBitis.Text = txtPos?.Text ?? "";
            Odul();
            pnlBitis?.SetActive(true);
        }
        Finished?.Invoke();
    }

    private string EnIyiSure(string sure)
    {
        string anahtar = StoreKeys.BolumOnEki + (txtBolumNo?.Text ?? "");
        // An empty stored text is no best time either: nothing is stored, as when the key is absent.
        string kayitli = Engine.Store.HasKey(anahtar) ? Engine.Store.GetString(anahtar) : "";
        if (kayitli.Length == 0) return sure;
        if (kayitli == StoreKeys.AcilmisBolumSuresi || !RaceTimeText.TryOku(kayitli, out var x) || t < x)
        {
            // An unreadable stored time counts as none, like "0:00:00": this race becomes the best.
            Engine.Store.SetString(anahtar, RaceTimeText.Kayit(t));
            return sure;
        }
        return RaceTimeText.Saat(x);
    }

    private void Odul()
    {
        int sira = MetinSayi(txtPos);
        int genelPuan = dbManager?.userData?.GenelPuan ?? 0;
        if (sira >= 4 || sira <= 0)
        {
            Yaz(txtOdulBitis, "0");
            Yaz(txtTotalPoint, genelPuan.ToString(CultureInfo.InvariantCulture));
            Yaz(txtGainedPoint, "0");
            return;
        }

        // The same rule the game server credits by.
        var (odul, puan) = RaceReward.Of(sira, BolumNo, SahneBilgi.yeniOyunMu);
        if (SahneBilgi.yeniOyunMu)
        {
            Yaz(txtGainedPoint, txtBolumNo?.Text ?? "");
            Engine.Store.SetInt(StoreKeys.BolumDereceOnEki + (txtBolumNo?.Text ?? "").Trim(), sira);
        }
        else
        {
            Yaz(txtGainedPoint, puan.ToString(CultureInfo.InvariantCulture));
        }

        Yaz(txtOdulBitis, odul.ToString(CultureInfo.InvariantCulture));
        Yaz(txtTotalPoint, (genelPuan + puan).ToString(CultureInfo.InvariantCulture));

        // The reward is noted in an outbox of the local store at once (the game's own writes of it, or its claim from
        // a server that keeps the money); one commit then takes the best time, the place and the reward to the disk
        // together, so a stop at any moment leaves all of them or none, and a reward that has not reached the database
        // yet is sent at the next start.
        if (dbManager?.YarisOdulu(odul, puan) is { } talep) OdulKaydiylaTalepEt(talep);
        Engine.Store.Flush();
    }

    // A server that keeps the money pays the race from its record, which the recorder seals when this race raises
    // Finished, after these steps; it subscribed when the scene was made, so it has sealed it by the time this runs.
    private void OdulKaydiylaTalepEt(RaceRewardClaim talep) =>
        Finished += () => talep.Attach(RaceFrameStage.For(Engine).Recorder?.Record);

    private static void Yaz(Platform.UI.Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
