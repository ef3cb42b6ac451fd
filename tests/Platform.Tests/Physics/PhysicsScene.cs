/*
 * Builds the static boxes, ground and dynamic boxes that the physics tests share, and records the
 * notifications an object gets. Start runs a build action that calls these builders, and World
 * then fetches the physics world of the scene it loaded. A ContactJournal is added by a test to
 * the object it wants to watch.
 */
using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Physics;
using Kartal.Platform.Tests.Core;

namespace Kartal.Platform.Tests.Physics;

/// <summary>Small builders for physics scenes.</summary>
internal static class PhysicsScene
{
    public static HeadlessHost Start(Action<Scene> build) => TestScene.Start(build);

    /// <summary>
    /// Adds a collider but no RigidBody, which is what makes the box static.
    /// </summary>
    public static SceneObject StaticBox(Scene scene, string name, Vector3 position, Vector3 size, string tag = "Untagged", bool trigger = false)
    {
        var o = scene.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    /// <summary>
    /// Half the height of 1 lies above the centre at -0.5, so the surface is at y = 0 and a unit
    /// box rests with its centre at 0.5.
    /// </summary>
    public static SceneObject Ground(Scene scene) => StaticBox(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), "Terrain");

    public static (SceneObject Root, RigidBody Body) BoxBody(Scene scene, string name, Vector3 position, Vector3 size, float mass = 10f, bool gravity = true)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        var body = o.AddComponent(new RigidBody { Mass = mass, UseGravity = gravity });
        o.AddComponent(new BoxCollider { Size = size });
        return (o, body);
    }

    /// <summary>
    /// Looks up the active scene at the time of the call, so it must come after Start.
    /// </summary>
    public static PhysicsWorld World(HeadlessHost host) => PhysicsWorld.For(host.Engine.Scenes.ActiveScene);
}

/// <summary>Records the contact and trigger notifications its object receives, with the frame step each came in.</summary>
internal sealed class ContactJournal : Component
{
    public List<(string Kind, ContactInfo Info, int Step)> Contacts { get; } = [];
    public List<(Collider Trigger, int Step)> Triggers { get; } = [];

    /// <summary>
    /// Adds a row per notice, so one lasting touch can fill many "stay" rows.
    /// </summary>
    protected internal override void OnContactStay(in ContactInfo contact) => Contacts.Add(("stay", contact, Engine.CurrentStep));
    protected internal override void OnContactEnd(in ContactInfo contact) => Contacts.Add(("end", contact, Engine.CurrentStep));
    protected internal override void OnTriggerEnter(Collider trigger) => Triggers.Add((trigger, Engine.CurrentStep));
}
