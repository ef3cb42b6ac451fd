/*
 * Builds the small scene that the kart tests share, and the obstacles they put in it. Player and
 * Computer each pass the private constructor a callback that adds their controller; the
 * constructor registers a scene, loads it at once and fills the rig's properties while it builds.
 * Tests then set inputs or velocities, run frames on Host and read the kart, its Body and its
 * Wheels. Pusher is a helper component that holds a body at a chosen velocity against whatever it
 * meets.
 */
using System.Numerics;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Platform.Animation;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Physics;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Tests.Race;

/// <summary>
/// One kart in an empty scene, floating (no gravity, no ground), with a waypoint container "AiYol": enough to see
/// what the kart's controller does with touches, sensors and contacts, step by step.
/// </summary>
internal sealed class KartRig
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    /// <summary>
    /// The null! properties are filled by the scene callback, which runs inside LoadNow, so they
    /// are set by the time the constructor returns.
    /// </summary>
    public Scene Scene { get; private set; } = null!;
    public SceneObject Kart { get; private set; } = null!;
    public RigidBody Body { get; private set; } = null!;
    public WheelCollider[] Wheels { get; private set; } = null!; // front-left, front-right, rear-left, rear-right
    public AnimationController Animation { get; private set; } = null!;
    public Transform Yol { get; private set; } = null!;

    private KartRig(Vector3[] waypoints, Action<KartRig> addController, Action<Scene>? extra)
    {
        // Singletons outlive a single test, so state left by an earlier rig has to go before the
        // new host is made.
        SingletonRegistry.ResetAllForTests();
        Host = new HeadlessHost();
        Host.Engine.Scenes.Table.Add(0, "Rig", SceneTable.Simple(scene =>
        {
            Scene = scene;
            var yol = scene.CreateObject("AiYol");
            for (int i = 0; i < waypoints.Length; i++)
            {
                var node = yol.CreateChild("Nokta" + i);
                node.Transform.Position = waypoints[i];
            }
            Yol = yol.Transform;
            Kart = scene.CreateObject("Kart");
            // Without gravity or damping, a velocity set by a test stays as it is until a contact
            // or the controller changes it.
            Body = Kart.AddComponent(new RigidBody { Mass = 200, UseGravity = false, LinearDamping = 0, AngularDamping = 0 });
            // The nose collider covers z = 0 to 1 and the rear one z = -1 to 0. Each half carries
            // its own tag, so a contact can be told apart as front or rear.
            var front = Kart.CreateChild("Burun");
            front.Tag = CarEngine.FrontTag;
            front.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
            front.AddComponent(new BoxCollider { Size = new Vector3(1, 0.5f, 1) });
            var rear = Kart.CreateChild(CarEngine.RearName);
            rear.Tag = CarEngine.RearName;
            rear.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
            rear.AddComponent(new BoxCollider { Size = new Vector3(1, 0.5f, 1) });
            // Tests and both factories address the wheels by index, so this order must hold: front
            // pair 0 and 1, rear pair 2 and 3.
            Wheels = [Wheel("FL", -0.5f, 0.5f), Wheel("FR", 0.5f, 0.5f), Wheel("RL", -0.5f, -0.5f), Wheel("RR", 0.5f, -0.5f)];
            var driver = Kart.CreateChild("Surucu");
            var arm = driver.CreateChild("Kol").Transform;
            Animation = driver.AddComponent(new AnimationController());
            // The arm's angle is the length of the state's name in radians: 8 for turnleft, 9 for
            // the other two.
            foreach (var state in new[] { "turnleft", "turnright", "raisehand" })
                Animation.AddState(new AnimationState(state, 1f, [new(arm, Quaternion.CreateFromAxisAngle(Vector3.UnitX, state.Length))]));
            // Obstacles go in before the controller, so the scene is complete when the controller
            // is added.
            extra?.Invoke(scene);
            addController(this);
        }));
        Host.Engine.Scenes.LoadNow("Rig");
    }

    private WheelCollider Wheel(string name, float x, float z)
    {
        var mount = Kart.CreateChild(name);
        mount.Transform.LocalPosition = new Vector3(x, 0, z);
        return mount.AddComponent(new WheelCollider());
    }

    public static (KartRig Rig, ArabaKontrol Kart) Player(Vector3[]? waypoints = null, Action<Scene>? extra = null)
    {
        // Assigned inside the callback, which has run when the constructor returns; hence the
        // kart! below. The default waypoint, 200 ahead, is far enough to stay out of reach in a
        // short test.
        ArabaKontrol? kart = null;
        var rig = new KartRig(waypoints ?? [new Vector3(0, 0, 200)], r =>
        {
            kart = r.Kart.AddComponent(new ArabaKontrol
            {
                OnSolCol = r.Wheels[0], OnSagCol = r.Wheels[1], ArkaSolCol = r.Wheels[2], ArkaSagCol = r.Wheels[3],
                MaxMotorGucu = 1000, MaxDonusAcisi = 20, maxHiz = 100, hizAyar = 5,
            });
        }, extra);
        return (rig, kart!);
    }

    public static (KartRig Rig, CarEngine Kart) Computer(Vector3[]? waypoints = null, Action<Scene>? extra = null)
    {
        CarEngine? kart = null;
        var rig = new KartRig(waypoints ?? [new Vector3(0, 0, 200)], r =>
        {
            // The tag goes on the root, which also holds the rigid body, while the colliders sit
            // on its children.
            r.Kart.Tag = CarEngine.KartTag;
            kart = r.Kart.AddComponent(new CarEngine
            {
                yol = r.Yol,
                wheelFL = r.Wheels[0], wheelFR = r.Wheels[1], wheelRL = r.Wheels[2], wheelRR = r.Wheels[3],
                maxSteerAngel = 40, maxMotorTorque = 900, maxSpeed = 90,
                frontSensorPosition = Vector3.Zero, frontSideSensorPosition = 1f, sensorLength = 5f, frontSensorAngle = 30f,
            });
        }, extra);
        return (rig, kart!);
    }

    /// <summary>A static box; tag it "Bariyer", "Terrain" or leave it plain.</summary>
    public static SceneObject Box(Scene scene, string name, Vector3 at, Vector3 size, string tag = "Untagged", float yawDegrees = 0f, bool trigger = false)
    {
        var o = scene.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        // CreateFromAxisAngle takes radians, so 45 degrees become 0.785; a positive yaw turns +z
        // toward +x.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    /// <summary>A loose body tagged as a computer kart, standing still.</summary>
    public static SceneObject OtherKart(Scene scene, Vector3 at)
    {
        var o = scene.CreateObject("OtherKart");
        o.Tag = CarEngine.KartTag;
        o.Transform.Position = at;
        // At 500 times the mass of the rig's kart, it hardly moves when struck.
        o.AddComponent(new RigidBody { Mass = 100000, UseGravity = false });
        // The collider sits on an untagged child, so whoever hits it must look to the body's
        // object to find the kart tag.
        var part = o.CreateChild("Part");
        part.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 1, 0.5f) });
        return o;
    }
}

/// <summary>Keeps its body moving at a set velocity while <see cref="On"/>.</summary>
internal sealed class Pusher : Component
{
    public Vector3 Velocity { get; set; }
    public bool On { get; set; } = true;

    /// <summary>
    /// Overwrites the velocity at every physics step, so collisions cannot slow, deflect or spin
    /// the body for long. Switched off, it holds the body still instead of letting it go. The same
    /// object must have a RigidBody.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        var body = SceneObject.GetComponent<RigidBody>()!;
        body.Velocity = On ? Velocity : Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
