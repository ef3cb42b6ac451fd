/*
 * Clones a template in two passes that share one map from each source object, transform and
 * component to its copy. CopyTree first builds the whole tree depth first and fills the map.
 * RemapFields then redirects the fields of each copied component, and OnCloned hands every copy
 * the same lookup. The engine holds creation steps back throughout.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kartal.Platform.Core;

/// <summary>
/// Copies a template: the object, its children and their components. Component fields are copied as they are,
/// except that a field referring to an object, transform or component inside the copied tree is pointed at
/// its copy. The copies' creation steps run once the whole tree exists.
/// </summary>
public static class SceneObjectCloner
{
    public static SceneObject Clone(SceneObject source, Transform? parent)
    {
        var engine = source.Engine;
        var targetScene = parent?.SceneObject.Scene ?? source.Scene;
        // With no parent, a template whose scene is gone is copied into the active scene. With a
        // parent, SetParent moves each copy into the parent's scene anyway.
        if (!targetScene.IsLoaded && !targetScene.IsBuilding) targetScene = engine.Scenes.ActiveScene;

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        engine.DeferCreation();
        try
        {
            var root = CopyTree(source, parent, targetScene, map, copies);
            // Needs the finished map: a root component may refer to one on a child, which is
            // copied later.
            foreach (var copy in copies) RemapFields(copy, map);
            object Remap(object o) => map.TryGetValue(o, out var mapped) ? mapped : o;
            foreach (var copy in copies) copy.OnCloned(Remap);
            return root;
        }
        finally
        {
            engine.ResumeCreation();
        }
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Scene scene,
        Dictionary<object, object> map, List<Component> copies)
    {
        var copy = scene.CreateObject(source.Name);
        copy.Tag = source.Tag;
        // Parent first, then local values, so the template's offset applies to the new parent:
        // local (1,0,0) under an unturned, unscaled parent at (5,0,0) lands at (6,0,0).
        if (parent is not null) copy.Transform.SetParent(parent, keepWorldPose: false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            var c = component.CloneUnattached();
            map[component] = c;
            copies.Add(c);
            copy.AddComponent(c);
        }
        foreach (var child in source.Transform.Children) CopyTree(child.SceneObject, copy.Transform, scene, map, copies);
        return copy;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Every type walked here derives from Component, whose annotation keeps the fields of each derived type.")]
    private static void RemapFields(Component copy, Dictionary<object, object> map)
    {
        // Reflection does not return a base class's private fields from the derived type, so each
        // level is read by itself.
        for (var type = copy.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A struct field is skipped whole, so references inside it still point at the
                // template unless OnCloned replaces them.
                if (field.FieldType.IsValueType) continue;
                var value = field.GetValue(copy);
                if (value is not null && map.TryGetValue(value, out var mapped) && field.FieldType.IsInstanceOfType(mapped))
                {
                    field.SetValue(copy, mapped);
                }
            }
        }
    }
}
