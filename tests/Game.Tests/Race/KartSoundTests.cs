/*
 * Checks the kart sounds at three levels: the pure pitch formulas of EngineSound, the components
 * that apply them to an AudioSource frame by frame, and the generated clips themselves. The
 * component tests put a source and a sound controller on a KartRig kart, change the body's
 * velocity or sound the horn, and read the source after some frames. PlayerSound sets up the
 * player's variant; the horn test builds the computer kart's own.
 */
using System.Numerics;
using Kartal.Game.Content;
using Kartal.Game.Race;
using Kartal.Platform.Audio;

namespace Kartal.Game.Tests.Race;

public sealed class KartSoundTests
{
    /// <summary>
    /// Must stay ascending, as each speed is compared with the one before it. The values lie on
    /// both sides of every reference speed used below.
    /// </summary>
    private static readonly float[] Speeds = [0f, 0.5f, 3f, 20f, 49.9f, 50f, 120f, 400f];

    [Fact]
    public void The_target_pitch_starts_at_the_lowest_pitch_and_grows_with_the_speed_either_way()
    {
        foreach (float duzHiz in (float[])[10f, 50f, 100f])
        {
            Assert.Equal(0.7f, EngineSound.TargetPitch(0.7f, 0f, duzHiz));
            for (int i = 1; i < Speeds.Length; i++)
            {
                Assert.True(EngineSound.TargetPitch(0.7f, Speeds[i], duzHiz) > EngineSound.TargetPitch(0.7f, Speeds[i - 1], duzHiz),
                    $"faster than {Speeds[i - 1]} is not higher at duzHiz {duzHiz}");
                // reversing sounds like driving forward at the same speed
                Assert.Equal(EngineSound.TargetPitch(0.7f, Speeds[i], duzHiz), EngineSound.TargetPitch(0.7f, -Speeds[i], duzHiz));
            }

            // a kart at its reference speed sounds one whole step above the lowest pitch
            Assert.Equal(1.7f, EngineSound.TargetPitch(0.7f, duzHiz, duzHiz), 4);
        }
    }

    [Fact]
    public void Each_frame_the_pitch_moves_toward_the_target_without_passing_it()
    {
        foreach (var (current, target) in ((float, float)[])[(1f, 2f), (2f, 1f), (0.5f, 0.5f)])
        {
            float previousGap = MathF.Abs(target - current);
            // Each rate starts again from the same current pitch, so the shrinking gap shows that
            // a higher rate goes at least as far. The rates must therefore stay in ascending
            // order.
            foreach (float rate in (float[])[0.05f, 0.25f, 0.5f, 0.99f])
            {
                float next = EngineSound.NextPitch(current, target, rate);
                Assert.InRange(next, MathF.Min(current, target), MathF.Max(current, target));
                Assert.True(MathF.Abs(target - next) <= previousGap, $"rate {rate} from {current} to {target} did not get closer");
                previousGap = MathF.Abs(target - next);
            }

            // a rate of one or more arrives at once, none or less stays put
            Assert.Equal(target, EngineSound.NextPitch(current, target, 1.5f));
            // A negative rate must not push the pitch away from its target.
            Assert.Equal(current, EngineSound.NextPitch(current, target, -1f));
        }
    }

    private static (KartRig Rig, AudioSource Source, MotorSesiKontrol Sound) PlayerSound()
    {
        var clips = KartSounds.Create();
        var (rig, _) = KartRig.Player();
        var source = rig.Kart.AddComponent(new AudioSource { Loop = true });
        var sound = rig.Kart.AddComponent(new MotorSesiKontrol { korna = clips.Horn, calisma = clips.Engine, duzHiz = 50f, minPit = 0.5f, piHiz = 0.2f });
        return (rig, source, sound);
    }

    [Fact]
    public void The_engine_clip_starts_on_the_first_frame_and_its_pitch_follows_the_speed_either_way()
    {
        var (rig, source, sound) = PlayerSound();
        rig.Host.RunFrame();
        Assert.Same(sound.calisma, source.Clip);
        Assert.True(source.IsPlaying);

        // The rig's hizAyar of 5 turns 10 into 50, equal to duzHiz, which adds one whole step to
        // minPit: 1.5. Sixty frames give the pitch time to settle.
        rig.Body.Velocity = new Vector3(0, 0, 10); // hiz 50: target 0.5 + 1
        rig.Host.RunFrames(60);
        float forward = source.Pitch;
        Assert.Equal(1.5f, forward, 2);

        rig.Body.Velocity = new Vector3(0, 0, -10);
        rig.Host.RunFrames(60);
        Assert.Equal(forward, source.Pitch, 2);
    }

    [Fact]
    public void After_the_horn_the_next_frame_puts_the_engine_clip_back_from_its_start()
    {
        var clips = KartSounds.Create();
        var (rig, _) = KartRig.Computer();
        var source = rig.Kart.AddComponent(new AudioSource { Loop = true });
        var sound = rig.Kart.AddComponent(new AiMotorSesi { korna = clips.Horn, calisma = clips.Engine, duzHiz = 10f, minPit = 0.6f, piHiz = 0.5f });
        rig.Host.RunFrames(3);
        sound.KornaCal();
        Assert.Same(clips.Horn, source.Clip);
        // Read after the horn has started, so the one further play counted below is the engine
        // clip's restart.
        int plays = source.PlayCount;
        rig.Host.RunFrame();
        Assert.Same(clips.Engine, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(plays + 1, source.PlayCount);
    }

    [Fact]
    public void A_zero_speed_divisor_leaves_the_pitch_alone_with_one_warning()
    {
        var (rig, source, sound) = PlayerSound();
        // Set before the first frame, so the pitch is still the source's initial 1. Five frames
        // with a single log entry show that the warning is not repeated each frame.
        sound.duzHiz = 0f;
        rig.Host.RunFrames(5);
        Assert.Equal(1f, source.Pitch);
        Assert.Single(rig.Host.Log.Entries, e => e.Message.Contains("speed divisor"));
    }

    [Fact]
    public void The_generated_clips_are_an_engine_loop_of_one_second_and_a_half_second_horn_within_range()
    {
        var clips = KartSounds.Create();
        Assert.Equal(1f, clips.Engine.Length, 3);
        Assert.Equal(0.5f, clips.Horn.Length, 2);
        Assert.All(clips.Engine.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.All(clips.Horn.Samples, s => Assert.InRange(s, -1f, 1f));
        // A silent clip would pass the range checks above, so the peak is tested as well.
        Assert.True(clips.Engine.Samples.Max() > 0.2f, "the engine is audible");
        Assert.Equal(clips.Engine.Samples, KartSounds.CreateEngineClip().Samples); // the same on every run
    }
}
