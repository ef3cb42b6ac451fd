/*
 * Covers the helpers around the race: the waypoint line YolAi draws in the editor pass, the
 * buttons of PlayerAnimation in the overlay pass, and CarWheel, which moves a wheel model. Start
 * loads a small scene built by the test on a headless host. Drawing and Overlay stand in for the
 * real drawing surfaces and record what they are asked to draw, so the tests can compare it as
 * plain lists.
 */
using System.Numerics;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Platform.Animation;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Physics;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Tests.Race;

public sealed class TrackLineAndOverlayTests
{
    /// <summary>
    /// Keeps lines and sphere centres in the order they were drawn. Wire and solid spheres share
    /// one list and the radius is dropped, so the tests do not depend on either.
    /// </summary>
    private sealed class Drawing : IEditorDrawing
    {
        public Color Color { get; set; }
        public List<(Vector3 From, Vector3 To)> Lines { get; } = [];
        public List<Vector3> Spheres { get; } = [];
        public void Line(Vector3 from, Vector3 to) => Lines.Add((from, to));
        public void WireSphere(Vector3 center, float radius) => Spheres.Add(center);
        public void Sphere(Vector3 center, float radius) => Spheres.Add(center);
    }

    private static HeadlessHost Start(Action<Scene> build)
    {
        // Singletons outlive a host, so they are cleared before a new one is built; otherwise one
        // test could see objects of another.
        SingletonRegistry.ResetAllForTests();
        var host = new HeadlessHost();
        host.Engine.Scenes.Table.Add(0, "T", SceneTable.Simple(build));
        host.Engine.Scenes.LoadNow("T");
        return host;
    }

    private static Drawing Draw(Action<SceneObject> addNodes)
    {
        var host = Start(scene =>
        {
            var yol = scene.CreateObject("AiYol");
            yol.Transform.Position = new Vector3(100, 0, 0); // the container's own place is never drawn
            yol.AddComponent(new YolAi { lineColor = Color.Red });
            addNodes(yol);
        });
        var drawing = new Drawing();
        host.Engine.RunEditorDrawPass(drawing);
        // This holds for the empty path too, so the colour is set even when there is nothing to
        // draw.
        Assert.Equal(Color.Red, drawing.Color);
        return drawing;
    }

    private static SceneObject Node(SceneObject parent, Vector3 at)
    {
        var n = parent.CreateChild("n");
        // Position is in world space: the container stands at x = 100, yet the tests expect the
        // nodes to be drawn at exactly the place given here.
        n.Transform.Position = at;
        return n;
    }

    [Fact]
    public void No_waypoints_draw_nothing()
    {
        var d = Draw(_ => { });
        Assert.Empty(d.Lines);
        Assert.Empty(d.Spheres);
    }

    [Fact]
    public void One_waypoint_is_joined_to_the_origin()
    {
        var d = Draw(yol => Node(yol, new Vector3(1, 2, 3)));
        // With a single waypoint there is no previous one to join it to, and the line starts at
        // zero instead.
        Assert.Equal([(Vector3.Zero, new Vector3(1, 2, 3))], d.Lines);
        Assert.Equal([new Vector3(1, 2, 3)], d.Spheres);
    }

    [Fact]
    public void Nested_waypoints_are_drawn_depth_first_as_a_closed_loop_without_inactive_ones()
    {
        Vector3 a = new(1, 0, 0), b = new(2, 0, 0), c = new(3, 0, 0), hidden = new(9, 9, 9);
        var d = Draw(yol =>
        {
            var first = Node(yol, a);
            Node(first, b);       // below the first waypoint
            Node(yol, hidden).SetActive(false);
            Node(yol, c);
        });
        Assert.Equal([a, b, c], d.Spheres);
        // A line runs to each waypoint from the one before it, and the first takes the last as its
        // predecessor; that closes the loop and puts (c, a) at the front.
        Assert.Equal([(c, a), (a, b), (b, c)], d.Lines);
    }

    /// <summary>
    /// Answers true for the one caption given as pressed. A button is recorded before the answer,
    /// so the pressed one counts as drawn.
    /// </summary>
    private sealed class Overlay(string pressed) : IOverlay
    {
        public List<string> Drawn { get; } = [];
        public bool Button(float x, float y, float width, float height, string text)
        {
            Drawn.Add($"{text}@{x},{y},{width}x{height}");
            return text == pressed;
        }
        public void Label(float x, float y, string text, float size = 20, Color? color = null) { }
    }

    [Theory]
    [InlineData("Left Turn", "turnleft", 1)]
    [InlineData("Right Turn", "turnright", 2)]
    [InlineData("Raise Hand", "raisehand", 3)]
    [InlineData("none", null, 3)]
    public void The_test_overlay_plays_the_pressed_state_and_skips_the_buttons_after_it(string press, string? state, int drawn)
    {
        // A press ends the pass, so Left Turn leaves one button drawn and Right Turn two. The
        // caption "none" matches no button: all three are drawn and no state is played.
        AnimationController? controller = null;
        var host = Start(scene =>
        {
            var driver = scene.CreateObject("Surucu");
            controller = driver.AddComponent(new AnimationController());
            foreach (var s in new[] { "turnleft", "turnright", "raisehand" }) controller.AddState(new AnimationState(s, 1f, []));
            scene.CreateObject("Panel").AddComponent(new PlayerAnimation { goKartPlayer = driver });
        });
        // The odd width shows that the halving is done in whole numbers; in fractions the button
        // would stand at 450.5.
        host.Engine.Input.SetScreenSize(1001, 600);
        host.RunFrame();
        var overlay = new Overlay(press);
        host.Engine.RunOverlayPass(overlay);
        Assert.Equal(drawn, overlay.Drawn.Count);
        Assert.Equal(state, controller!.CurrentState);
        if (drawn == 3) Assert.Equal("Raise Hand@450,0,100x50", overlay.Drawn[2]); // 1001 / 2 = 500, less 50
        // A state that has just been started must still be blending in.
        if (state is not null) Assert.True(controller.IsInTransition);
    }

    [Fact]
    public void A_wheel_model_follows_its_colliders_pose()
    {
        WheelCollider? wheel = null;
        SceneObject? model = null;
        var host = Start(scene =>
        {
            var car = scene.CreateObject("Car");
            // Without gravity the car stays at height 3, and with no ground below the suspension
            // hangs at its full 0.3, so the wheel must be at 2.7.
            car.Transform.Position = new Vector3(0, 3, 0);
            car.AddComponent(new RigidBody { Mass = 10, UseGravity = false });
            wheel = car.CreateChild("Mount").AddComponent(new WheelCollider { SuspensionDistance = 0.3f, SteerAngle = 30 });
            model = scene.CreateObject("Model");
            model.AddComponent(new CarWheel { targetWheel = wheel });
        });
        host.RunFrames(2);
        wheel!.GetWorldPose(out var p, out var r);
        // The model is not a child of the car, so it can have this pose only if CarWheel copied it
        // from the collider; the match is exact, without tolerance.
        Assert.Equal(p, model!.Transform.Position);
        Assert.Equal(r, model.Transform.Rotation);
        Assert.Equal(2.7f, p.Y, 3);
    }
}
