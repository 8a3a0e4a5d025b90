using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Tools.Models;

/// <summary>How one weapon looks: blade length, width and curve, and its colours; a glaive sets <paramref name="Haft"/>, the
/// length of the pole between the grip and the blade.</summary>
public sealed record WeaponStyle(string Name, float Length, float Width, bool Curved, Color Blade, Color BladeTip, Color Grip, Color Guard, float Haft = 0f);

/// <summary>Builds a weapon along +y from its grip (at the origin) to the blade's tip: a wrapped grip with a pommel, a
/// rounded guard, and a blade swept along a finely sampled curve with a lens section and a lit edge.</summary>
public static class WeaponBuilder
{
    private const int Samples = 40;

    public static ModelAsset Build(WeaponStyle s)
    {
        var root = new ModelNode(s.Name);
        float haft = s.Haft;
        var grip = root.Add("Grip");
        grip.Draw(Shapes.Pipe("Grip", 12, t => (new Vector3(0, -0.09f + (0.22f + haft) * t, 0), 0.032f)), 1);
        // Wraps round the grip, and a pommel that closes it.
        var wraps = new List<Mesh>();
        for (int i = 0; i < 4; i++)
            wraps.Add(Shapes.Placed("Wrap", Shapes.Torus("Wrap", 0.033f, 0.008f, 24, 8), Vector3.One, new Vector3(0, -0.05f + i * 0.045f, 0),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)));
        wraps.Add(Shapes.Ball("Pommel", 0.045f, 0.04f, 0.045f, new Vector3(0, -0.11f, 0)));
        grip.Draw(Shapes.Merge("Wraps", wraps.ToArray()), 2);
        float guardY = 0.14f + haft;
        root.Add("Guard", new Vector3(0, guardY, 0)).Draw(Guard(s), 2);

        var blade = root.Add("Blade", new Vector3(0, guardY + 0.02f, 0));
        blade.Draw(Shapes.Sweep("Blade", Samples, t =>
        {
            var (centre, across) = Spine(s, t);
            return (centre, across, s.Width / 2 * Profile(s, t), 0.022f * (1 - 0.6f * t));
        }), 0);
        // The cutting edge catches the light: a thin bright line along the outer edge.
        blade.Draw(Shapes.Pipe("Edge", Samples, t =>
        {
            var (centre, across) = Spine(s, t);
            return (centre + across * (s.Width / 2 * Profile(s, t) - 0.004f), 0.0055f);
        }), 3);

        var asset = new ModelAsset(s.Name, root);
        var bladeMat = new Material(s.Name + "_Blade") { Color = s.Blade, TopColorProperty = "_ColorTop" };
        bladeMat.SetColor("_ColorTop", s.BladeTip);
        asset.Materials.Add(bladeMat);
        asset.Materials.Add(new Material(s.Name + "_Grip") { Color = s.Grip });
        asset.Materials.Add(new Material(s.Name + "_Guard") { Color = s.Guard });
        asset.Materials.Add(new Material(s.Name + "_Edge") { Color = Color.Lerp(s.BladeTip, Color.White, 0.6f), Lit = false });
        return asset;
    }

    // The blade's centre line from its base (t 0) to its tip (t 1), and the direction across it towards the cutting edge.
    // A curved blade bends along a parabola, so its base leaves the guard straight; it bends towards −x, which in the
    // right hand is towards its owner's middle, in front of the body, never out towards a neighbour.
    private static (Vector3 Centre, Vector3 Across) Spine(WeaponStyle s, float t)
    {
        float bend = s.Curved ? -(s.Haft > 0 ? 0.5f : 0.2f) * s.Length : 0;
        var centre = new Vector3(bend * t * t, s.Length * t, 0);
        var tangent = Vector3.Normalize(new Vector3(2 * bend * t, s.Length, 0));
        return (centre, new Vector3(tangent.Y, -tangent.X, 0));
    }

    // Half-width along the blade as a share of the widest: a slight taper, then a rounded point.
    private static float Profile(WeaponStyle s, float t)
    {
        float start = s.Haft > 0 ? 1.15f : 1f; // a glaive's blade flares out of its socket
        float body = start - 0.25f * t;
        const float tipFrom = 0.78f;
        if (t <= tipFrom)
            return body;
        float u = (t - tipFrom) / (1 - tipFrom);
        return (start - 0.25f * tipFrom) * MathF.Sqrt(MathF.Max(0, 1 - u * u)) * (1 - 0.15f * u);
    }

    private static Mesh Guard(WeaponStyle s) => s.Haft > 0
        // A socket collar for a glaive's blade.
        ? Shapes.Merge("Guard",
            Shapes.Placed("Socket", Primitives.Frustum("Socket", 0.045f, 0.06f, 0.08f, 28), Vector3.One, Vector3.Zero),
            Shapes.Placed("Ring", Shapes.Torus("Ring", 0.05f, 0.012f, 28, 8), Vector3.One, new Vector3(0, -0.05f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)))
        : Shapes.Merge("Guard",
            Shapes.Rounded("Bar", new Vector3(s.Width * 0.72f, 0.022f, 0.04f), 3f),
            Shapes.Ball("EndL", 0.03f, 0.03f, 0.03f, new Vector3(-s.Width * 0.72f, 0, 0)),
            Shapes.Ball("EndR", 0.03f, 0.03f, 0.03f, new Vector3(s.Width * 0.72f, 0, 0)));
}
