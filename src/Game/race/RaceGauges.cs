using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Race;

/// <summary>
/// The race's own gauges beside the clock, place and lap: the speedometer, the minimap with a dot for every kart, the
/// "SON TUR" banner when the last lap begins, a "YANLIŞ YÖN" warning while the player drives the wrong way round, and
/// on the finish panel the order of the whole field. It only reads the race; the race never reads it.
/// </summary>
public sealed class RaceGauges : Component
{
    /// <summary>Seconds the last-lap banner stays up.</summary>
    public float SonTurSuresi = 2.5f;

    /// <summary>Seconds of driving against the track before the warning shows.</summary>
    public float YanlisYonGecikme = 0.8f;

    public GeriSayim? Yaris;
    public Label? txtHiz;
    public LayoutRect? HizCubugu;
    public float HizCubuguBoyu = 220f;
    public float HizCubuguUstu = 120f; // km/h at which the bar is full
    public Label? txtSonTur;
    public Label? txtYanlisYon;
    public Label? txtSiralamaBitis;

    /// <summary>The minimap: the ground point at its top-left corner and pixels per metre; x to the right, z up.</summary>
    public Vector2 HaritaKosesi;
    public float HaritaOlcegi = 1f;
    public LayoutRect? OyuncuNoktasi;

    /// <summary>The computer karts' dots, in the order of the race's computer karts, and their drivers' names.</summary>
    public List<LayoutRect> AiNoktalari = [];
    public List<string> AiAdlari = [];

    /// <summary>How the player appears in the finish order.</summary>
    public string OyuncuAdi = "SEN";

    private int _sonGorulenTur;
    private float _sonTurKalan;
    private float _yanlis;
    private float _dogru;
    private bool _bitisYazildi;
    private int _sonHiz = -1;

    // Speeds as texts made once, so the gauge never makes a string while racing.
    private static readonly string[] Sayilar = [.. Enumerable.Range(0, 400).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    protected override void OnFrame()
    {
        var yaris = Yaris;
        var kart = yaris?.bizimAraba;
        if (yaris is null || kart is null) return;
        var body = kart.KartBody;
        float hiz = body is null ? 0f : MathF.Abs(body.LocalVelocity.Z) * 3.6f;
        Hiz(hiz);
        Harita(yaris, kart);
        SonTur(yaris, kart);
        YanlisYon(yaris, kart);
        if (!_bitisYazildi && yaris.pnlBitis is { ActiveSelf: true }) Siralama(yaris);
    }

    private void Hiz(float kmh)
    {
        int value = Math.Clamp((int)MathF.Round(kmh), 0, Sayilar.Length - 1);
        if (value != _sonHiz && txtHiz is not null)
        {
            _sonHiz = value;
            txtHiz.Text = Sayilar[value];
        }
        if (HizCubugu is not null)
        {
            var size = HizCubugu.Size;
            HizCubugu.Size = new Vector2(MathF.Max(4f, HizCubuguBoyu * Math.Clamp(kmh / HizCubuguUstu, 0f, 1f)), size.Y);
        }
    }

    private void Harita(GeriSayim yaris, ArabaKontrol kart)
    {
        Yerlestir(OyuncuNoktasi, kart.Transform.Position);
        for (int i = 0; i < AiNoktalari.Count && i < yaris.CarEngine.Length; i++) Yerlestir(AiNoktalari[i], yaris.CarEngine[i].Transform.Position);
    }

    private void Yerlestir(LayoutRect? nokta, Vector3 at)
    {
        if (nokta is null) return;
        nokta.AnchoredPosition = new Vector2((at.X - HaritaKosesi.X) * HaritaOlcegi, (HaritaKosesi.Y - at.Z) * HaritaOlcegi);
    }

    private void SonTur(GeriSayim yaris, ArabaKontrol kart)
    {
        int tur = kart.turCount;
        if (tur != _sonGorulenTur)
        {
            if (yaris.isYaris && tur == yaris.toplamTur && yaris.toplamTur > 1) _sonTurKalan = SonTurSuresi;
            _sonGorulenTur = tur;
        }
        _sonTurKalan = MathF.Max(0f, _sonTurKalan - Time.DeltaTime);
        Goster(txtSonTur, _sonTurKalan > 0f && yaris.isYaris);
    }

    private int _yolIpucu = -1;

    // Against the road: moving (or, nearly at rest, facing) against the way the road runs under the kart. The
    // waypoints are the fallback where no road line was laid; they mislead after a missed waypoint, since the line
    // from the last to the next one then points back.
    private void YanlisYon(GeriSayim yaris, ArabaKontrol kart)
    {
        bool ters = false;
        if (yaris.isYaris && Yon(kart) is { } yon && yon.LengthSquared() > 1e-4f)
        {
            var v = kart.KartBody?.Velocity ?? Vector3.Zero;
            v.Y = 0f;
            var bakis = v.LengthSquared() > 4f ? v : kart.Transform.Forward with { Y = 0f };
            if (bakis.LengthSquared() > 1e-4f) ters = Vector3.Dot(Vector3.Normalize(yon), Vector3.Normalize(bakis)) < -0.4f;
        }
        float dt = Time.DeltaTime;
        if (ters) { _yanlis += dt; _dogru = 0f; }
        else { _dogru += dt; if (_dogru > 0.4f) _yanlis = 0f; }
        Goster(txtYanlisYon, _yanlis > YanlisYonGecikme);
    }

    private Vector3? Yon(ArabaKontrol kart)
    {
        if (RoadLine.Of(SceneObject.Scene) is { Count: > 1 } road) return road.DirectionAt(kart.Transform.Position, ref _yolIpucu);
        var nodes = kart.Nodes;
        if (nodes.Count < 2) return null;
        int next = kart.CurrentNode;
        var yon = nodes[next].Position - nodes[(next - 1 + nodes.Count) % nodes.Count].Position;
        yon.Y = 0f;
        return yon;
    }

    /// <summary>The finish panel's order is already written (a replay's way back shows the order the race had).</summary>
    internal void SiralamaYazildi() => _bitisYazildi = true;

    /// <summary>The field in the race's own order at the player's finish: those home by their crossing times, then the rest by how far round they are.</summary>
    private void Siralama(GeriSayim yaris)
    {
        _bitisYazildi = true;
        if (txtSiralamaBitis is null) return;
        var order = yaris.Standings.Order;
        var lines = new List<string>(order.Length);
        for (int row = 0; row < order.Length; row++) lines.Add($"{row + 1}.  {(order[row] == 0 ? OyuncuAdi : Ad(order[row] - 1))}");
        txtSiralamaBitis.Text = string.Join("\n", lines);
    }

    private string Ad(int i) => i < AiAdlari.Count ? AiAdlari[i] : Yaris?.CarEngine[i].SceneObject.Name ?? "?";

    private static void Goster(Label? label, bool visible)
    {
        if (label is not null && label.SceneObject.ActiveSelf != visible) label.SceneObject.SetActive(visible);
    }
}
