using Kartal.Game.Content;
using Kartal.Game.Frontend.Music;
using Kartal.Game.State;
using Kartal.Game.Tests.RaceFlow;

namespace Kartal.Game.Tests.Sound;

public sealed class MusicTests
{
    [Fact]
    public void The_two_tracks_loop_whole_bars_and_stay_within_full_scale()
    {
        foreach (var (clip, bpm) in new[] { (MusicTracks.Menu, 96f), (MusicTracks.Race, 140f) })
        {
            Assert.Equal(8 * 4 * 60f / bpm, clip.Length, 2);
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.5f, 1f);
            // The end runs into the start: no jump at the seam bigger than the music's own steps.
            float seam = MathF.Abs(clip.Samples[0] - clip.Samples[^1]);
            float step = clip.Samples.Zip(clip.Samples.Skip(1), (a, b) => MathF.Abs(a - b)).Max();
            Assert.True(seam <= step, $"{clip.Name}: seam {seam} over the largest step {step}");
        }
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void The_race_plays_its_track_at_the_music_volume_ducked_under_the_countdown_and_silent_in_the_pause(float? stored, float volume)
    {
        _ = (MusicTracks.Menu, MusicTracks.Race); // rendered here, so the race does not start before its track is there
        MusicPlayer? music = null;
        var race = RaceFixture.Start(before: e =>
        {
            if (stored is { } v) e.Store.SetFloat(StoreKeys.prfMuzik, v);
            music = MusicPlayer.Install(e);
        });
        race.Bed.Host.RunSeconds(2.5); // faded in, still counting down
        Assert.Same(MusicTracks.Race, music!.Track);
        Assert.Equal(MusicPlayer.Level * volume * MusicPlayer.Ducked, music.Heard, 3);

        race.RunCountdown();
        race.Bed.Host.RunSeconds(1.5);
        // The race also sets the listener volume from the stored value: the music is not scaled by it twice.
        Assert.Equal(MusicPlayer.Level * volume, music.Heard, 3);

        race.Race.btnPause_Clicked();
        race.Bed.Host.RunFrame();
        Assert.Equal(0f, music.Heard);

        race.Race.btnHome_Clicked();
        Assert.True(race.Bed.Host.RunUntil(() => race.Engine.Scenes.ActiveScene.BuildIndex == 21, 30));
        race.Bed.Host.RunSeconds(1.5);
        Assert.Same(MusicTracks.Menu, music.Track);
        Assert.Equal(MusicPlayer.Level * volume, music.Heard, 3);
    }
}
