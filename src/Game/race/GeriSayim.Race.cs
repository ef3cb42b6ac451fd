using System.Collections;
using System.Globalization;
using Kartal.Game.State;
using Kartal.Platform.Input;
using Kartal.Platform.Timing;

namespace Kartal.Game.Race;

// The race itself: the 3-2-1 countdown, the clock, and the standings and laps every frame.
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

        _catchUp = CatchUpRule.For(Setup?.Difficulty ?? Engine.Store.GetInt(StoreKeys.Zorluk));
        isYaris = true;
        startTime = (float)Time.Time;
        Siralama();
        StartRoutine(OyuncuBitisi());
    }

    private CatchUpRule _catchUp = CatchUpRule.None;

    /// <summary>The catch-up the computer karts race with, from the difficulty at the end of the countdown.</summary>
    public CatchUpRule CatchUp => _catchUp;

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
        YazSaat();
    }

    /// <summary>
    /// The player's finish, settled in the routine step of the first frame whose game time has reached the crossing:
    /// by then every kart that crossed earlier is home and ahead, and the frame's own steps are all done, so a record
    /// of the race holds that frame and its replay finishes in it too.
    /// </summary>
    private IEnumerator OyuncuBitisi()
    {
        while (isYaris)
        {
            if ((bizimAraba?.turCount ?? 0) > toplamTur && Standings.Count > 0 && Standings[0].Finish is double bitis && Time.Time >= bitis)
            {
                t = (float)(bitis - startTime);
                YazSaat();
                Bitir();
                yield break;
            }
            yield return null;
        }
    }

    // The standings, the finishes and the catch-up go with the physics, step by step, so a race replays the same
    // however its steps fall into frames.
    protected override void OnPhysicsStep()
    {
        if (isYaris) Siralama();
    }

    private void YazSaat()
    {
        // Written into the label's own buffer: a new string every frame would be the frame's only garbage.
        var (dakika, saniye) = RaceTimeText.Sayilar(t);
        txtSure?.SetText(CultureInfo.CurrentCulture, $"{dakika} : {saniye:F2}");
    }

    /// <summary>
    /// Every physics step while racing: the order of the whole field, the player's place and lap, the computer karts
    /// that have come home and when, and the catch-up. The player's own finish follows in the frame's routine step.
    /// </summary>
    private void Siralama()
    {
        if (_home.Length != CarEngine.Length + 1) _home = new double?[CarEngine.Length + 1];
        Standings.Resize(CarEngine.Length + 1);
        var oyuncu = bizimAraba;
        Standings.Set(0, oyuncu is null ? default : Progress(0, oyuncu.turCount, oyuncu.sayici, oyuncu.Transform, oyuncu.Nodes, oyuncu.CurrentNode, oyuncu.LastLap));
        for (int i = 0; i < CarEngine.Length; i++)
        {
            var ai = CarEngine[i];
            Standings.Set(i + 1, Progress(i + 1, ai.turCount, ai.sayici, ai.Transform, ai.Nodes, ai.CurrentNode, ai.LastLap));
            if (ai.turCount > toplamTur && ai.isYarisAi)
            {
                ai.maxSpeed = 30;
                ai.ElSalla();
                ai.isYarisAi = false;
            }
        }
        Standings.Update();
        ShapeComputerKarts();
        int sira = Standings.PlayerPlace;
        if (sira != _shownPlace)
        {
            _shownPlace = sira;
            txtPos?.SetText(sira, provider: CultureInfo.InvariantCulture);
        }

        int tur = oyuncu?.turCount ?? 0;
        if (tur != _shownLap)
        {
            _shownLap = tur;
            txtTur?.SetText(tur == 0 ? 1 : Math.Min(tur, toplamTur), provider: CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The order of the field, updated in every physics step of the race.</summary>
    public RaceStandings Standings { get; } = new();

    private int _shownPlace = -1;
    private int _shownLap = -1;

    // When each kart came home (0 the player), kept once known.
    private double?[] _home = [];

    private RaceProgress Progress(int entry, int laps, int waypoints, Platform.Core.Transform kart, IReadOnlyList<Platform.Core.Transform> nodes, int next, LapMark last)
    {
        float toNext = nodes.Count > 0 ? System.Numerics.Vector3.Distance(kart.Position, nodes[next].Position) : 0f;
        if (laps > toplamTur && _home[entry] is null)
        {
            // The crossing of the lap that took the kart past the last; a lap count set without a crossing (a test,
            // a tool) comes home now.
            _home[entry] = last.Lap == toplamTur + 1 && last.Time >= startTime ? last.Time : Time.FixedTime;
        }
        return new RaceProgress(laps, waypoints, toNext, _home[entry]);
    }

    // Each computer kart still racing gets the share of its values the catch-up gives it for its gap to the player,
    // in metres round the track; once the player is home every kart races on its own values again.
    private void ShapeComputerKarts()
    {
        var oyuncu = bizimAraba;
        bool shaping = isYaris && oyuncu is not null && Standings[0].Finish is null;
        float player = shaping ? Metres(Standings[0], oyuncu!.Nodes) : 0f;
        // Eased in over the first seconds, so the grid is not held up in front of the player at the first bend.
        float rampIn = Math.Clamp((float)(Time.FixedTime - startTime) / CatchUpRule.RampInSeconds, 0f, 1f);
        for (int i = 0; i < CarEngine.Length; i++)
        {
            var ai = CarEngine[i];
            ai.CatchUp = shaping && ai.isYarisAi && ai.Nodes.Count > 0 && oyuncu!.Nodes.Count > 0
                ? 1f + (_catchUp.Factor(Metres(Standings[i + 1], ai.Nodes) - player) - 1f) * rampIn
                : 1f;
        }
    }

    private float _spacing;

    // How far round a kart is: its waypoints at the track's mean spacing, less the way still to the next one.
    private float Metres(in RaceProgress progress, IReadOnlyList<Platform.Core.Transform> nodes)
    {
        if (_spacing <= 0f && nodes.Count > 1)
        {
            float loop = 0f;
            for (int i = 0; i < nodes.Count; i++) loop += System.Numerics.Vector3.Distance(nodes[i].Position, nodes[(i + 1) % nodes.Count].Position);
            _spacing = loop / nodes.Count;
        }
        return progress.Waypoints * _spacing - progress.ToNext;
    }
}
