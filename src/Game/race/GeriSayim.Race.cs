using System.Collections;
using System.Globalization;
using Kartal.Game.State;
using Kartal.Platform.Input;
using Kartal.Platform.Timing;

namespace Kartal.Game.Race;

// The race itself: the 3-2-1 countdown, the clock, and the standings and laps once a second.
public sealed partial class GeriSayim
{
    /// <summary>3, 2, 1 at one second of game time each, then the karts go and the clock starts.</summary>
    public IEnumerator GeriSayimBaslat()
    {
        var saniyeBekle = new WaitGameSeconds(1f);
        yield return saniyeBekle;
        foreach (var sayi in (string[])["3", "2", "1"])
        {
            // Hidden and shown around every number, so whatever plays on showing starts again.
            txtGeriSayim?.SceneObject.SetActive(false);
            if (txtGeriSayim is not null) txtGeriSayim.Text = sayi;
            txtGeriSayim?.SceneObject.SetActive(true);
            yield return saniyeBekle;
        }
        txtGeriSayim?.SceneObject.SetActive(false);

        if (bizimAraba is not null) bizimAraba.Enabled = true;
        KartlarBirakildi = true;
        foreach (var ai in CarEngine)
        {
            ai.Enabled = true;
            switch (Setup?.Difficulty ?? Engine.Store.GetInt(StoreKeys.Zorluk))
            {
                case 1:
                    ai.maxBreakeTorque -= 5;
                    ai.maxSpeed -= 11;
                    break;
                case 3:
                    ai.maxBreakeTorque += 15;
                    ai.maxSpeed += 13;
                    break;
            }
        }

        isYaris = true;
        startTime = (float)Time.Time;
        StartRoutine(SiralamaVeTur());
    }

    protected override void OnFrame()
    {
        // Escape pauses and resumes, except once the race is over or a load has begun.
        if (Playback is null && Input.WasPressed(Key.Escape) && !(pnlBitis?.ActiveSelf ?? false) && !(pnlLoading?.ActiveSelf ?? false))
        {
            if (pnlPaused?.ActiveSelf ?? false) btnPlay_Clicked();
            else btnPause_Clicked();
        }

        if (!isYaris) return;
        t = (float)Time.Time - startTime;
        // Written into the label's own buffer: a new string every frame would be the frame's only garbage.
        var (dakika, saniye) = RaceTimeText.Sayilar(t);
        txtSure?.SetText(CultureInfo.CurrentCulture, $"{dakika} : {saniye:F2}");
    }

    /// <summary>Once a second of game time: the computer karts' counters, finishers, the player's place and lap.</summary>
    public IEnumerator SiralamaVeTur()
    {
        while (isYaris)
        {
            siralamaSayilar.Clear();
            foreach (var ai in CarEngine)
            {
                siralamaSayilar.Add(ai.sayici);
                if (ai.turCount > toplamTur && ai.isYarisAi)
                {
                    ai.maxSpeed = 30;
                    ai.ElSalla();
                    ai.isYarisAi = false;
                }
            }

            int sira = SiralamaHesapla(siralamaSayilar, bizimAraba?.sayici ?? 0);
            txtPos?.SetText(sira, provider: CultureInfo.InvariantCulture);

            int tur = bizimAraba?.turCount ?? 0;
            if (tur > toplamTur && isYaris) Bitir();
            else txtTur?.SetText(tur == 0 ? 1 : tur, provider: CultureInfo.InvariantCulture);

            yield return bekletici;
        }
    }

    /// <summary>1 + the computer karts that have reached at least as many waypoints: ties go against the player.</summary>
    public int SiralamaHesapla(List<int> ailer, int bizimArabaSayi)
    {
        int onde = 0;
        foreach (var sayi in ailer) if (sayi >= bizimArabaSayi) onde++;
        return 1 + onde;
    }
}
