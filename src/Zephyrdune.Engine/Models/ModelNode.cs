using System.Numerics;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Engine.Models;

/// <summary>One node of a model: a name, a local pose, the meshes drawn there, and its children.</summary>
public sealed class ModelNode(string name)
{
    public string Name { get; set; } = name;
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Meshes drawn at this node, each with the index of its material in the model's list.</summary>
    public List<ModelPart> Parts { get; } = new();

    public List<ModelNode> Children { get; } = new();

    /// <summary>Adds a child node and returns it.</summary>
    public ModelNode Add(string name, Vector3 position = default, Quaternion? rotation = null, Vector3? scale = null)
    {
        var n = new ModelNode(name) { Position = position, Rotation = rotation ?? Quaternion.Identity, Scale = scale ?? Vector3.One };
        Children.Add(n);
        return n;
    }

    /// <summary>Adds a mesh drawn at this node and returns the node.</summary>
    public ModelNode Draw(Mesh mesh, int material)
    {
        Parts.Add(new ModelPart(mesh, material));
        return this;
    }

    /// <summary>This node and every node below it, depth first.</summary>
    public IEnumerable<ModelNode> Descendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.Descendants())
                yield return d;
    }
}

/// <summary>A mesh drawn at a node with one of the model's materials.</summary>
public readonly record struct ModelPart(Mesh Mesh, int Material);
