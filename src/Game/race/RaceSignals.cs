using Kartal.Platform.Audio;
using Kartal.Platform.Core;

namespace Kartal.Game.Race;

/// <summary>
/// The race's signals: a beep with each number of the countdown, a higher one when the karts are let go, and a
/// fanfare when the player's finish panel opens. It watches the race and plays on its own source; the race never
/// waits for it.
/// </summary>
public sealed class RaceSignals : Component
{
    public GeriSayim? Yaris;
    public AudioClip? Bip;
    public AudioClip? Basla;
    public AudioClip? Fanfar;

    private AudioSource? _kaynak;
    private string? _sonSayi;
    private bool _basladi;
    private bool _bitti;

    protected override void OnFirstFrame() => _kaynak = SceneObject.GetComponent<AudioSource>();

    protected override void OnFrame()
    {
        var yaris = Yaris;
        if (yaris is null || _kaynak is null) return;
        // A beep for every number the countdown shows: the text is hidden and shown again within one frame, so it
        // is the number that tells a new one.
        var metin = yaris.txtGeriSayim;
        if (metin is not null && metin.SceneObject.ActiveSelf && metin.Text != _sonSayi)
        {
            _sonSayi = metin.Text;
            Cal(Bip);
        }
        if (yaris.isYaris && !_basladi) Cal(Basla);
        _basladi |= yaris.isYaris;
        if (!_bitti && yaris.pnlBitis is { ActiveSelf: true })
        {
            _bitti = true;
            Cal(Fanfar);
        }
    }

    private void Cal(AudioClip? clip)
    {
        if (clip is null || _kaynak is null) return;
        _kaynak.Clip = clip;
        _kaynak.Loop = false;
        _kaynak.Play();
    }
}
