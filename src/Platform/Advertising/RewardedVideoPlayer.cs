using Kartal.Platform.Audio;
using Kartal.Platform.Core;
using Kartal.Platform.Input;
using Kartal.Platform.Rendering;

namespace Kartal.Platform.Advertising;

/// <summary>
/// Plays a local video over the whole window: a generated animation, a countdown and a close button. While it
/// plays the game is held as a phone holds an app under an advert: game time stops and the game is muted; both
/// come back as they were when the video closes. The video lies over everything, so it takes the whole input while
/// it plays: Escape (the pad's B) closes it as its close button does, the arrows choose the close button and Enter
/// (the pad's A) presses it; once the reward is earned Enter closes it too. Nothing under it sees a key or a click.
/// </summary>
internal sealed class RewardedVideoPlayer(Engine engine) : Component
{
    private LocalRewardedVideo? _video;
    private double _startedAt;
    private double _length;
    private float _heldTimeScale;
    private float _heldVolume;
    private bool _rewarded;
    private bool _closeChosen;

    public bool IsPlaying => _video is not null;

    public void Play(LocalRewardedVideo video, double seconds)
    {
        if (_video is not null) return;
        _video = video;
        _startedAt = engine.Time.RealTime;
        _length = seconds;
        _rewarded = false;
        _closeChosen = false;
        engine.SetInputStage(InputStage.Modal, e => TakeInput(e.Input));
        _heldTimeScale = engine.Time.TimeScale;
        _heldVolume = engine.Audio.ListenerVolume;
        engine.Time.TimeScale = 0f;
        engine.Audio.ListenerVolume = 0f;
    }

    // The reward is granted the moment the video has played to its end, before the viewer closes it.
    protected internal override void OnFrame()
    {
        if (_video is null || _rewarded || Remaining > 0.0) return;
        _rewarded = true;
        _video.GrantReward();
    }

    // Runs first in the frame's input: the keys the video answers to, then nothing else gets the frame's input.
    private void TakeInput(InputState input)
    {
        if (_video is null) return;
        bool close = input.WasPressed(Key.Escape);
        bool arrow = input.WasPressed(Key.Up) || input.WasPressed(Key.Down) || input.WasPressed(Key.Left) || input.WasPressed(Key.Right) || input.WasPressed(Key.Tab);
        if (arrow || input.Stick.LengthSquared() > 0.36f) // a lean of the pad's stick chooses too
            _closeChosen = true;
        else if (input.WasPressed(Key.Enter) && (_closeChosen || _rewarded)) close = true;
        if (input.PointerPressed) _closeChosen = false;
        input.Withhold();
        if (close) Close();
    }

    protected internal override void OnDestroyed()
    {
        if (_video is not null) engine.SetInputStage(InputStage.Modal, null);
    }

    private double Remaining => Math.Max(0.0, _length - (engine.Time.RealTime - _startedAt));

    protected internal override void OnOverlay(IOverlay overlay)
    {
        if (_video is null) return;
        var texts = engine.GetService<RewardedVideoTexts>() ?? RewardedVideoTexts.Plain;
        var input = engine.Input;
        float w = input.ScreenWidth, h = input.ScreenHeight;
        double elapsed = engine.Time.RealTime - _startedAt;

        // The "video": a title sweeping across a dark screen over a band of moving colour, in a loop.
        overlay.Panel(0f, 0f, w, h, new Color(14, 16, 28));
        float sweep = (float)(elapsed / 2.5 % 1.0);
        for (int i = 0; i < 8; i++)
        {
            float x = ((i / 8f + sweep) % 1f) * w;
            overlay.Panel(x, h * 0.3f, w / 16f, h * 0.4f, new Color((byte)(60 + 20 * i), 40, (byte)(160 - 10 * i), 160));
        }
        // The title and its line stand in the middle while the colour moves behind them.
        overlay.Label((w - overlay.MeasureLabel(texts.Title, 56f)) * 0.5f, h * 0.42f, texts.Title, 56f, new Color(255, 196, 40));
        if (texts.Tagline.Length > 0) overlay.Label((w - overlay.MeasureLabel(texts.Tagline, 32f)) * 0.5f, h * 0.58f, texts.Tagline, 32f, new Color(240, 240, 240));

        overlay.Label(24f, 24f, _rewarded ? texts.Rewarded : Countdown(texts), 26f, new Color(255, 255, 255));
        if (texts.KeysHint.Length > 0) overlay.Label(24f, h - 48f, texts.KeysHint, 22f, new Color(200, 200, 210));
        if (_closeChosen) overlay.Panel(w - 190f, 14f, 176f, 64f, new Color(255, 196, 40));
        if (overlay.Button(w - 184f, 20f, 164f, 52f, texts.Close)) Close();
    }

    // The countdown text changes once a second, so it is made only then, not every frame.
    private int _shownSeconds = -1;
    private string _countdown = "";
    private RewardedVideoTexts? _countdownTexts;

    private string Countdown(RewardedVideoTexts texts)
    {
        int seconds = (int)Math.Ceiling(Remaining);
        if (seconds != _shownSeconds || !ReferenceEquals(texts, _countdownTexts))
        {
            _shownSeconds = seconds;
            _countdownTexts = texts;
            _countdown = string.Format(System.Globalization.CultureInfo.InvariantCulture, texts.CountdownFormat, seconds);
        }
        return _countdown;
    }

    private void Close()
    {
        if (_video is null) return;
        var video = _video;
        _video = null;
        engine.SetInputStage(InputStage.Modal, null);
        engine.Time.TimeScale = _heldTimeScale;
        engine.Audio.ListenerVolume = _heldVolume;
        video.NotifyClosed();
    }
}
