/*
 * Builds a seated driver as a small tree of scene objects under a kart and gives it an animation
 * controller with four poses. Create places the torso at the seat and hangs head and arms from it
 * through Part, so a torso lean carries them along. Poses are lists of a transform and its target
 * rotation, in degrees through Euler. Meshes are static and shared between drivers; only the
 * helmet varies, cached by colour.
 */
using System.Numerics;
using Kartal.Game.Names;
using Kartal.Platform.Animation;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Content;

/// <summary>A seated driver of a few boxes (torso, two arms) under a round helmet with a dark visor, with the poses the race plays.</summary>
public static class DriverModel
{
    private static readonly Mesh Torso = MeshFactory.Box(new Vector3(0.42f, 0.5f, 0.28f), WorldPalette.Suit, "torso");
    private static readonly Dictionary<Color, Mesh> Helmets = [];

    // One helmet mesh per colour, shared by every kart that wears it, so they draw in one call.
    private static Mesh Helmet(Color colour)
    {
        // Lookup and insert stay under one lock, because Dictionary does not allow concurrent
        // writes and two callers could otherwise build the same colour twice.
        lock (Helmets)
        {
            if (Helmets.TryGetValue(colour, out var mesh)) return mesh;
            var b = new MeshFactory.Builder();
            MeshFactory.Ball(b, Vector3.Zero, new Vector3(0.19f, 0.19f, 0.2f), colour, 8, 5);
            b.Append(MeshFactory.Box(new Vector3(0.3f, 0.09f, 0.06f), new Color(30, 34, 44)), new Vector3(0f, 0.01f, 0.17f));
            b.Append(MeshFactory.Box(new Vector3(0.05f, 0.06f, 0.34f), Color.White), new Vector3(0f, 0.17f, 0f));
            return Helmets[colour] = b.Build("helmet");
        }
    }
    private static readonly Mesh Arm = MeshFactory.Box(new Vector3(0.12f, 0.12f, 0.45f), WorldPalette.Suit, "arm");

    /// <summary>
    /// The seat is in the kart's local frame. Each call adds another driver child, so call it once
    /// per kart.
    /// </summary>
    public static AnimationController Create(SceneObject kart, Vector3 seat, Color helmet)
    {
        var driver = kart.CreateChild("Surucu");
        driver.Transform.LocalPosition = seat;
        var torso = Part(driver, "Govde", new Vector3(0f, 0.25f, 0f), Torso);
        // Offsets are from the torso, so the helmet sits 0.25 + 0.44 = 0.69 above the seat.
        var head = Part(torso, "Kafa", new Vector3(0f, 0.44f, 0.02f), Helmet(helmet));
        // Arms hang from the shoulders and reach forward to the wheel; they turn about the shoulder.
        var leftArm = Part(torso, "SolKol", new Vector3(-0.27f, 0.15f, 0.2f), Arm);
        var rightArm = Part(torso, "SagKol", new Vector3(0.27f, 0.15f, 0.2f), Arm);

        // Takes pitch, yaw, roll, but the library call wants yaw first, in radians.
        static Quaternion Euler(float pitch, float yaw, float roll) =>
            Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, roll * MathF.PI / 180f);

        // The default must match the name of a state added below.
        var controller = driver.AddComponent(new AnimationController { DefaultState = "drive" });
        controller.AddState(new AnimationState("drive", 1f, [new(torso.Transform, Quaternion.Identity), new(head.Transform, Quaternion.Identity), new(leftArm.Transform, Euler(15f, 0f, 0f)), new(rightArm.Transform, Euler(15f, 0f, 0f))]));
        // Positive roll leans the torso towards -x, the kart's left, and negative yaw turns the
        // head there too; the right turn mirrors the signs and swaps the arms.
        controller.AddState(new AnimationState(AnimationStates.TurnLeft, 0.5f, [new(torso.Transform, Euler(0f, 0f, 12f)), new(head.Transform, Euler(0f, -20f, 0f)), new(leftArm.Transform, Euler(25f, 0f, 0f)), new(rightArm.Transform, Euler(5f, 0f, 0f))]));
        controller.AddState(new AnimationState(AnimationStates.TurnRight, 0.5f, [new(torso.Transform, Euler(0f, 0f, -12f)), new(head.Transform, Euler(0f, 20f, 0f)), new(leftArm.Transform, Euler(5f, 0f, 0f)), new(rightArm.Transform, Euler(25f, 0f, 0f))]));
        // Positive pitch lowers a forward arm, so -150 swings the right one up past vertical.
        controller.AddState(new AnimationState(AnimationStates.RaiseHand, 1.5f, [new(torso.Transform, Quaternion.Identity), new(head.Transform, Euler(-10f, 0f, 0f)), new(leftArm.Transform, Euler(15f, 0f, 0f)), new(rightArm.Transform, Euler(-150f, 0f, -15f))]));
        return controller;
    }

    private static SceneObject Part(SceneObject parent, string name, Vector3 at, Mesh mesh)
    {
        var part = parent.CreateChild(name);
        part.Transform.LocalPosition = at;
        part.AddComponent(new MeshRenderer { Mesh = mesh, Material = Materials.Plain, Instanced = true });
        return part;
    }
}
