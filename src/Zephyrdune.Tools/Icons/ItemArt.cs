/*
 * Draws still pictures from shape functions. A picture is a stack of layers, back to front, each
 * pairing a signed distance function (negative inside the shape) with a packed RRGGBBAA colour.
 * Coordinates run from 0 to 1 across the drawing, with y growing downwards. The table ties each
 * resource path to a function that builds its layers, and Render calls that function by index and
 * passes the result to IconAtlasBuilder. The shape builders share Outlined, which adds the ink
 * rim, and Place, which fits a whole picture into part of another.
 */
using System.Numerics;
using Zephyrdune.Tools.Models;
using static Zephyrdune.Tools.Icons.IconShapes;

namespace Zephyrdune.Tools.Icons;

/// <summary>The pictures of items, characters, weapons, loot boxes and shop offers, one picture per resource path that the
/// game's tables name; drawn from the same layered shapes as the icon atlas.</summary>
public static class ItemArt
{
    /// <summary>Side of each picture in pixels, padding included.</summary>
    public const int Size = 192;

    /// <summary>Transparent pixels around the drawing.</summary>
    public const int Padding = 6;

    private const uint Ink = 0x1B1536FF;
    private const uint White = 0xFFFFFFFF;
    /// <summary>
    /// Rim width as a share of the drawing's side: 0.035 of the 180 pixels between the paddings is
    /// about 6 pixels. Place shrinks the rim along with the rest.
    /// </summary>
    private const float Outline = 0.035f;

    /// <summary>Every picture: its resource path (as the tables write it) and its layers, back to front.</summary>
    internal static readonly (string Path, Func<IconLayer[]> Layers)[] All =
    [
        ("Sprites/Items/gem", IconSet.Gem),
        ("Sprites/Items/coin", IconSet.Coin),
        ("Sprites/Items/stamina", IconSet.Stamina),
        ("Sprites/Items/star", IconSet.Star),
        ("Sprites/Items/character", () => Figure(0x6C5CE7FF, 0xFFD7B0FF, null, 0)),
        ("Sprites/Items/weapon", () => Sword(0xD8E3F0FF, 0x8A5A2BFF, 0xFFC531FF, curved: false)),
        ("Sprites/Items/dance", Dance),
        ("Sprites/Items/dropgroup", () => Gift(0x3EE0C5FF, 0xFF5C7AFF, question: true)),
        ("Sprites/Items/lootbox", () => Chest(0xB9773EFF, 0x7A4A22FF, 0xFFC531FF)),
        ("Sprites/Items/feature", Feature),

        // Each character's picture wears the colours and headgear of its model, so the two read as one character.
        ("Sprites/Characters/pip", () => Figure(ModelCatalog.Figures["Pip"])),
        ("Sprites/Characters/marlow", () => Figure(ModelCatalog.Figures["Marlow"])),
        ("Sprites/Characters/juniper", () => Figure(ModelCatalog.Figures["Juniper"])),
        ("Sprites/Characters/astra", () => Figure(ModelCatalog.Figures["Astra"])),
        ("Sprites/Characters/vesper", () => Figure(ModelCatalog.Figures["Vesper"])),

        ("Sprites/Weapons/driftwoodblade", () => Sword(0xC89B6AFF, 0x6E4A2AFF, 0x8FD6C9FF, curved: false)),
        ("Sprites/Weapons/coralsaber", () => Sword(0xFF8FA3FF, 0x7A2E45FF, 0xFFE3B0FF, curved: true)),
        ("Sprites/Weapons/stormglassedge", () => Sword(0x8BE6FFFF, 0x2D3E70FF, 0xE8FBFFFF, curved: false)),
        ("Sprites/Weapons/sunforgekatana", () => Sword(0xFFE58AFF, 0x3A1D00FF, 0xFF7A45FF, curved: true)),
        ("Sprites/Weapons/duskglaive", () => Glaive(0xB7A4FFFF, 0x2E2466FF, 0xFF5C7AFF)),

        ("Sprites/LootBoxes/wooden", () => Chest(0xB9773EFF, 0x7A4A22FF, 0xC9D2DDFF)),
        ("Sprites/LootBoxes/crystal", () => Chest(0x2FB8F0FF, 0x1C6FA6FF, 0xE8FBFFFF)),
        ("Sprites/LootBoxes/eclipse", () => Chest(0x3B2A78FF, 0x1B1536FF, 0xFFC531FF)),

        ("Sprites/Shop/gems_small", () => Group(IconSet.Gem, 1)),
        ("Sprites/Shop/gems_medium", () => Group(IconSet.Gem, 3)),
        ("Sprites/Shop/gems_large", () => Group(IconSet.Gem, 5)),
        ("Sprites/Shop/coins_small", () => Group(IconSet.Coin, 1)),
        ("Sprites/Shop/coins_medium", () => Group(IconSet.Coin, 3)),
        ("Sprites/Shop/coins_large", () => Group(IconSet.Coin, 5)),
        ("Sprites/Shop/starter_pack", () => [.. Gift(0xFF7A45FF, 0xFFC531FF, question: false), .. Place(IconSet.Star(), new(0.74f, 0.26f), 0.42f)]),
        ("Sprites/Shop/remove_ads", RemoveAds),
        ("Sprites/Shop/free_coins", () => WithPlayBadge(Group(IconSet.Coin, 3))),
        ("Sprites/Shop/dance_bundle", () => [.. Dance(), .. Place(IconSet.Gem(), new(0.76f, 0.74f), 0.4f)]),
        ("Sprites/Shop/stamina_refill", () => [.. Place(IconSet.Stamina(), new(0.5f, 0.5f), 0.95f), .. Place(Plus(), new(0.78f, 0.24f), 0.36f)]),
        ("Sprites/Shop/stamina_video", () => WithPlayBadge(Place(IconSet.Stamina(), new(0.46f, 0.5f), 0.9f))),
        ("Sprites/Shop/winter_bundle", () => Gift(0x8BE6FFFF, 0xFFFFFFFF, question: false)),
        ("Sprites/Shop/star_boost", () => [.. Place(IconSet.Star(), new(0.44f, 0.54f), 0.9f), .. Place(Arrow(), new(0.78f, 0.26f), 0.4f)]),
    ];

    /// <summary>Renders one picture as straight-alpha RGBA rows.</summary>
    public static byte[] Render(int index)
    {
        // A new array is all zeros, which is fully transparent, so whatever no layer covers stays
        // clear.
        var rgba = new byte[Size * Size * 4];
        // The index counts as in Paths, and one outside the table throws. Layers are built afresh
        // on each call, which is also when a character's style is looked up in
        // ModelCatalog.Figures. The side passed on is 192 - 2 * 6 = 180 pixels.
        IconAtlasBuilder.RenderIcon(All[index].Layers(), rgba, Size, Padding, Padding, Size - 2 * Padding);
        return rgba;
    }

    /// <summary>The resource paths, in drawing order.</summary>
    public static IReadOnlyList<string> Paths => All.Select(a => a.Path).ToArray();

    /// <summary>
    /// Subtracting from a distance moves the edge outwards, so the ink layer is the same shape
    /// grown by the rim width, and the fill laid over it leaves just the rim showing. Details come
    /// last and get no rim. Parts joined with Union before this call share one rim, with no ink
    /// line where they meet.
    /// </summary>
    private static IconLayer[] Outlined(Func<Vector2, float> body, uint fill, params IconLayer[] details) =>
        [new(p => body(p) - Outline, Ink), new(body, fill), .. details];

    /// <summary>The layers moved so their centre lands at <paramref name="centre"/>, shrunk by <paramref name="scale"/>.</summary>
    private static IconLayer[] Place(IconLayer[] layers, Vector2 centre, float scale) =>
        layers.Select(l => new IconLayer(p => l.Shape((p - centre) / scale + new Vector2(0.5f, 0.5f)) * scale, l.Rgba)).ToArray();

    // A pile of the same icon: one, a row of three, or a heap of five.
    private static IconLayer[] Group(Func<IconLayer[]> icon, int count)
    {
        (Vector2 At, float Scale)[] spots = count switch
        {
            1 => [(new(0.5f, 0.5f), 0.95f)],
            3 => [(new(0.3f, 0.6f), 0.56f), (new(0.7f, 0.6f), 0.56f), (new(0.5f, 0.4f), 0.62f)],
            _ => [(new(0.24f, 0.7f), 0.5f), (new(0.5f, 0.72f), 0.5f), (new(0.76f, 0.7f), 0.5f), (new(0.36f, 0.42f), 0.52f), (new(0.64f, 0.42f), 0.52f)],
        };
        // Later copies cover earlier ones, so the upper icons of a pile stand in front of the
        // lower ones. A count other than 1 or 3 gives the heap of five.
        return spots.SelectMany(s => Place(icon(), s.At, s.Scale)).ToArray();
    }

    private static IconLayer[] WithPlayBadge(IconLayer[] layers)
    {
        Vector2[] play = [new(0.44f, 0.36f), new(0.44f, 0.64f), new(0.66f, 0.5f)];
        IconLayer[] badge = Outlined(p => Circle(p, new(0.5f, 0.5f), 0.38f), 0xFF5C7AFF, new IconLayer(p => Polygon(p, play), White));
        // Place maps the badge's own unit square to x from 0.57 to 0.99 (0.78 plus or minus 0.42 /
        // 2), the top right corner. It also multiplies the distances by the scale, so they stay
        // true in the outer coordinates: the disc's radius becomes 0.38 * 0.42, about 0.16.
        return [.. layers, .. Place(badge, new(0.78f, 0.24f), 0.42f)];
    }

    private static IconLayer[] Plus() =>
        Outlined(p => Union(Box(p, new(0.5f, 0.5f), new(0.32f, 0.1f), 0.04f), Box(p, new(0.5f, 0.5f), new(0.1f, 0.32f), 0.04f)), 0x3FD47AFF);

    private static IconLayer[] Arrow()
    {
        // Corners in order round the edge, from the tip clockwise on screen. As y grows downwards,
        // the tip at 0.12 points up.
        Vector2[] head = [new(0.5f, 0.12f), new(0.84f, 0.5f), new(0.62f, 0.5f), new(0.62f, 0.86f), new(0.38f, 0.86f), new(0.38f, 0.5f), new(0.16f, 0.5f)];
        return Outlined(p => Polygon(p, head), 0x3EE0C5FF);
    }

    private static IconLayer[] Figure(FigureStyle style) =>
        Figure(Pack(style.Body), Pack(style.Skin), style.Headgear, Pack(style.Accent));

    /// <summary>
    /// Packs 0 to 1 floats as RRGGBBAA with alpha fixed at FF. Clamping keeps an out-of-range value
    /// from spilling into the neighbouring byte. Red 1, green 0.5 and blue 0 give 255, 128 (127.5
    /// rounds to even) and 0, so 0xFF8000FF.
    /// </summary>
    private static uint Pack(Zephyrdune.Engine.Color c)
    {
        static uint B(float v) => (uint)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
        return B(c.R) << 24 | B(c.G) << 16 | B(c.B) << 8 | 0xFF;
    }

    // A chunky figure: body, head, and what it wears on its head (none for the generic picture).
    private static IconLayer[] Figure(uint body, uint skin, Headgear? gear, uint accent)
    {
        var head = new Vector2(0.5f, 0.36f);
        float Body(Vector2 p) => Box(p, new(0.5f, 0.76f), new(0.24f, 0.16f), 0.14f);
        var layers = new List<IconLayer>(Outlined(Body, body));
        layers.Add(new(p => Box(p, new(0.5f, 0.66f), new(0.16f, 0.03f), 0.02f), 0xFFFFFF55));
        // Ears are added before the head so that its disc hides their lower ends; the other
        // headgear comes after the head, to lie on top of it.
        if (gear == Headgear.Ears)
        {
            // Behind the head: long ears leaning outwards, each with its lining.
            layers.AddRange(Outlined(p => Union(Segment(p, new(0.42f, 0.24f), new(0.35f, 0.08f), 0.05f), Segment(p, new(0.58f, 0.24f), new(0.65f, 0.08f), 0.05f)), 0xFFF4F2FF));
            layers.Add(new(p => Union(Segment(p, new(0.415f, 0.2f), new(0.362f, 0.1f), 0.02f), Segment(p, new(0.585f, 0.2f), new(0.638f, 0.1f), 0.02f)), accent));
        }
        layers.AddRange(Outlined(p => Circle(p, head, 0.2f), skin));
        layers.Add(new(p => Union(Circle(p, new(0.43f, 0.37f), 0.026f), Circle(p, new(0.57f, 0.37f), 0.026f)), Ink));
        // The half-plane 0.43 - p.Y is negative below y = 0.43, so the intersection keeps just the
        // lower arc of the ring, a smile.
        layers.Add(new(p => Intersect(Ring(p, new(0.5f, 0.41f), 0.07f, 0.014f), 0.43f - p.Y), Ink));
        // Null and Ears match no case and add nothing here. Accent is read only for headgear,
        // which is why the generic picture can pass 0 for it.
        switch (gear)
        {
            case Headgear.Cap:
                // A disc slightly larger than the head (0.21 against 0.2) is cut to the part above
                // y = 0.31. The brim is centred at x = 0.6, so it sticks out to the right.
                layers.AddRange(Outlined(p => Union(Intersect(Circle(p, head, 0.21f), p.Y - 0.31f), Box(p, new(0.6f, 0.3f), new(0.17f, 0.03f), 0.02f)), accent));
                break;
            case Headgear.TopHat:
                layers.AddRange(Outlined(p => Union(Box(p, new(0.5f, 0.2f), new(0.23f, 0.025f), 0.015f), Box(p, new(0.5f, 0.125f), new(0.13f, 0.075f), 0.02f)), accent));
                layers.Add(new(p => Box(p, new(0.5f, 0.155f), new(0.13f, 0.018f)), 0xFFFFFF55));
                break;
            case Headgear.Crown:
                Vector2[] crown = [new(0.34f, 0.22f), new(0.33f, 0.09f), new(0.42f, 0.15f), new(0.5f, 0.06f), new(0.58f, 0.15f), new(0.67f, 0.09f), new(0.66f, 0.22f)];
                layers.AddRange(Outlined(p => Polygon(p, crown), accent));
                layers.Add(new(p => Circle(p, new(0.5f, 0.17f), 0.025f), 0xFF5C7AFF));
                break;
            case Headgear.Headphones:
                // The band is the half of a ring above the head's centre, y = 0.36, and the cups
                // at x = 0.27 and 0.73 cover its cut ends.
                layers.AddRange(Outlined(p => Union(Intersect(Ring(p, head, 0.235f, 0.022f), p.Y - 0.36f),
                    Union(Box(p, new(0.27f, 0.38f), new(0.045f, 0.07f), 0.035f), Box(p, new(0.73f, 0.38f), new(0.045f, 0.07f), 0.035f))), accent));
                break;
        }
        return layers.ToArray();
    }

    // A blade from the lower left to the upper right, with guard and grip.
    private static IconLayer[] Sword(uint blade, uint grip, uint guard, bool curved)
    {
        // Blade, glint, grip and pommel all lie on the diagonal x + y = 1 (0.38 + 0.62, 0.84 +
        // 0.16), and the guard crosses it at a right angle beside the root. Moving one part means
        // moving the others along the same line.
        Vector2 tip = new(0.84f, 0.16f), root = new(0.38f, 0.62f);
        float Blade(Vector2 p)
        {
            var s = Segment(p, root, tip, 0.06f);
            // A curved blade has a disc bitten out of its lower right edge. The disc's centre is
            // (0.95 + 0.62 - 1) / √2, about 0.403, from the diagonal and its radius is 0.38, so
            // the bite stops about 0.023 short of the middle, where the glint runs.
            return curved ? Subtract(s, Circle(p, new(0.95f, 0.62f), 0.38f)) : s;
        }
        return
        [
            .. Outlined(Blade, blade, new IconLayer(p => Segment(p, root + new Vector2(0.04f, -0.04f), tip - new Vector2(0.06f, -0.06f), 0.015f), 0xFFFFFFAA)),
            .. Outlined(p => Segment(p, new(0.26f, 0.74f), new(0.14f, 0.86f), 0.05f), grip),
            .. Outlined(p => Segment(p, new(0.24f, 0.5f), new(0.5f, 0.76f), 0.05f), guard),
            .. Outlined(p => Circle(p, new(0.12f, 0.88f), 0.06f), guard),
        ];
    }

    private static IconLayer[] Glaive(uint blade, uint shaft, uint gem)
    {
        Vector2[] head = [new(0.66f, 0.1f), new(0.9f, 0.2f), new(0.8f, 0.46f), new(0.62f, 0.36f)];
        // The blade is drawn over the shaft's upper end, and the gem over the joint.
        return
        [
            .. Outlined(p => Segment(p, new(0.14f, 0.88f), new(0.7f, 0.32f), 0.04f), shaft),
            .. Outlined(p => Polygon(p, head), blade),
            .. Outlined(p => Circle(p, new(0.7f, 0.3f), 0.06f), gem),
        ];
    }

    // A chest: body, lid, bands and a lock plate.
    private static IconLayer[] Chest(uint wood, uint dark, uint metal) =>
    [
        .. Outlined(p => Box(p, new(0.5f, 0.64f), new(0.36f, 0.22f), 0.04f), wood),
        .. Outlined(p => Intersect(Circle(p, new(0.5f, 0.52f), 0.4f), Box(p, new(0.5f, 0.3f), new(0.36f, 0.16f), 0.02f)), dark),
        new(p => Union(Box(p, new(0.3f, 0.6f), new(0.04f, 0.28f)), Box(p, new(0.7f, 0.6f), new(0.04f, 0.28f))), metal),
        new(p => Box(p, new(0.5f, 0.44f), new(0.36f, 0.025f)), metal),
        .. Outlined(p => Box(p, new(0.5f, 0.5f), new(0.08f, 0.1f), 0.03f), metal),
        new(p => Circle(p, new(0.5f, 0.5f), 0.025f), Ink),
    ];

    private static IconLayer[] Gift(uint box, uint ribbon, bool question)
    {
        // The lid follows the box and has its own rim, so an ink line parts the two. The ribbon
        // then runs over both.
        var layers = new List<IconLayer>
        {
            new(p => Box(p, new(0.5f, 0.64f), new(0.32f, 0.22f), 0.04f) - Outline, Ink),
            new(p => Box(p, new(0.5f, 0.64f), new(0.32f, 0.22f), 0.04f), box),
            new(p => Box(p, new(0.5f, 0.38f), new(0.36f, 0.08f), 0.04f) - Outline, Ink),
            new(p => Box(p, new(0.5f, 0.38f), new(0.36f, 0.08f), 0.04f), box),
            new(p => Box(p, new(0.5f, 0.6f), new(0.06f, 0.3f)), ribbon),
            new(p => Union(Ring(p, new(0.4f, 0.22f), 0.08f, 0.03f), Ring(p, new(0.6f, 0.22f), 0.08f, 0.03f)), ribbon),
        };
        // Added last, to lie over the ribbon. The smaller of the two half-planes is their union,
        // so only the ring's lower left quarter is missing; its lowest point, 0.56 + 0.08 = 0.64,
        // is where the stem begins.
        if (question)
        {
            // The hook of the question mark is the ring's top half and right side; then its stem and dot.
            layers.Add(new(p => Union(Union(Intersect(Ring(p, new(0.5f, 0.56f), 0.08f, 0.025f), MathF.Min(p.Y - 0.56f, 0.5f - p.X)),
                Segment(p, new(0.5f, 0.64f), new(0.5f, 0.7f), 0.025f)), Circle(p, new(0.5f, 0.78f), 0.03f)), White));
        }
        return layers.ToArray();
    }

    // Two notes with a motion swoosh.
    private static IconLayer[] Dance() =>
    [
        new(p => Intersect(Ring(p, new(0.5f, 0.62f), 0.34f, 0.03f), p.Y - 0.7f), 0xFFB62EFF),
        .. Outlined(p => Union(Union(Circle(p, new(0.32f, 0.7f), 0.1f), Circle(p, new(0.68f, 0.62f), 0.1f)),
            Union(Union(Box(p, new(0.4f, 0.46f), new(0.03f, 0.24f)), Box(p, new(0.76f, 0.38f), new(0.03f, 0.24f))),
                Segment(p, new(0.4f, 0.22f), new(0.76f, 0.14f), 0.05f))), 0xFF5CC8FF),
    ];

    private static IconLayer[] Feature()
    {
        var c = new Vector2(0.5f, 0.5f);
        var burst = StarPoints(c, 0.42f, 0.32f, 12);
        Vector2[] check = [new(0.32f, 0.5f), new(0.44f, 0.62f), new(0.68f, 0.38f)];
        return Outlined(p => Polygon(p, burst), 0x3EE0C5FF,
            new IconLayer(p => Union(Segment(p, check[0], check[1], 0.045f), Segment(p, check[1], check[2], 0.045f)), White));
    }

    /// <summary>
    /// Giving all the video icon's layers one colour flattens it to a silhouette behind the sign.
    /// The slash is clipped at radius 0.36, midway through the ring's band from 0.32 to 0.4, so its
    /// ends meet the ring without poking out.
    /// </summary>
    private static IconLayer[] RemoveAds() =>
    [
        .. Place(IconSet.Video(), new(0.5f, 0.5f), 0.95f).Select(l => l with { Rgba = 0xB9B0E8FF }),
        .. Outlined(p => Subtract(Circle(p, new(0.5f, 0.5f), 0.4f), Circle(p, new(0.5f, 0.5f), 0.32f)), 0xFF5C7AFF),
        new(p => Intersect(Segment(p, new(0.22f, 0.22f), new(0.78f, 0.78f), 0.04f), Circle(p, new(0.5f, 0.5f), 0.36f)), 0xFF5C7AFF),
    ];
}
