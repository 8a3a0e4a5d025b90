namespace Zephyrdune.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh to draw; none draws nothing.</summary>
    public Mesh? Mesh { get; set; }

    internal override void Collect(CameraPass pass)
    {
        if (Mesh is null || SharedMaterial is not { } material)
            return;
        pass.AddMesh(Mesh, material, Transform.LocalToWorldMatrix, Color.White, null, SortingOrder);
    }
}
