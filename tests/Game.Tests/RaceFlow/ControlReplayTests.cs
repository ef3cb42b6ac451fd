/*
 * Drives level 1 twice for the same number of frames, first from simulated keys and then from the
 * controls recorded in that first run, and requires equal steps and an equal end position. Race
 * sets up a fresh bed for each run and gathers what the kart reports through ControlsApplied.
 * Replay hands that list back to the kart, one entry per call, so the second run needs no keys at
 * all.
 */
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Input;

namespace Kartal.Game.Tests.RaceFlow;

public sealed class ControlReplayTests
{
    private sealed class Replay(IReadOnlyList<KartControls> steps) : IKartControlSource
    {
        private int next;

        /// <summary>
        /// Past the end of the list it returns default controls, so a second run that asks for more
        /// steps than were recorded yields a longer list and fails the comparison instead of
        /// throwing.
        /// </summary>
        public KartControls Next(ArabaKontrol kart, float dt) => next < steps.Count ? steps[next++] : default;
    }

    // A race of level 1: the countdown, then a few seconds of driving; the kart's pose at the end.
    private static (System.Numerics.Vector3 Position, List<KartControls> Steps) Race(Action<GameTestBed, ArabaKontrol, int>? play, IKartControlSource? source)
    {
        var bed = new GameTestBed();
        bed.Table.Add(1, "Bolum1", RaceLevelScene.For(1));
        bed.Engine.Scenes.LoadNow("Bolum1");
        var race = bed.Engine.Scenes.FindComponents<GeriSayim>().Single();
        var kart = race.bizimAraba!;
        if (source is not null) kart.Controls = source;
        var steps = new List<KartControls>();
        kart.ControlsApplied += steps.Add;
        for (int frame = 0; frame < 60 * 9; frame++)
        {
            play?.Invoke(bed, kart, frame);
            bed.Host.RunFrame();
        }
        return (kart.Transform.Position, steps);
    }

    [Fact]
    public void The_controls_recorded_step_by_step_from_the_keys_drive_the_same_race_when_fed_back()
    {
        var (driven, steps) = Race((bed, _, frame) =>
        {
            var input = bed.Engine.Input;
            input.SetHeld(Key.Up, frame is > 200 and < 480);
            // "and" binds tighter than "or" in a pattern, so Left is held in frames 301 to 329 and
            // again for a three-frame tap, 401 to 403.
            input.SetHeld(Key.Left, frame is > 300 and < 330 or > 400 and < 404);
            input.SetHeld(Key.Right, frame is > 350 and < 370);
            input.SetHeld(Key.Down, frame > 480);
        }, null);
        Assert.Contains(steps, s => s.Steer is > 0f and < 1f); // the keys' ramp was recorded
        Assert.Contains(steps, s => s.Brake > 0f);

        var (replayed, again) = Race(null, new Replay(steps));

        Assert.Equal(steps, again);
        Assert.Equal(driven, replayed);
    }
}
