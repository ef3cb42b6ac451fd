/*
 * Checks the scene tree: lookup by name and tag, world poses through parents, cloning and
 * destruction. Each test gets a host from TestScene.Start and builds its objects either inside the
 * build action or afterwards on the active scene, then compares the outcome with values worked out
 * by hand. Poses go through AssertNear, which allows for rounding. Only the destruction test runs
 * frames; the others read their results straight after the change.
 */
using System.Numerics;
using Kartal.Platform.Core;

namespace Kartal.Platform.Tests.Core;

public class SceneObjectTests
{
    [Fact]
    public void Find_by_name_sees_only_active_objects_and_find_by_tag_keeps_creation_order()
    {
        var host = TestScene.Start(s =>
        {
            s.CreateObject("b").Tag = "Kart";
            var hidden = s.CreateObject("hidden");
            hidden.Tag = "Kart";
            hidden.SetActive(false);
            var root = s.CreateObject("root");
            root.CreateChild("a").Tag = "Kart";
        });
        var scenes = host.Engine.Scenes;
        Assert.Null(scenes.FindByName("hidden"));
        Assert.NotNull(scenes.FindByName("a"));
        // The inactive "hidden" carries the same tag, so its absence here shows that the tag
        // search skips inactive objects too. "a" is a child and still takes its place by creation,
        // after "b".
        Assert.Equal(["b", "a"], scenes.FindAllByTag("Kart").Select(o => o.Name));
    }

    [Fact]
    public void World_pose_follows_parents_and_children_keep_their_order()
    {
        var host = TestScene.Start(_ => { });
        var scene = host.Engine.Scenes.ActiveScene;
        var root = scene.CreateObject("root");
        root.Transform.Position = new Vector3(10, 0, 0);
        root.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 90, 0));
        var first = root.CreateChild("first");
        first.Transform.LocalPosition = new Vector3(0, 0, 2); // two ahead of a root that faces +x
        root.CreateChild("second");
        first.CreateChild("grandchild");

        // The quarter turn about y carries the local +z offset of 2 onto world +x, so 10 + 2 = 12.
        // The same turn carries local +x onto -z, which is what Right must give.
        AssertNear(new Vector3(12, 0, 0), first.Transform.Position);
        AssertNear(Vector3.UnitX, root.Transform.Forward);
        AssertNear(-Vector3.UnitZ, root.Transform.Right);
        AssertNear(new Vector3(0, 0, 2), root.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        // The walk goes depth first: "grandchild" was created after "second" but comes before it,
        // because a child's whole subtree is listed before its next sibling.
        Assert.Equal(["first", "grandchild", "second"], root.Transform.Descendants().Select(t => t.SceneObject.Name));

        // Without a second argument SetParent keeps the world pose, so the local values must be
        // recomputed when the parent goes away.
        first.Transform.SetParent(null);
        AssertNear(new Vector3(12, 0, 0), first.Transform.Position);
    }

    [Fact]
    public void A_world_pose_read_once_follows_every_later_change_above_it()
    {
        // Each assertion below reads the leaf's pose before the next change is made above it, so a
        // kept value that was not refreshed would show up as the previous step's answer.
        var host = TestScene.Start(_ => { });
        var scene = host.Engine.Scenes.ActiveScene;
        var root = scene.CreateObject("root");
        var middle = root.CreateChild("middle");
        var leaf = middle.CreateChild("leaf");
        leaf.Transform.LocalPosition = new Vector3(0, 0, 1);
        AssertNear(new Vector3(0, 0, 1), leaf.Transform.Position); // read, and so kept

        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        AssertNear(new Vector3(5, 0, 1), leaf.Transform.Position);
        // The leaf's local offset of 1 is doubled by its parent's scale, giving z = 2. Turning the
        // root by 90 degrees then swings that 2 onto +x: 5 + 2 = 7.
        middle.Transform.LocalScale = new Vector3(2, 2, 2);
        AssertNear(new Vector3(5, 0, 2), leaf.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), leaf.Transform.LossyScale);
        root.Transform.Rotation = Transform.FromEuler(new Vector3(0, 90, 0));
        AssertNear(new Vector3(7, 0, 0), leaf.Transform.Position);
        AssertNear(Vector3.UnitX, leaf.Transform.Forward);

        var other = scene.CreateObject("other");
        other.Transform.Position = new Vector3(0, 10, 0);
        // With keepWorldPose false the local values stay and the world pose changes: middle keeps
        // local position zero and scale 2, so the leaf lands 2 ahead of the new parent at (0, 10,
        // 0).
        middle.Transform.SetParent(other.Transform, keepWorldPose: false);
        AssertNear(new Vector3(0, 10, 2), leaf.Transform.Position);

        // A destroyed object hangs on to its parent but leaves its children: it still follows the parent's moves.
        leaf.Destroy();
        other.Transform.Position = new Vector3(0, 20, 0);
        AssertNear(new Vector3(0, 20, 2), leaf.Transform.Position);
    }

    [Fact]
    public void Cloning_copies_the_tree_and_points_inner_references_at_the_copies()
    {
        var host = TestScene.Start(_ => { });
        var scene = host.Engine.Scenes.ActiveScene;
        var template = scene.CreateObject("template");
        template.Tag = "Panel";
        var label = template.CreateChild("label");
        var holder = template.AddComponent(new Holder { Target = label, Outside = template.Transform, Count = 3 });
        // Replaces the template's own transform with one outside the cloned tree, so that the
        // shared-reference case is the one tested.
        holder.Outside = scene.CreateObject("outside").Transform;

        var copy = template.Clone();
        var copiedHolder = copy.GetComponent<Holder>()!;
        Assert.Equal("Panel", copy.Tag);
        Assert.NotSame(label, copiedHolder.Target);
        Assert.Same(copy.Transform.Children[0].SceneObject, copiedHolder.Target);
        Assert.Same(holder.Outside, copiedHolder.Outside); // outside the tree: shared
        Assert.Equal(3, copiedHolder.Count);
        Assert.True(copiedHolder.IsCreated);
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_stops_their_routines()
    {
        var journal = new List<string>();
        var host = TestScene.Start(_ => { });
        var scene = host.Engine.Scenes.ActiveScene;
        var parent = scene.CreateObject("parent");
        var child = parent.CreateChild("child").AddComponent(new StepRecorder(journal, "child"));
        // The routine has no end of its own, so only the destruction of its object can make it
        // finished.
        var routine = child.StartRoutine(Forever());
        host.RunFrame();

        parent.Destroy();
        host.RunFrame();
        Assert.Contains("child:destroyed", journal);
        Assert.True(routine.IsFinished);
        Assert.Null(host.Engine.Scenes.FindByName("child"));
        Assert.DoesNotContain(child, host.Engine.Components);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// A pose holding NaN fails as well, since a comparison with NaN is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Gives cloning one reference into the tree, one out of it and one plain value.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Target;
        public Transform? Outside;
        public int Count;
    }
}
