/*
 * Checks how a state-driven camera moves the real view from virtual cameras that follow a target.
 * Build makes a kart, two virtual cameras and one object carrying both the Camera and the
 * StateDrivenCamera, whose first child is the chase camera. The tests move the kart, swap that
 * child or report an obstacle, run frames, and read the resulting pose from View. Most effects are
 * smoothed, so the number of frames run decides whether a check sees the movement or its end.
 */
using System.Numerics;
using Kartal.Platform.Cameras;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Rendering;
using Kartal.Platform.Tests.Core;

namespace Kartal.Platform.Tests.Cameras;

public class StateDrivenCameraTests
{
    /// <summary>
    /// Handles to the parts of one scene. High is built but is not among the brain's children until
    /// a test puts it there.
    /// </summary>
    private sealed record Rig(HeadlessHost Host, Transform Kart, StateDrivenCamera Brain, VirtualCamera Chase, VirtualCamera High, Camera View);

    private static Rig Build()
    {
        Transform? kart = null;
        StateDrivenCamera? brain = null;
        VirtualCamera? chase = null, high = null;
        var host = TestScene.Start(s =>
        {
            kart = s.CreateObject("kart").Transform;
            // The offset turns with the target: 2 up and 6 back along the kart's own heading.
            chase = s.CreateObject("CM vcam1").AddComponent(new VirtualCamera { Follow = kart, FollowOffset = new(0, 2, -6) });
            high = s.CreateObject("CM vcam2").AddComponent(new VirtualCamera { Follow = kart, FollowOffset = new(0, 12, -4), FieldOfView = 50f });
            var obj = s.CreateObject("CM StateDrivenCamera1");
            obj.AddComponent<Camera>();
            brain = obj.AddComponent<StateDrivenCamera>();
            brain.ChildCameras.Add(chase);
        });
        return new Rig(host, kart!, brain!, chase!, high!, brain!.SceneObject.GetComponent<Camera>()!);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void The_live_camera_sits_behind_the_target_whatever_its_heading_and_looks_at_it(float yaw)
    {
        var rig = Build();
        rig.Kart.Rotation = Transform.FromEuler(new Vector3(0, yaw, 0));
        rig.Kart.Position = new Vector3(5, 0, 5);
        rig.Host.RunFrames(120);

        var fromKart = rig.View.Transform.Position - rig.Kart.Position;
        // The dot product is the signed distance along the kart's heading. The settled value is
        // about -6, so -5 leaves some slack.
        Assert.True(Vector3.Dot(fromKart, rig.Kart.Forward) < -5f, $"camera not behind: {fromKart}");
        // A cosine above 0.9 allows about 26 degrees between the view direction and the line to
        // the kart's origin.
        Assert.True(Vector3.Dot(rig.View.Transform.Forward, -Vector3.Normalize(fromKart)) > 0.9f);
    }

    [Fact]
    public void The_view_follows_a_jump_smoothly_and_holds_still_at_time_scale_zero()
    {
        var rig = Build();
        rig.Host.RunFrames(10);
        var before = rig.View.Transform.Position;

        rig.Kart.Position += new Vector3(0, 0, 10);
        rig.Host.RunFrame();
        float firstFrame = rig.View.Transform.Position.Z - before.Z;
        // One frame after a jump of 10 units the view must have moved, but not have snapped to the
        // new place.
        Assert.InRange(firstFrame, 0.1f, 9f);

        rig.Host.Engine.Time.TimeScale = 0f;
        var paused = rig.View.Transform.Position;
        rig.Host.RunFrames(30);
        Assert.Equal(paused, rig.View.Transform.Position);

        rig.Host.Engine.Time.TimeScale = 1f;
        rig.Host.RunFrames(120);
        Assert.Equal(before.Z + 10f, rig.View.Transform.Position.Z, 2);
    }

    [Fact]
    public void Replacing_the_first_child_blends_the_view_to_the_new_camera()
    {
        var rig = Build();
        rig.Host.RunFrames(30);
        var chasePose = rig.View.Transform.Position;

        // The first child decides which camera is live, so replacing it is what starts the blend.
        rig.Brain.ChildCameras[0] = rig.High;
        rig.Host.RunFrames(5);
        Assert.True(rig.Brain.IsBlending);
        float y = rig.View.Transform.Position.Y;
        // Strictly between the two heights, which shows a blend under way and not a cut.
        Assert.InRange(y, chasePose.Y + 0.01f, rig.High.Position.Y - 0.01f);

        // With the five frames already run, this passes the end of the blend, so the pose can be
        // compared exactly.
        rig.Host.RunSeconds(rig.Brain.BlendSeconds);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(rig.High.Position, rig.View.Transform.Position);
        Assert.Equal(50f, rig.View.FieldOfView);
        Assert.Same(rig.High, rig.Brain.Live);
    }

    [Fact]
    public void A_blocked_view_brings_the_camera_in_front_of_what_blocks_it_and_a_clear_one_lets_it_back()
    {
        var rig = Build();
        float? blocked = 2f;
        // The lambda reads the variable at each call, so setting blocked to null later clears the
        // view without a new delegate.
        rig.Chase.Clearance = (look, at) => blocked;
        // With no offset the camera looks at the kart's own position, so the distance measured
        // below is the clearance less the margin.
        rig.Chase.LookAtOffset = Vector3.Zero;
        rig.Host.RunFrames(5);
        float near = Vector3.Distance(rig.View.Transform.Position, rig.Kart.Position);
        Assert.Equal(2f - rig.Chase.ClearanceMargin, near, 2);

        blocked = null;
        rig.Host.RunFrames(120);
        // Back at the full offset of 2 up and 6 behind: √(4 + 36) ≈ 6.32.
        Assert.Equal(new Vector2(2, 6).Length(), Vector3.Distance(rig.View.Transform.Position, rig.Kart.Position), 1);
    }
}
