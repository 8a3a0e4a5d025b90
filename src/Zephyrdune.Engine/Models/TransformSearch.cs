namespace Zephyrdune.Engine.Models;

/// <summary>Finds nodes of a model by name anywhere below a root (attachment points such as a hand's "bladePoint").</summary>
public static class TransformSearch
{
    /// <summary>The first transform named <paramref name="name"/> at or below <paramref name="root"/>, depth first, or null.</summary>
    public static Transform? FindDeep(this Transform root, string name)
    {
        if (root.SceneObject.Name == name)
            return root;
        foreach (var c in root.Children)
            if (c.FindDeep(name) is { } found)
                return found;
        return null;
    }
}
