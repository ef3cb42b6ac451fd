using System.Diagnostics;
using System.Globalization;
using Kartal.Game.Names;
using Kartal.Game.State.Replays;
using Kartal.Platform.Core;
using Kartal.Platform.Input;
using Kartal.Platform.UI;

namespace Kartal.Game.Race;

/// <summary>
/// Watching a recorded race in its own race scene: the race's code plays the record frame by frame, with the race
/// cameras, and the viewer's bar pauses, doubles the speed, jumps with a slider (forward by running frames unseen,
/// back by making the scene anew and running up to the frame) and goes back where the replay was opened: the level
/// selection, or the finish panel as it was. On the finish panel its button "TEKRAR İZLE" opens the race just run.
/// </summary>
public sealed class ReplayViewer : Component
{
    /// <summary>Wall time a jump may take from one shown frame, so the screen keeps answering while it runs.</summary>
    public static readonly TimeSpan JumpBudget = TimeSpan.FromMilliseconds(40);

    /// <summary>Most recorded frames one shown frame runs (a long stretch of paused or empty frames passes in a few).</summary>
    public const int MostFramesPerShown = 240;

    private RecordPlayer? _player;
    private ReplayRequest? _request;
    private bool _paused;
    private int _speed = 1;
    private int? _target;
    private double _owed;

    public GeriSayim? Race { get; set; }
    public RaceRecorder? Recorder { get; set; }

    public SceneObject? pnlTekrar;
    public Label? txtTekrarDurum;
    public Label? txtTekrarDuraklat;
    public Label? txtTekrarHiz;
    public Slider? sldTekrar;
    public Button? btnTekrarIzle;

    /// <summary>Race controls that do nothing in a replay, hidden while watching.</summary>
    public List<SceneObject> YarisDugmeleri { get; } = [];

    /// <summary>The finish panel's texts that a return to it shows again, by object name.</summary>
    public List<Label> BitisMetinleri { get; } = [];

    public bool IsWatching => _player is not null;
    public bool IsPaused => _paused;
    public int Speed => _speed;
    public RecordPlayer? Player => _player;

    protected override void OnCreate()
    {
        var playback = RacePlayback.For(Engine);
        if (Race?.Playback is { } record && playback.Watching is { } request)
        {
            _request = request;
            _player = new RecordPlayer(Engine, Race, record);
            if (playback.JumpTo > 0) _target = playback.JumpTo;
            RaceFrameStage.For(Engine).Viewer = this;
            foreach (var dugme in YarisDugmeleri) dugme.SetActive(false);
            // The control mode's wheel and hint are for a player at the controls, not for watching.
            foreach (var gorunum in Scenes.FindComponents<KontrolModuGorunumu>()) gorunum.Enabled = false;
            pnlTekrar?.SetActive(true);
            Log.Info($"Watching a race of level {record.Setup.Level} ({record.FrameCount} frames, recorded by {record.BuildVersion}).");
        }
        else pnlTekrar?.SetActive(false);
        if (Race is not null) Race.Finished += ShowWatchButton;
        btnTekrarIzle?.SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        var stage = RaceFrameStage.For(Engine);
        if (ReferenceEquals(stage.Viewer, this)) stage.Viewer = null;
        if (Race is not null) Race.Finished -= ShowWatchButton;
    }

    // The finish panel offers the race just run once it has a record of it.
    private void ShowWatchButton() => btnTekrarIzle?.SceneObject.SetActive(Recorder?.Record is not null || Race?.Playback is not null);

    /// <summary>
    /// Called by the race's pacing for every shown frame while watching: the screen is read (the bar's buttons and
    /// keys answer), the recorded frames due run unseen, and the picture is drawn.
    /// </summary>
    internal void RunShownFrame(double realDeltaSeconds) => Engine.ShowWithoutFrame(_ =>
    {
        Keys();
        if (_player is null) return;
        if (_target is int target)
        {
            Jump(target);
            if (IsDestroyed) return; // made anew: the new scene's viewer goes on from the next frame
        }
        else if (!_paused && !_player.AtEnd)
        {
            _owed = Math.Min(_owed + realDeltaSeconds * _speed, 0.25);
            for (int ran = 0; ran < MostFramesPerShown && !_player.AtEnd && _owed >= _player.NextFrameSeconds; ran++)
            {
                _owed -= _player.NextFrameSeconds;
                _player.RunFrame(shown: false);
            }
        }
        UpdateBar();
    });

    private void Jump(int target)
    {
        var player = _player!;
        if (target < player.FramesPlayed)
        {
            // Back: the race is made anew from the record and runs up to the frame.
            RaceFramePacing.Open(Engine, _request!, Math.Max(target, 1));
            return;
        }
        var started = Stopwatch.GetTimestamp();
        while (player.FramesPlayed < target && !player.AtEnd && Stopwatch.GetElapsedTime(started) < JumpBudget) player.RunFrame(shown: false);
        if (player.FramesPlayed >= target || player.AtEnd)
        {
            _target = null;
            _owed = 0;
        }
    }

    private void Keys()
    {
        if (!IsWatching) return;
        if (Input.WasPressed(Key.Escape)) btnTekrarGeri_Clicked();
        else if (Input.WasPressed(Key.Space)) btnTekrarDuraklat_Clicked();
    }

    private void UpdateBar()
    {
        if (_player is null) return;
        float at = _player.TotalFrames == 0 ? 1f : (float)_player.FramesPlayed / _player.TotalFrames;
        if (_target is null) sldTekrar?.SetValueWithoutNotify(at);
        if (txtTekrarDurum is not null)
        {
            string durum = _target is not null ? "İLERİ SARILIYOR" : _player.AtEnd ? "SON" : _paused ? "DURAKLATILDI" : "TEKRAR";
            txtTekrarDurum.SetText(CultureInfo.InvariantCulture, $"{durum}  {_player.FramesPlayed * 100 / Math.Max(1, _player.TotalFrames)} %");
        }
        if (txtTekrarDuraklat is not null) txtTekrarDuraklat.Text = _paused || _player.AtEnd ? "OYNAT" : "DURAKLAT";
        if (txtTekrarHiz is not null) txtTekrarHiz.Text = _speed == 2 ? "1x" : "2x";
    }

    public void btnTekrarDuraklat_Clicked()
    {
        if (_player is null) return;
        // At the end, playing again starts from the beginning.
        if (_player.AtEnd) _target = 0;
        else _paused = !_paused;
    }

    public void btnTekrarHiz_Clicked() => _speed = _speed == 1 ? 2 : 1;

    public void sldTekrar_ValueChanged(float value)
    {
        if (_player is null) return;
        _target = (int)Math.Round(Math.Clamp(value, 0f, 1f) * _player.TotalFrames);
    }

    public void btnTekrarKamera_Clicked() => Race?.KameraDegistir_Clicked();

    public void btnTekrarGeri_Clicked()
    {
        if (_request is not { } request) return;
        _player = null;
        _request = null;
        RacePlayback.For(Engine).Clear();
        var stage = RaceFrameStage.For(Engine);
        if (ReferenceEquals(stage.Viewer, this)) stage.Viewer = null;
        pnlTekrar?.SetActive(false);

        if (request.Return == ReplayReturn.LevelSelection)
        {
            Time.TimeScale = 1f;
            Scenes.LoadBlocking(SceneNames.BolumlerMenu);
            return;
        }
        // Back to the finish panel as it was; behind it the karts drive on, as they do after a finish.
        Time.TimeScale = 1f;
        foreach (var label in BitisMetinleri)
        {
            if (request.FinishTexts?.TryGetValue(label.SceneObject.Name, out var text) == true) label.Text = text;
        }
        foreach (var gauges in Scenes.FindComponents<RaceGauges>()) gauges.SiralamaYazildi();
        Race?.pnlBitis?.SetActive(true);
        btnTekrarIzle?.SceneObject.SetActive(true);
    }

    /// <summary>"TEKRAR İZLE" on the finish panel: the race just finished (or just watched), from its start.</summary>
    public void btnTekrarIzle_Clicked()
    {
        var record = Recorder?.Record ?? Race?.Playback;
        if (record is null) return;
        var texts = BitisMetinleri.ToDictionary(l => l.SceneObject.Name, l => l.Text);
        ReplayRequests.For(Engine).Ask(new ReplayRequest(record, ReplayReturn.FinishPanel, texts));
    }
}
