/*
 * Builds a repeatable test scene and supplies the small components that animate it. Build creates
 * the objects and sets each component's values; after that the scene runs through callbacks.
 * CircleDriver works out a kart's pose from the clock in OnFrame, then ChaseCamera reads the
 * finished pose in OnAfterMovement, so the camera does not trail a frame behind. The two are
 * linked only by the object name "Kart1". CirclePath draws its loop when the editor view asks for
 * it, and FlatGround answers height queries with the same y = 0 plane that the ground mesh lies
 * on.
 */
using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;
using UiImage = Kartal.Platform.UI.Image;

namespace Kartal.Desktop.Diagnostics;

/// <summary>
/// A small scene that exercises the desktop layer without the game: a chequered ground, karts driving a circle
/// (with round shadows), instanced trees, a following camera and a few controls. Used by the display test and
/// the benchmark.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Public so that code outside can find the controls by the names AddControls gives them.
    /// </summary>
    public const string ButtonName = "btnDemo";
    public const string TitleName = "txtDemo";
    public const string SliderName = "sldDemo";

    public static void Build(Scene scene) => Build(scene, karts: 5, trees: 200, controls: true);

    public static void Build(Scene scene, int karts, int trees, bool controls)
    {
        // 400 units in 40 cells makes 10-unit squares spanning -200 to 200 on x and z, which holds
        // the farthest tree at 165.
        var ground = scene.CreateObject("Terrain");
        ground.AddComponent(new MeshRenderer
        {
            Mesh = ShapeMeshes.Ground(400, 40, Color.FromHex(0x5FA044), Color.FromHex(0x57963F)),
            Material = new Material("grass"),
        });

        var kartColors = new[] { Color.Red, Color.Blue, Color.Yellow, Color.Green, Color.FromHex(0xE07020) };
        for (int i = 0; i < karts; i++)
        {
            var kart = scene.CreateObject($"Kart{i + 1}");
            kart.AddComponent(new MeshRenderer
            {
                Mesh = ShapeMeshes.Box(new Vector3(1.6f, 0.7f, 2.6f), Color.White, "kart body"),
                Material = new Material($"kart{i + 1}") { Color = kartColors[i % kartColors.Length] },
                CastsBlobShadow = true,
            });
            // Radii repeat as 30, 33, 36 while speed and phase grow with i, so the karts spread
            // out: Kart4 (i = 3) gets radius 30, speed 0.44 and phase 1.5. Height 0.35 is half the
            // box's 0.7, which rests its underside on the ground.
            kart.AddComponent(new CircleDriver { Radius = 30f + 3f * (i % 3), Speed = 0.35f + 0.03f * i, Phase = i * 0.5f, Height = 0.35f });
        }

        // One mesh and one material serve all the trees, so instanced drawing has identical data
        // to group.
        var treeMesh = ShapeMeshes.Cone(1.6f, 5f, 7, Color.FromHex(0x2E6B30), "tree");
        var treeMaterial = new Material("tree");
        // The fixed seed repeats the same layout on each run, keeping benchmark runs comparable.
        var random = new Random(7);
        for (int i = 0; i < trees; i++)
        {
            float angle = (float)(random.NextDouble() * MathF.Tau);
            // Between 45 and 165 from the centre: clear of the widest kart circle, 36.
            float distance = 45f + (float)random.NextDouble() * 120f;
            var tree = scene.CreateObject($"Tree{i}");
            tree.Transform.Position = new Vector3(MathF.Cos(angle) * distance, 0, MathF.Sin(angle) * distance);
            tree.AddComponent(new MeshRenderer { Mesh = treeMesh, Material = treeMaterial, Instanced = true });
        }

        scene.GetOrAddService<IGroundHeight>(_ => new FlatGround());
        // Radius 33 is the middle of the three kart circles.
        scene.CreateObject("AiYol").AddComponent(new CirclePath { Radius = 33f, Points = 16 });

        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        // Must match the name given to the first kart; with karts = 0 the camera finds no target
        // and stays where it is.
        camera.AddComponent(new ChaseCamera { TargetName = "Kart1" });

        if (controls) AddControls(scene);
    }

    private static void AddControls(Scene scene)
    {
        var root = scene.CreateObject("Canvas");
        root.AddComponent<UiRoot>();

        var title = root.CreateChild(TitleName);
        title.AddComponent<LayoutRect>().Place(new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(900, 60));
        // The Turkish letters show at a glance whether the loaded font has them.
        title.AddComponent(new Label { Text = "Kartal — şığİçöü ŞĞÇÖÜ", FontSize = 44 });

        var button = root.CreateChild(ButtonName);
        button.AddComponent<LayoutRect>().Place(new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(220, 70));
        button.AddComponent(new UiImage { Color = Color.FromHex(0xD8432E), Roundness = 0.3f });
        button.AddComponent<Button>();
        var label = button.CreateChild("txtButton");
        label.AddComponent<LayoutRect>().Stretch();
        label.AddComponent(new Label { Text = "Tamam", FontSize = 30 });

        var slider = root.CreateChild(SliderName);
        slider.AddComponent<LayoutRect>().Place(new Vector2(0f, 1f), new Vector2(30, -40), new Vector2(300, 30));
        slider.AddComponent(new Slider { Value = 0.6f });
    }
}

/// <summary>Drives its object round a circle on the ground, facing along the way.</summary>
public sealed class CircleDriver : Component
{
    public float Radius { get; set; } = 30f;
    /// <summary>Radians per second.</summary>
    public float Speed { get; set; } = 0.4f;
    public float Phase { get; set; }
    public float Height { get; set; }

    protected override void OnFrame()
    {
        // Taken from total time rather than added up per frame, so the path does not depend on the
        // frame rate. At time 0 with phase 0 the kart is at (Radius, Height, 0), heading along +z
        // with yaw 0.
        float a = Phase + (float)Time.Time * Speed;
        Transform.Position = new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
        // Moving anticlockwise seen from above: the heading is the derivative of the position.
        var heading = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
        // Atan2 takes x first because yaw is measured from +z, the engine's forward.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
    }
}

/// <summary>Sits behind and above the named object, looking at it, after everything has moved.</summary>
public sealed class ChaseCamera : Component
{
    public string TargetName { get; set; } = "";
    public float Distance { get; set; } = 9f;
    public float Rise { get; set; } = 4f;

    protected override void OnAfterMovement()
    {
        // Looked up by name each frame, so a target created later is picked up; without one the
        // pose is left alone.
        var target = Find(TargetName);
        if (target is null) return;
        var t = target.Transform;
        var position = t.Position - t.Forward * Distance + Vector3.UnitY * Rise;
        // Aims one unit above the target's origin. For a target at (30, 0.35, 0) facing +z, the
        // camera sits at (30, 4.35, -9) and looks along (0, -3, 9) normalised. Distance and Rise
        // must keep the camera off the aimed point, or there is no direction to normalise.
        var look = Vector3.Normalize(t.Position + Vector3.UnitY - position);
        Transform.Position = position;
        Transform.Rotation = LookRotation(look);
    }

    /// <summary>The rotation that turns the engine's forward (z) to <paramref name="forward"/>, with y up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        // Negated because a positive turn about x tips +z downwards: forward.Y = -0.316 gives a
        // pitch of about +0.32 radians. The clamp stops rounding just past 1 from making Asin
        // return NaN. Expects a unit vector.
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}

/// <summary>The demo's ground: flat at height 0 everywhere.</summary>
public sealed class FlatGround : IGroundHeight
{
    public bool TryGetGroundHeight(Vector3 from, float maxDistance, out float height)
    {
        height = 0f;
        // Height is 0 even when this returns false, so callers must check the result: a start
        // below the ground, or higher than maxDistance above it, finds nothing.
        return from.Y >= 0f && from.Y <= maxDistance;
    }
}

/// <summary>The karts' circle as a closed loop of points, drawn in the editor view (F3).</summary>
public sealed class CirclePath : Component
{
    public float Radius { get; set; } = 30f;
    public int Points { get; set; } = 16;
    public Color LineColor { get; set; } = Color.Yellow;

    protected override void OnEditorDraw(IEditorDrawing drawing)
    {
        drawing.Color = LineColor;
        for (int i = 0; i < Points; i++)
        {
            var current = PointAt(i);
            // Point 0 joins back to the last point, which closes the loop: 16 points give 16
            // lines.
            drawing.Line(PointAt(i == 0 ? Points - 1 : i - 1), current);
            drawing.Sphere(current, 1f);
        }
    }

    private Vector3 PointAt(int i)
    {
        float a = i * MathF.Tau / Points;
        return new Vector3(MathF.Cos(a) * Radius, 0.5f, MathF.Sin(a) * Radius);
    }
}
