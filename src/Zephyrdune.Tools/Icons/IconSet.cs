/*
 * Describes each icon as a list of distance functions with colours, which the atlas builder
 * samples at many points per pixel. Negative distance is inside; combining distances joins, cuts
 * or clips shapes, and subtracting a constant grows one. The table All calls the icon methods
 * once, when the type is initialised, and its order fixes each icon's cell in the atlas. Point
 * arrays are built outside the lambdas so that they are not rebuilt for every sample.
 */
using System.Numerics;
using static Zephyrdune.Tools.Icons.IconShapes;

namespace Zephyrdune.Tools.Icons;

/// <summary>One coloured layer of an icon: a signed-distance field over the unit square (y down) and its colour.</summary>
internal readonly record struct IconLayer(Func<Vector2, float> Shape, uint Rgba);

/// <summary>The game's icons as layered vector shapes. Currency and reward icons carry their own colours; the interface
/// glyphs are white so the theme can tint them.</summary>
internal static class IconSet
{
    private const uint White = 0xFFFFFFFF;
    private const uint Ink = 0x1B1536FF;

    // The outline every coloured icon gets, in unit-square distance.
    private const float Outline = 0.035f;

    /// <summary>The icons in atlas order, each a name and its layers from back to front.</summary>
    public static readonly (string Name, IconLayer[] Layers)[] All =
    [
        ("gem", Gem()),
        ("coin", Coin()),
        ("stamina", Stamina()),
        ("star", Star()),
        ("video", Video()),
        ("lock", Lock()),
        ("settings", Settings()),
        ("close", Close()),
        ("back", Back()),
        ("shop", Shop()),
        ("inventory", Inventory()),
        ("library", Library()),
        ("tournament", Tournament()),
        ("trophy", Trophy()),
        ("sound", Sound()),
    ];

    /// <summary>
    /// The ink layer is the body grown by 0.035, about 4 pixels at 120, and lies behind it, so only
    /// the rim shows. Details are painted on top and are not clipped to the body, so their shapes
    /// must stay inside it.
    /// </summary>
    internal static IconLayer[] Outlined(Func<Vector2, float> body, uint fill, params IconLayer[] details) =>
        [new(p => body(p) - Outline, Ink), new(body, fill), .. details];

    internal static IconLayer[] Gem()
    {
        // Points must follow the outline around, in either direction. The facets below reuse these
        // corners, so moving one here means moving it there too.
        Vector2[] outer = [new(0.30f, 0.18f), new(0.70f, 0.18f), new(0.90f, 0.40f), new(0.50f, 0.86f), new(0.10f, 0.40f)];
        Vector2[] crown = [new(0.30f, 0.18f), new(0.70f, 0.18f), new(0.90f, 0.40f), new(0.10f, 0.40f)];
        Vector2[] centre = [new(0.32f, 0.40f), new(0.68f, 0.40f), new(0.50f, 0.86f)];
        Vector2[] glint = [new(0.34f, 0.22f), new(0.46f, 0.22f), new(0.40f, 0.36f), new(0.22f, 0.36f)];
        return Outlined(p => Polygon(p, outer), 0x2FB8F0FF,
            new(p => Polygon(p, crown), 0x8BE6FFFF),
            new(p => Polygon(p, centre), 0x1C8FD6FF),
            new(p => Polygon(p, glint), 0xE8FBFFFF));
    }

    internal static IconLayer[] Coin()
    {
        var c = new Vector2(0.5f, 0.5f);
        var star = StarPoints(c, 0.17f, 0.075f, 5);
        // The last detail clips a thin ring to a box in the upper left, which leaves a short arc
        // of light between the groove and the coin's edge.
        return Outlined(p => Circle(p, c, 0.38f), 0xFFC531FF,
            new(p => Ring(p, c, 0.29f, 0.022f), 0xE0901AFF),
            new(p => Polygon(p, star), 0xFFF0B0FF),
            new(p => Intersect(Ring(p, c, 0.34f, 0.02f), Box(p, new(0.32f, 0.3f), new(0.14f, 0.14f))), 0xFFF4C8FF));
    }

    internal static IconLayer[] Stamina()
    {
        var c = new Vector2(0.5f, 0.53f);
        Vector2[] bolt = [new(0.55f, 0.22f), new(0.33f, 0.58f), new(0.48f, 0.58f), new(0.43f, 0.84f), new(0.67f, 0.46f), new(0.52f, 0.46f)];
        // The knob ends at y 0.18 and the dial starts at 0.17, so they overlap on the centre line.
        // Joining them into one body gives them a common outline.
        return Outlined(p => Union(Circle(p, c, 0.36f), Box(p, new(0.5f, 0.13f), new(0.09f, 0.05f), 0.03f)), 0x3FD47AFF,
            new(p => Circle(p, c, 0.27f), 0xEFFFF4FF),
            new(p => Polygon(p, bolt), 0x1F9E52FF));
    }

    internal static IconLayer[] Star()
    {
        // The centre sits below the middle because a five-pointed star reaches less far down than
        // up: with radius 0.42 it spans 0.12 to 0.88, leaving equal margins.
        var star = StarPoints(new(0.5f, 0.54f), 0.42f, 0.19f, 5);
        var inner = StarPoints(new(0.5f, 0.54f), 0.26f, 0.115f, 5);
        return Outlined(p => Polygon(p, star) + 0.0f, 0xFFC93CFF,
            new IconLayer(p => Polygon(p, inner), 0xFFE58AFF));
    }

    internal static IconLayer[] Video()
    {
        Vector2[] play = [new(0.42f, 0.36f), new(0.42f, 0.64f), new(0.64f, 0.5f)];
        // The triangle is cut out rather than painted, so the background shows through whatever
        // the tint.
        return [new(p => Subtract(Box(p, new(0.5f, 0.5f), new(0.36f, 0.26f), 0.08f), Polygon(p, play)), White)];
    }

    private static IconLayer[] Lock()
    {
        // The shackle is a ring kept only above y 0.44, while the body starts at 0.40, so the two
        // overlap without a gap. The keyhole is painted in ink, not cut.
        return [new(p => Union(
            Box(p, new(0.5f, 0.62f), new(0.28f, 0.22f), 0.06f),
            Intersect(Ring(p, new(0.5f, 0.40f), 0.17f, 0.055f), p.Y - 0.44f)), White),
            new(p => Union(Circle(p, new(0.5f, 0.59f), 0.055f), Box(p, new(0.5f, 0.68f), new(0.025f, 0.07f))), Ink)];
    }

    private static IconLayer[] Settings()
    {
        var c = new Vector2(0.5f, 0.5f);
        return [new(p =>
        {
            var q = p - c;
            float a = MathF.Atan2(q.Y, q.X);
            // Fold the angle into one of eight sectors, so one tooth serves for all.
            float sector = MathF.PI / 4;
            // Subtracts the nearest multiple of 45 degrees: 100 degrees becomes 10, and the result
            // stays within 22.5 either way.
            float f = a - sector * MathF.Round(a / sector);
            // The point keeps its distance from the centre and only its angle changes, so the
            // tooth needs drawing just once, on the positive x axis.
            var r = new Vector2(MathF.Cos(f), MathF.Sin(f)) * q.Length();
            // The tooth runs from 0.24 to 0.42, starting inside the 0.29 disc so that it joins it.
            float teeth = Box(r, new(0.33f, 0), new(0.09f, 0.075f), 0.02f);
            return Subtract(Union(Circle(p, c, 0.29f), teeth), Circle(p, c, 0.12f));
        }, White)];
    }

    private static IconLayer[] Close() =>
        [new(p => Union(Segment(p, new(0.27f, 0.27f), new(0.73f, 0.73f), 0.07f), Segment(p, new(0.73f, 0.27f), new(0.27f, 0.73f), 0.07f)), White)];

    /// <summary>
    /// All three strokes start at the tip (0.30, 0.5), where their round caps merge into a clean
    /// point.
    /// </summary>
    private static IconLayer[] Back() =>
        [new(p => Union(Segment(p, new(0.30f, 0.5f), new(0.74f, 0.5f), 0.065f),
            Union(Segment(p, new(0.30f, 0.5f), new(0.50f, 0.30f), 0.065f), Segment(p, new(0.30f, 0.5f), new(0.50f, 0.70f), 0.065f))), White)];

    private static IconLayer[] Shop()
    {
        Vector2[] bag = [new(0.22f, 0.36f), new(0.78f, 0.36f), new(0.84f, 0.84f), new(0.16f, 0.84f)];
        // Subtracting 0.02 rounds the bag's corners and lifts its top edge to 0.34, so the half
        // ring of the handle, cut at 0.36, overlaps it.
        return [new(p => Union(Polygon(p, bag) - 0.02f, Intersect(Ring(p, new(0.5f, 0.36f), 0.15f, 0.045f), p.Y - 0.36f)), White),
            new(p => Union(Circle(p, new(0.38f, 0.48f), 0.035f), Circle(p, new(0.62f, 0.48f), 0.035f)), Ink)];
    }

    /// <summary>
    /// The slot is wider than the box (0.40 against 0.36 to each side), so it splits lid from base
    /// completely; the ink clasp bridges it.
    /// </summary>
    private static IconLayer[] Inventory() =>
    [
        new(p => Subtract(Box(p, new(0.5f, 0.55f), new(0.36f, 0.27f), 0.07f), Box(p, new(0.5f, 0.47f), new(0.40f, 0.025f))), White),
        new(p => Box(p, new(0.5f, 0.50f), new(0.07f, 0.08f), 0.025f), Ink),
    ];

    /// <summary>
    /// Each stem overlaps the right side of its note head, and the slanted beam joins the tops of
    /// both stems.
    /// </summary>
    private static IconLayer[] Library() =>
    [
        new(p => Union(
            Union(Circle(p, new(0.32f, 0.72f), 0.11f), Circle(p, new(0.70f, 0.64f), 0.11f)),
            Union(Union(Box(p, new(0.41f, 0.46f), new(0.03f, 0.27f)), Box(p, new(0.79f, 0.38f), new(0.03f, 0.27f))),
                Segment(p, new(0.41f, 0.22f), new(0.79f, 0.14f), 0.05f))), White),
    ];

    private static IconLayer[] Tournament()
    {
        Vector2[] crown = [new(0.16f, 0.30f), new(0.34f, 0.50f), new(0.50f, 0.22f), new(0.66f, 0.50f), new(0.84f, 0.30f), new(0.78f, 0.72f), new(0.22f, 0.72f)];
        // The bar starts at y 0.76 and the grown crown ends near 0.735, which leaves a visible gap
        // of about three pixels.
        return [new(p => Union(Polygon(p, crown) - 0.015f, Box(p, new(0.5f, 0.80f), new(0.28f, 0.04f), 0.02f)), White),
            new(p => Union(Circle(p, new(0.16f, 0.28f), 0.05f), Union(Circle(p, new(0.5f, 0.20f), 0.05f), Circle(p, new(0.84f, 0.28f), 0.05f))), White)];
    }

    private static IconLayer[] Trophy()
    {
        // The bowl is a circle cut flat by a box at y 0.16. Its lowest point, 0.54, is where the
        // stem begins, so changing either one means adjusting the other. Handles, stem and foot
        // belong to the same body, so one outline runs round them all.
        static float Cup(Vector2 p) => Union(
            Intersect(Circle(p, new(0.5f, 0.22f), 0.32f), Box(p, new(0.5f, 0.36f), new(0.26f, 0.2f))),
            Union(Union(Ring(p, new(0.24f, 0.34f), 0.09f, 0.035f), Ring(p, new(0.76f, 0.34f), 0.09f, 0.035f)),
                Union(Box(p, new(0.5f, 0.64f), new(0.05f, 0.1f)), Box(p, new(0.5f, 0.80f), new(0.2f, 0.06f), 0.03f))));
        // The smaller circle keeps the highlight's lower end following the curve of the bowl.
        return Outlined(Cup, 0xFFC531FF,
            new IconLayer(p => Intersect(Circle(p, new(0.5f, 0.22f), 0.24f), Box(p, new(0.42f, 0.34f), new(0.05f, 0.14f))), 0xFFEFA8FF));
    }

    // A speaker with two sound waves.
    private static IconLayer[] Sound()
    {
        Vector2[] cone = [new(0.14f, 0.38f), new(0.30f, 0.38f), new(0.52f, 0.18f), new(0.52f, 0.82f), new(0.30f, 0.62f), new(0.14f, 0.62f)];
        var c = new Vector2(0.52f, 0.5f);
        // Two tests trim the rings to waves: x must exceed 0.58, and the height from the middle
        // may be at most 1.2 times the distance right of 0.52. The rings cross the middle line at
        // x 0.68 and 0.82.
        return
        [
            new(p => Union(Polygon(p, cone) - 0.02f, Intersect(Union(Ring(p, c, 0.16f, 0.035f), Ring(p, c, 0.30f, 0.035f)),
                Intersect(0.58f - p.X, MathF.Abs(p.Y - 0.5f) - (p.X - 0.52f) * 1.2f))), White),
        ];
    }
}
