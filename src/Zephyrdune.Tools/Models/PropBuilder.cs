/*
 * Builds models in code: a builder makes a node tree, draws meshes from Shapes and Primitives on
 * its nodes, then returns a ModelAsset holding the materials and, for objects that move, the
 * clips. The number given to Draw is a slot in the asset's material list, so the order of the
 * Materials.Add calls must match those numbers. Clips find nodes by slash path below the root
 * ("Body/Left"), so a renamed node needs its tracks renamed too. TileClips serves the tile and the
 * finish platform, BlockClips the blocks, the obstacle and the arch. The class keeps no mutable
 * state, so builders can be called in any order.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Tools.Models;

/// <summary>The course objects of both modes and the loot box, each with its clips.</summary>
public static class PropBuilder
{
    /// <summary>The event the hide clips of course objects end with.</summary>
    public const string HideEvent = "OnEndAnimationHide";

    private static readonly Vector3 One = Vector3.One, Zero = Vector3.Zero;

    // A ring's plane turned from facing z to lying flat.
    private static readonly Quaternion Flat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    /// <summary>
    /// One key of a PropTrack. The time is a fraction of the clip, 0 to 1 whatever its length,
    /// while event times are in the clip's own units: in the 2-long "open" clip, key 0.45 falls
    /// together with the events at 0.9. Angles are in degrees.
    /// </summary>
    private static (float, Vector3, Vector3, Vector3) K(float at, Vector3 position, Vector3 euler, Vector3 scale) => (at, position, euler, scale);

    /// <summary>
    /// Short form of K for keys that only move up or down, turn about y and scale evenly; S(0) is
    /// the same key as K(0, Zero, Zero, One).
    /// </summary>
    private static (float, Vector3, Vector3, Vector3) S(float at, float y = 0, float scale = 1, float yaw = 0) => (at, new(0, y, 0), new(0, yaw, 0), new(scale));

    /// <summary>
    /// The two property names are both registered on the material and used to store its colours, so
    /// a name passed here has to be the one under which the colour is looked up.
    /// </summary>
    private static Material Gradient(string name, string bottomProperty, string topProperty, Color bottom, Color top)
    {
        var m = new Material(name) { ColorProperty = bottomProperty, TopColorProperty = topProperty };
        m.SetColor(bottomProperty, bottom);
        m.SetColor(topProperty, top);
        return m;
    }

    /// <summary>Show, idle, hit, perfect hit, last hit, hide (ending with its event) and hidden clips of a tile's animated node.</summary>
    /// <remarks>A course can show a hundred tiles at once (a late catch-up shows every one left), so a tile's segment
    /// counts stay modest: round at the run's distance, not a vertex more.</remarks>
    private static IEnumerable<AnimationClip> TileClips(string node, float bounce)
    {
        AnimationEvent[] none = [];
        // Overshoots before settling: at 0.7 of the clip the node is 0.12 above its place and 8%
        // too large, then it drops to rest.
        yield return ClipAuthor.Prop("show", 0.35f, false, none, new PropTrack(node, S(0, -1.5f, 0.3f), S(0.7f, 0.12f, 1.08f), S(1, 0, 1)));
        // Two equal keys hold the node at rest for as long as the clip loops.
        yield return ClipAuthor.Prop("idle", 1f, true, none, new PropTrack(node, S(0), S(1)));
        // Holds the node at the depth where "show" starts. The scale is 0.01 and not zero, which
        // keeps the node's transform invertible.
        yield return ClipAuthor.Prop("hidden", 0.1f, false, none, new PropTrack(node, S(0, -1.5f, 0.01f), S(1, -1.5f, 0.01f)));
        // Squash: the sides widen as the height shrinks, so the volume stays about the same (1.06
        // × 0.88 × 1.06 ≈ 0.99). Only the depth of the dip follows bounce: 0.12 for the tile,
        // 0.168 for the finish at 1.4.
        yield return ClipAuthor.Prop("hit", 0.3f, false, none, new PropTrack(node,
            K(0, Zero, Zero, One), K(0.35f, new(0, -0.12f * bounce, 0), Zero, new(1.06f, 0.88f, 1.06f)), K(1, Zero, Zero, One)));
        yield return ClipAuthor.Prop("perfectHit", 0.4f, false, none, new PropTrack(node,
            K(0, Zero, Zero, One), K(0.3f, new(0, -0.22f * bounce, 0), new(0, 25, 0), new(1.12f, 0.82f, 1.12f)),
            K(0.65f, new(0, 0.06f, 0), new(0, 0, 0), new(0.96f, 1.06f, 0.96f)), K(1, Zero, Zero, One)));
        // The yaw goes on from 180 to 360 instead of back to 0, so the node makes one full turn
        // and still ends facing the way it began.
        yield return ClipAuthor.Prop("lastHit", 0.7f, false, none, new PropTrack(node,
            K(0, Zero, Zero, One), K(0.25f, new(0, -0.35f * bounce, 0), Zero, new(1.15f, 0.75f, 1.15f)),
            K(0.55f, new(0, 0.25f, 0), new(0, 180, 0), new(0.95f, 1.1f, 0.95f)), K(1, Zero, new(0, 360, 0), One)));
        // The event time equals the clip length, so the event comes when the node has finished
        // sinking; change the two numbers together.
        yield return ClipAuthor.Prop("hide", 0.3f, false, [new AnimationEvent(0.3f, HideEvent)], new PropTrack(node,
            S(0, 0, 1), S(1, -1.2f, 0.2f)));
    }

    /// <summary>
    /// The walking surface is at y = 0: the body is 0.4 high and centred at −0.2. The clips move
    /// "Platform" and leave the root alone, so the root's transform stays free for placing the
    /// tile.
    /// </summary>
    public static ModelAsset SkyvaultTile()
    {
        var root = new ModelNode("Tile");
        var platform = root.Add("Platform");
        platform.Draw(Shapes.Placed("Body", Primitives.Frustum("Body", 0.62f, 0.9f, 0.4f, 32), One, new Vector3(0, -0.2f, 0)), 0);
        // The rim reaches out to 0.905, just covering the body's 0.9 edge. Its top is at 0.075,
        // and the glowing edge line drawn next peaks at 0.092, so it shows above the rim instead
        // of being buried in it.
        platform.Draw(Shapes.Placed("Rim", Shapes.Torus("Rim", 0.84f, 0.065f, 36, 8), One, new Vector3(0, 0.01f, 0), Flat), 1);
        // A lit line round the top and a ring marking the perfect zone: the tile reads against any sky.
        platform.Draw(Shapes.Merge("Glow",
            Shapes.Placed("Edge", Shapes.Torus("Edge", 0.84f, 0.022f, 36, 4), One, new Vector3(0, 0.07f, 0), Flat),
            Shapes.Placed("Centre", Shapes.Torus("Centre", 0.36f, 0.018f, 24, 4), One, new Vector3(0, 0.012f, 0), Flat)), 2);
        // Slots 0, 1 and 2 are the body, the rim and the glow, as in the Draw calls above.
        var asset = new ModelAsset("Tile", root);
        asset.Materials.Add(Gradient("block_02", "_Color1_B", "_Color1_T", new Color(0.2f, 0.35f, 0.85f), new Color(0.45f, 0.85f, 1f)));
        asset.Materials.Add(Gradient("polySolidRim", "_InnerColor", "_RimColor", new Color(1f, 1f, 1f), new Color(1f, 0.95f, 0.7f)));
        asset.Materials.Add(new Material("tile_glow") { Color = new Color(1f, 1f, 0.92f), Lit = false });
        asset.Clips.AddRange(TileClips("Platform", 1f));
        return asset;
    }

    /// <summary>
    /// Like the tile, its top lies at y = 0. The flags are children of "Platform", so they ride
    /// along with its clips without tracks of their own; each cloth runs from its pole towards the
    /// middle.
    /// </summary>
    public static ModelAsset SkyvaultFinish()
    {
        var root = new ModelNode("FinishPlatform");
        var platform = root.Add("Platform");
        platform.Draw(Shapes.Placed("Body", Primitives.Frustum("Body", 1.7f, 2.3f, 0.5f, 96), One, new Vector3(0, -0.25f, 0)), 0);
        // Continues the body downwards: its top radius of 1.7 equals the body's bottom radius, and
        // it spans y −0.9 to −0.5, where the body ends.
        platform.Draw(Shapes.Placed("Keel", Primitives.Frustum("Keel", 0.8f, 1.7f, 0.4f, 64), One, new Vector3(0, -0.7f, 0)), 0);
        platform.Draw(Shapes.Merge("Gold",
            Shapes.Placed("Rim", Shapes.Torus("Rim", 2.2f, 0.09f, 128, 12), One, new Vector3(0, 0.02f, 0), Flat),
            Shapes.Placed("Inner", Shapes.Torus("Inner", 1.25f, 0.05f, 96, 10), One, new Vector3(0, 0.02f, 0), Flat)), 3);
        var squares = new List<Mesh>();
        for (int i = 0; i < 16; i++)
        {
            // Sixteen steps of 22.5°, of which the even ones get a slab: eight slabs with equal
            // gaps. Turning a slab by the same angle keeps it square to the radius; for i = 4 the
            // angle is 90° and the slab sits at (1.7, 0.02, 0). They fill the band between the two
            // gold rings.
            float a = i * MathF.PI * 2 / 16;
            if (i % 2 == 0)
                squares.Add(Shapes.Placed("Check", Shapes.Bevelled("Check", 0.5f, 0.04f, 0.5f), One, new Vector3(MathF.Sin(a) * 1.7f, 0.02f, MathF.Cos(a) * 1.7f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, a)));
        }
        platform.Draw(Shapes.Merge("Checks", squares.ToArray()), 1);
        // Two flags on tall poles either side: the finish shows from far down the course.
        foreach (var side in new[] { -1f, 1f })
            platform.Add(side < 0 ? "FlagL" : "Flag", new Vector3(side * 1.75f, 0, 1.1f))
                .Draw(Shapes.Pipe("Pole", 8, t => (new Vector3(0, 2.6f * t, 0), 0.045f)), 1)
                .Draw(Shapes.Ball("Knob", 0.08f, 0.08f, 0.08f, new Vector3(0, 2.65f, 0)), 3)
                .Draw(Shapes.Sweep("Cloth", 16, t => (new Vector3(-side * 0.75f * t, 2.25f, 0.06f * MathF.Sin(t * MathF.PI * 2)), Vector3.UnitY, 0.3f, 0.015f)), 2);
        var asset = new ModelAsset("FinishPlatform", root);
        asset.Materials.Add(Gradient("block_02", "_Color1_B", "_Color1_T", new Color(0.2f, 0.35f, 0.85f), new Color(0.45f, 0.85f, 1f)));
        asset.Materials.Add(new Material("finish_white") { Color = new Color(0.96f, 0.96f, 0.98f) });
        asset.Materials.Add(new Material("finish_flag") { Color = new Color(1f, 0.3f, 0.35f) });
        asset.Materials.Add(new Material("finish_gold") { Color = new Color(1f, 0.82f, 0.3f), Lit = false });
        // The larger bounce deepens the dips to suit the bigger platform: "lastHit" sinks 0.49
        // instead of 0.35.
        asset.Clips.AddRange(TileClips("Platform", 1.4f));
        return asset;
    }

    /// <summary>A ring the course passes through: round (A) or square (B).</summary>
    public static ModelAsset SkyvaultRing(bool square)
    {
        var name = square ? "Ring_B" : "Ring_A";
        var root = new ModelNode(name);
        var hoop = root.Add("Hoop", new Vector3(0, 1.6f, 0));
        // The bars are centred 3.5 out and 0.3 thick, leaving an opening 6.7 wide. At 7.4 long
        // they run past each other at the corners, so no notch shows. The round ring opens 7.28
        // wide.
        if (square)
        {
            hoop.Draw(Shapes.Merge("Frame",
                Shapes.Bevelled("Top", 7.4f, 0.3f, 0.3f, new Vector3(0, 3.5f, 0)), Shapes.Bevelled("Bottom", 7.4f, 0.3f, 0.3f, new Vector3(0, -3.5f, 0)),
                Shapes.Bevelled("Left", 0.3f, 7.4f, 0.3f, new Vector3(-3.5f, 0, 0)), Shapes.Bevelled("Right", 0.3f, 7.4f, 0.3f, new Vector3(3.5f, 0, 0))), 0);
        }
        else
            hoop.Draw(Shapes.Torus("Hoop", 3.8f, 0.16f, 72, 8), 0);
        // Both shapes draw with slot 0, so one material serves either. The asset gets no clips:
        // the ring stands still.
        var asset = new ModelAsset(name, root);
        asset.Materials.Add(Gradient("polySolidRim", "_InnerColor", "_RimColor", new Color(0.55f, 0.75f, 1f), new Color(1f, 1f, 1f)));
        return asset;
    }

    /// <summary>Show, idle, hit (the halves fly apart), explode, last hit, hide, and gone (what is left after a hit hides).</summary>
    private static IEnumerable<AnimationClip> BlockClips(bool halves)
    {
        AnimationEvent[] none = [];
        // Rises from below and overshoots to 1.1 before settling, as the tile's "show" does.
        var body = new PropTrack("Body", S(0, -1.2f, 0.2f), S(0.7f, 0.1f, 1.1f), S(1, 0, 1));
        yield return ClipAuthor.Prop("show", 0.35f, false, none, body);
        yield return ClipAuthor.Prop("hidden", 0.1f, false, none, new PropTrack("Body", S(0, -1.2f, 0.01f), S(1, -1.2f, 0.01f)));
        // The first and last keys are equal, so the bob and the 10° sway loop without a jump.
        yield return ClipAuthor.Prop("idle", 1.2f, true, none, new PropTrack("Body", S(0, 0, 1, 0), S(0.5f, 0.08f, 1, 10), S(1, 0, 1, 0)));
        // The split needs nodes "Body/Left" and "Body/Right". Models with only a "Body" pass false
        // and get a "hit" that pops up and shrinks away whole.
        if (halves)
        {
            // The body is held at rest so that only the halves move. They mirror each other: up
            // and outwards until 0.4 of the clip, then falling, rolled by 90° and shrunk to 0.01
            // at 1.6 to either side.
            yield return ClipAuthor.Prop("hit", 0.45f, false, none,
                new PropTrack("Body", S(0, 0, 1), S(1, 0, 1)),
                new PropTrack("Body/Left", K(0, Zero, Zero, One), K(0.4f, new(-0.6f, 0.3f, 0.2f), new(0, 0, 40), One), K(1, new(-1.6f, -0.4f, 0.6f), new(0, 0, 90), new(0.01f))),
                new PropTrack("Body/Right", K(0, Zero, Zero, One), K(0.4f, new(0.6f, 0.3f, 0.2f), new(0, 0, -40), One), K(1, new(1.6f, -0.4f, 0.6f), new(0, 0, -90), new(0.01f))));
        }
        else
            yield return ClipAuthor.Prop("hit", 0.45f, false, none, new PropTrack("Body", S(0, 0, 1), S(0.3f, 0.3f, 1.2f), S(1, -0.5f, 0.01f)));
        yield return ClipAuthor.Prop("explode", 0.35f, false, none, new PropTrack("Body", S(0, 0, 1), S(0.4f, 0.2f, 1.5f, 45), S(1, 0.4f, 0.01f, 90)));
        yield return ClipAuthor.Prop("lastHit", 0.8f, false, none, new PropTrack("Body", S(0, 0, 1), S(0.3f, -0.3f, 1.1f), S(0.6f, 0.4f, 1.2f, 180), S(1, 0, 1, 360)));
        yield return ClipAuthor.Prop("hide", 0.3f, false, [new AnimationEvent(0.3f, HideEvent)], new PropTrack("Body", S(0, 0, 1), S(1, -1f, 0.05f)));
        // Keeps the body at 0.01 throughout, with no visible shrinking, and raises the same event
        // as "hide", so a listener handles both endings alike.
        yield return ClipAuthor.Prop("gone", 0.1f, false, [new AnimationEvent(0.1f, HideEvent)], new PropTrack("Body", S(0, 0, 0.01f), S(1, 0, 0.01f)));
    }

    public static ModelAsset KestrelBlock()
    {
        var root = new ModelNode("Block");
        var body = root.Add("Body");
        // The node stays at the body's origin and the offset is in the mesh, so a half rolls about
        // the foot of the block, not its own centre. The halves leave a seam 0.01 wide at x = 0.
        body.Add("Left", Zero).Draw(Shapes.Bevelled("Left", 0.39f, 0.78f, 0.78f, new Vector3(-0.2f, 0.45f, 0)), 0);
        // The mark belongs to the right half and flies off with it, though at rest it covers the
        // seam, from x −0.06 to 0.04, just proud of the −z face.
        body.Add("Right", Zero).Draw(Shapes.Bevelled("Right", 0.39f, 0.78f, 0.78f, new Vector3(0.2f, 0.45f, 0)), 0)
            .Draw(Shapes.Bevelled("Mark", 0.1f, 0.5f, 0.02f, new Vector3(-0.01f, 0.45f, -0.4f)), 1);
        var asset = new ModelAsset("Block", root);
        asset.Materials.Add(Gradient("ks_block", "_Color", "_ColorTop", new Color(0.1f, 0.55f, 0.95f), new Color(0.55f, 0.95f, 1f)));
        asset.Materials.Add(new Material("ks_block_mark") { Color = Color.White, Lit = false });
        asset.Clips.AddRange(BlockClips(halves: true));
        return asset;
    }

    public static ModelAsset KestrelRainbowBlock()
    {
        var root = new ModelNode("RainbowBlock");
        var body = root.Add("Body");
        var left = body.Add("Left");
        var right = body.Add("Right");
        Color[] bands = [new(0.95f, 0.2f, 0.25f), new(1f, 0.55f, 0.1f), new(1f, 0.9f, 0.15f), new(0.25f, 0.85f, 0.3f), new(0.2f, 0.5f, 1f), new(0.6f, 0.3f, 0.95f)];
        // Created before the loop because each pass draws band i with slot i and adds that
        // material at once. A material added ahead of the loop would shift every band's colour.
        var asset = new ModelAsset("RainbowBlock", root);
        for (int i = 0; i < bands.Length; i++)
        {
            // The centre of band i in a stack 0.78 high that starts at 0.08. With six bands of
            // 0.13 the centres run from 0.145 to 0.795, and the bands touch.
            float y = 0.08f + 0.78f * (i + 0.5f) / bands.Length;
            left.Draw(Shapes.Bevelled("Band", 0.39f, 0.78f / bands.Length, 0.78f, new Vector3(-0.2f, y, 0), 8f), i);
            right.Draw(Shapes.Bevelled("Band", 0.39f, 0.78f / bands.Length, 0.78f, new Vector3(0.2f, y, 0), 8f), i);
            asset.Materials.Add(new Material("rainbow_" + i) { Color = bands[i] });
        }
        asset.Clips.AddRange(BlockClips(halves: true));
        return asset;
    }

    public static ModelAsset KestrelObstacle()
    {
        var root = new ModelNode("Obstacle");
        var body = root.Add("Body");
        body.Draw(Shapes.Bevelled("Wall", 0.9f, 0.6f, 0.35f, new Vector3(0, 0.3f, 0)), 0);
        // Each cone's centre is half its height above 0.595, so the bases sink 0.005 into the wall
        // (0.82 − 0.225 and 0.87 − 0.275). A new height needs a new y.
        body.Draw(Shapes.Merge("Spikes",
            Shapes.Cone("Spike", 0.13f, 0.45f, new Vector3(-0.3f, 0.82f, 0)),
            Shapes.Cone("Spike", 0.15f, 0.55f, new Vector3(0, 0.87f, 0)),
            Shapes.Cone("Spike", 0.13f, 0.45f, new Vector3(0.3f, 0.82f, 0))), 1);
        var asset = new ModelAsset("Obstacle", root);
        asset.Materials.Add(Gradient("ks_obstacle", "_Color", "_ColorTop", new Color(0.55f, 0.05f, 0.1f), new Color(0.95f, 0.2f, 0.2f)));
        asset.Materials.Add(new Material("ks_spike") { Color = new Color(0.9f, 0.9f, 0.95f) });
        asset.Clips.AddRange(BlockClips(halves: false));
        return asset;
    }

    public static ModelAsset KestrelFinish()
    {
        var root = new ModelNode("Finish");
        var body = root.Add("Body");
        // The pillars stand on y = 0 and leave 5.2 between them. The beam starts at 3.075, below
        // their tops at 3.2, so the joints overlap.
        body.Draw(Shapes.Merge("Arch",
            Shapes.Bevelled("PillarL", 0.4f, 3.2f, 0.4f, new Vector3(-2.8f, 1.6f, 0)),
            Shapes.Bevelled("PillarR", 0.4f, 3.2f, 0.4f, new Vector3(2.8f, 1.6f, 0)),
            Shapes.Bevelled("Beam", 6.2f, 0.45f, 0.45f, new Vector3(0, 3.3f, 0))), 0);
        // Hangs just under the beam, from 3.05 down to 2.35, which is the clear height of the
        // passage.
        body.Draw(Shapes.Bevelled("Banner", 4.6f, 0.7f, 0.05f, new Vector3(0, 2.7f, -0.05f)), 1);
        var asset = new ModelAsset("Finish", root);
        asset.Materials.Add(Gradient("ks_finish", "_Color", "_ColorTop", new Color(0.85f, 0.6f, 0.1f), new Color(1f, 0.9f, 0.4f)));
        asset.Materials.Add(new Material("ks_finish_banner") { Color = new Color(1f, 0.35f, 0.45f) });
        asset.Clips.AddRange(BlockClips(halves: false));
        return asset;
    }

    public static ModelAsset KestrelMissMarker()
    {
        var root = new ModelNode("MissMarker");
        var cross = root.Add("Cross", new Vector3(0, 0.05f, 0));
        cross.Draw(Shapes.Merge("X",
            Shapes.Placed("A", Shapes.Box("A", 0.8f, 0.06f, 0.16f), One, Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4)),
            Shapes.Placed("B", Shapes.Box("B", 0.8f, 0.06f, 0.16f), One, Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 4))), 0);
        var asset = new ModelAsset("MissMarker", root);
        asset.Materials.Add(new Material("ks_miss") { Color = new Color(1f, 0.2f, 0.25f), Lit = false });
        AnimationEvent[] none = [];
        // Keys hold the node's whole position, not an offset from rest, so the 0.05 given to
        // "Cross" above is repeated here.
        asset.Clips.Add(ClipAuthor.Prop("hidden", 0.1f, false, none, new PropTrack("Cross", S(0, 0.05f, 0.01f), S(1, 0.05f, 0.01f))));
        // Comes and goes by itself: it pops up to 1.3, holds from 0.35 to 0.8 of the clip, then
        // shrinks to the very pose "hidden" holds. It needs no "hide" clip or event.
        asset.Clips.Add(ClipAuthor.Prop("show", 0.8f, false, none, new PropTrack("Cross",
            S(0, 0.05f, 0.01f), S(0.2f, 0.3f, 1.3f), S(0.35f, 0.25f, 1f), S(0.8f, 0.25f, 1f), S(1, 0.05f, 0.01f))));
        return asset;
    }

    public static ModelAsset KestrelRing()
    {
        var root = new ModelNode("Ring");
        // The opening has a radius of 4 round a centre at y = 1.5, so the hoop's lower part lies
        // well below the origin. No clips are added.
        root.Add("Hoop", new Vector3(0, 1.5f, 0)).Draw(Shapes.Torus("Hoop", 4.2f, 0.2f, 96, 8), 0);
        var asset = new ModelAsset("Ring", root);
        asset.Materials.Add(Gradient("ks_ring", "_Color", "_ColorTop", new Color(0.5f, 0.3f, 0.95f), new Color(0.9f, 0.6f, 1f)));
        return asset;
    }

    public static ModelAsset LootBox()
    {
        var root = new ModelNode("LootBox");
        var box = root.Add("Box");
        box.Draw(Shapes.Box("Base", 1f, 0.6f, 0.7f, new Vector3(0, 0.3f, 0)), 0);
        // The bands are 0.02 larger than the base in height and depth, so their faces stand 0.01
        // proud and don't coincide with the wood's.
        box.Draw(Shapes.Merge("Trim",
            Shapes.Box("BandL", 0.1f, 0.62f, 0.72f, new Vector3(-0.32f, 0.3f, 0)),
            Shapes.Box("BandR", 0.1f, 0.62f, 0.72f, new Vector3(0.32f, 0.3f, 0))), 1);
        // The node sits on the box's upper back edge and its meshes are pushed 0.35 forward, so
        // turning the node swings the lid on a hinge. The "open" keys repeat this position.
        var lid = box.Add("Lid", new Vector3(0, 0.6f, -0.35f));
        lid.Draw(Shapes.Box("LidTop", 1.02f, 0.24f, 0.72f, new Vector3(0, 0.12f, 0.35f)), 0);
        lid.Draw(Shapes.Merge("LidTrim",
            Shapes.Box("BandL", 0.1f, 0.26f, 0.74f, new Vector3(-0.32f, 0.12f, 0.35f)),
            Shapes.Box("BandR", 0.1f, 0.26f, 0.74f, new Vector3(0.32f, 0.12f, 0.35f)),
            Shapes.Box("Lock", 0.16f, 0.2f, 0.06f, new Vector3(0, 0.02f, 0.73f))), 1);
        // A thin slab that the closed lid covers; "open" stretches it into a column of light.
        box.Add("Glow", new Vector3(0, 0.62f, 0)).Draw(Shapes.Box("Glow", 0.8f, 0.02f, 0.5f), 2);
        var asset = new ModelAsset("LootBox", root);
        asset.Materials.Add(new Material("LootBox") { Color = new Color(0.55f, 0.33f, 0.16f) });
        asset.Materials.Add(new Material("LootBoxTrim") { Color = new Color(1f, 0.8f, 0.25f) });
        asset.Materials.Add(new Material("LootBoxGlow") { Color = new Color(1f, 0.95f, 0.6f), Lit = false });
        var shake = new List<(float, Vector3, Vector3, Vector3)> { K(0, Zero, Zero, One) };
        // Eight keys from 0.05 to 0.4 tilt the box by 7° to alternate sides while it swells from
        // 1.02 to 1.16. The keys added after the loop start at 0.44, so the times keep rising;
        // more steps would run past that.
        for (int i = 1; i <= 8; i++)
            shake.Add(K(i * 0.05f, Zero, new(0, 0, i % 2 == 0 ? -7 : 7), new(1 + 0.02f * i)));
        shake.Add(K(0.44f, Zero, Zero, new(1.18f)));
        shake.Add(K(0.55f, new(0, 0.15f, 0), Zero, new(0.95f, 1.1f, 0.95f)));
        shake.Add(K(0.7f, Zero, Zero, One));
        shake.Add(K(1, Zero, Zero, One));
        // The parts are timed together: the box is largest at key 0.44, where the lid starts to
        // turn, and the flash and opening sound come at 0.9, which is key 0.45. The lid swings to
        // −120°, rebounds to −100° and rests at −105°. At key 0.6 the glow is 0.02 × 30 = 0.6
        // high, centred at 0.9, so it stands on the box's top at 0.6.
        asset.Clips.Add(ClipAuthor.Prop("open", 2f, false,
            [
                new AnimationEvent(0.05f, "ProcessAnimationEvent", "PlaySound|LOOTBOX_SHAKE|false"),
                new AnimationEvent(0.9f, "ProcessAnimationEvent", "ShowFlashLight"),
                new AnimationEvent(0.9f, "ProcessAnimationEvent", "PlaySound|LOOTBOX_OPEN|false"),
                new AnimationEvent(1.8f, "ProcessAnimationEvent", "End"),
            ],
            new PropTrack("Box", shake.ToArray()),
            new PropTrack("Box/Lid", K(0, new(0, 0.6f, -0.35f), Zero, One), K(0.44f, new(0, 0.6f, -0.35f), Zero, One),
                K(0.55f, new(0, 0.6f, -0.35f), new(-120, 0, 0), One), K(0.62f, new(0, 0.6f, -0.35f), new(-100, 0, 0), One), K(1, new(0, 0.6f, -0.35f), new(-105, 0, 0), One)),
            new PropTrack("Box/Glow", K(0, new(0, 0.62f, 0), Zero, new(0.01f)), K(0.45f, new(0, 0.62f, 0), Zero, new(0.01f)),
                K(0.6f, new(0, 0.9f, 0), Zero, new(1, 30, 1)), K(1, new(0, 0.75f, 0), Zero, new(0.9f, 12, 0.9f)))));
        asset.Clips.Add(ClipAuthor.Prop("idle", 2f, true, [], new PropTrack("Box", S(0, 0, 1, 0), S(0.5f, 0.05f, 1, 6), S(1, 0, 1, 0))));
        return asset;
    }

    /// <summary>A material stored on its own: a model whose one cube shows it.</summary>
    public static ModelAsset MaterialHolder(Material material)
    {
        // The material's name becomes the name of both the node and the asset, so it must be
        // unique wherever assets are told apart by name.
        var root = new ModelNode(material.Name);
        root.Draw(Primitives.Get(PrimitiveType.Cube), 0);
        var asset = new ModelAsset(material.Name, root);
        asset.Materials.Add(material);
        return asset;
    }
}
