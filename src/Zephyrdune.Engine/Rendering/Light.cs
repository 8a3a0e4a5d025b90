using System.Numerics;

namespace Zephyrdune.Engine.Rendering;

/// <summary>A directional light shining along its object's forward axis (+z); switched off by disabling it or its object.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Lit objects on these layers (bit n for layer n) receive the light; others get the ambient light only.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The world direction the light travels in.</summary>
    public Vector3 Direction => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));

    protected internal override void OnEnable() => Graphics3D.Current.Lights.Add(this);

    protected internal override void OnDisable() => Graphics3D.Current.Lights.Remove(this);
}
