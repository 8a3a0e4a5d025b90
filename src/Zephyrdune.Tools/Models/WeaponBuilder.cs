using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Tools.Models;

/// <summary>How one weapon looks: blade length, width and curve, and its colours.</summary>
public sealed record WeaponStyle(string Name, float Length, float Width, bool Curved, Color Blade, Color BladeTip, Color Grip, Color Guard);

/// <summary>Builds a weapon along +y from its grip (at the origin) to the blade's tip.</summary>
public static class WeaponBuilder
{
    public static ModelAsset Build(WeaponStyle s)
    {
        var root = new ModelNode(s.Name);
        root.Add("Grip").Draw(Shapes.Placed("Grip", Primitives.Cylinder("Grip", 0.035f, 0.22f, 10), Vector3.One, new Vector3(0, 0.02f, 0)), 1);
        root.Add("Guard", new Vector3(0, 0.14f, 0)).Draw(Shapes.Box("Guard", 0.2f, 0.04f, 0.07f), 2);
        var blade = root.Add("Blade", new Vector3(0, 0.16f, 0));
        int segments = s.Curved ? 4 : 1;
        var parts = new List<Mesh>();
        float seg = s.Length / segments;
        for (int i = 0; i < segments; i++)
        {
            float bend = s.Curved ? i * 0.07f : 0;
            parts.Add(Shapes.Box("Edge", s.Width * (1 - 0.12f * i), seg * 1.02f, 0.04f, new Vector3(bend, seg * (i + 0.5f), 0)));
        }
        parts.Add(Shapes.Placed("Tip", Primitives.Frustum("Tip", s.Width * 0.5f, 0, s.Width * 1.2f, 4), new Vector3(1, 1, 0.1f),
            new Vector3(s.Curved ? segments * 0.07f : 0, s.Length + s.Width * 0.55f, 0)));
        blade.Draw(Shapes.Merge("Blade", parts.ToArray()), 0);
        var asset = new ModelAsset(s.Name, root);
        var bladeMat = new Material(s.Name + "_Blade") { Color = s.Blade, TopColorProperty = "_ColorTop" };
        bladeMat.SetColor("_ColorTop", s.BladeTip);
        asset.Materials.Add(bladeMat);
        asset.Materials.Add(new Material(s.Name + "_Grip") { Color = s.Grip });
        asset.Materials.Add(new Material(s.Name + "_Guard") { Color = s.Guard });
        return asset;
    }
}
