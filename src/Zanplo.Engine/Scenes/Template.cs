using System.Numerics;

namespace Zanplo.Engine.Scenes;

/// <summary>
/// Code that builds an object tree: the root is made with the template's name and handed to the
/// builder, which adds children and components. Each <see cref="Runtime.Instantiate(Template, Vector3, Quaternion, SceneObject?)"/>
/// builds a fresh copy.
/// </summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>Builds a detached copy; it comes to life when spawned or parented under a live object.</summary>
    public SceneObject Build()
    {
        var root = new SceneObject(Name);
        build(root);
        return root;
    }
}

/// <summary>Helpers for building object trees by hand.</summary>
public static class SceneObjectBuilding
{
    /// <summary>Adds a new child with the given local position (rotation identity, scale one).</summary>
    public static SceneObject AddChild(this SceneObject parent, string name, Vector3 localPosition = default)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, keepWorldTransform: false);
        child.LocalPosition = localPosition;
        return child;
    }
}
