using Kartal.Platform.Core;

namespace Kartal.Game.Race;

/// <summary>The waypoints below a container, as the karts and the track line read them.</summary>
public static class WaypointPath
{
    /// <summary>Every active transform below <paramref name="root"/> at any depth, depth first in child order, without the root itself.</summary>
    public static List<Transform> Collect(Transform? root)
    {
        var nodes = new List<Transform>();
        if (root is not null) AddBelow(root, nodes);
        return nodes;
    }

    private static void AddBelow(Transform parent, List<Transform> into)
    {
        foreach (var child in parent.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy) continue; // an inactive waypoint hides its children too
            into.Add(child);
            AddBelow(child, into);
        }
    }
}
