namespace Zephyrdune.Engine.Rendering;

/// <summary>The built-in shapes.</summary>
public enum PrimitiveType { Cube, Plane, Sphere, Cylinder, Quad }
