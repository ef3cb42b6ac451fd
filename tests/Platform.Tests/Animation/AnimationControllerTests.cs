/*
 * Checks cross-fades between animation states by running simulated time and measuring how far one
 * part has turned. Driver builds an object with a single arm and three states: "idle" holds the
 * arm at rest, "raisehand" turns it 90 degrees, and "turnleft" poses no part. It then runs one
 * frame, so each test begins with the controller started in "idle".
 */
using System.Numerics;
using Kartal.Platform.Animation;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Tests.Core;

namespace Kartal.Platform.Tests.Animation;

public sealed class AnimationControllerTests
{
    private static readonly Quaternion Raised = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    private static (HeadlessHost Host, AnimationController Controller, Transform Arm) Driver()
    {
        AnimationController? controller = null;
        Transform? arm = null;
        var host = TestScene.Start(scene =>
        {
            var driver = scene.CreateObject("Driver");
            arm = driver.CreateChild("Arm").Transform;
            controller = driver.AddComponent(new AnimationController { DefaultState = "idle" });
            controller.AddState(new AnimationState("idle", 2f, [new(arm, Quaternion.Identity)]));
            controller.AddState(new AnimationState("raisehand", 1f, [new(arm, Raised)]));
            controller.AddState(new AnimationState("turnleft", 1f, []));
        });
        host.RunFrame();
        return (host, controller!, arm!);
    }

    /// <summary>
    /// The angle between two unit quaternions is 2·acos|dot|. Abs is needed because q and -q are
    /// the same rotation, and Clamp keeps a dot rounded above 1 from giving NaN. Between rest and
    /// Raised the dot is about 0.707, whose acos is 45 degrees, doubled to 90.
    /// </summary>
    private static float AngleTo(Transform part, Quaternion target) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(part.LocalRotation, target)), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void A_normalised_cross_fade_lasts_that_fraction_of_the_playing_states_length()
    {
        var (host, controller, arm) = Driver();
        controller.CrossFade("raisehand", 1f); // 1 × the 2 s of "idle"
        // The target counts as the current state from the start of the fade, not from its end.
        Assert.Equal("raisehand", controller.CurrentState);
        host.RunSeconds(1);
        Assert.True(controller.IsInTransition);
        Assert.InRange(AngleTo(arm, Raised), 35f, 55f); // about halfway
        // 2.1 s in all, just past the 2 s fade.
        host.RunSeconds(1.1);
        Assert.False(controller.IsInTransition);
        Assert.InRange(AngleTo(arm, Raised), 0f, 0.5f);
    }

    [Fact]
    public void A_fixed_time_cross_fade_of_zero_switches_at_once_and_parts_a_state_leaves_out_go_back_to_rest()
    {
        var (host, controller, arm) = Driver();
        controller.CrossFadeInFixedTime("raisehand", 0f);
        // No frame has run since the call, so a zero-length fade must pose the arm within the call
        // itself.
        Assert.InRange(AngleTo(arm, Raised), 0f, 0.5f);
        // "turnleft" says nothing about the arm, which must return to its rest rotation instead of
        // staying raised; 0.6 s outlasts the 0.5 s fade.
        controller.CrossFadeInFixedTime("turnleft", 0.5f);
        host.RunSeconds(0.6);
        Assert.InRange(AngleTo(arm, Quaternion.Identity), 0f, 0.5f);
    }

    [Fact]
    public void An_unknown_state_is_ignored_with_a_warning()
    {
        var (host, controller, _) = Driver();
        controller.CrossFade("dance", 1f);
        Assert.Equal("idle", controller.CurrentState);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("'dance'"));
    }
}
