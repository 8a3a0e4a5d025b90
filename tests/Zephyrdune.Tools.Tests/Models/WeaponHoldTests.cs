using System.Numerics;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Models;
using Zephyrdune.Tools.Models;

namespace Zephyrdune.Tools.Tests.Models;

/// <summary>Every figure holding every weapon through the clips it plays with one in hand (the Kestrel mode's, and the
/// menu's dances), posed from the clips' own keys: the blade stays out of
/// the owner's torso and head, and in the poses a menu shows the weapon stays within the owner's place in a line-up.</summary>
public sealed class WeaponHoldTests
{
    // Figures stand this far apart in a menu line-up; half of it is each one's room.
    private const float LineUpSpacing = 1.25f;

    private static readonly string[] MenuPoses = ["Idle", "StartBreath", "Breath"];

    private static readonly Lazy<List<AnimationClip>> Clips = new(() =>
        KestrelClips.All().Concat(new[] { "Sway", "Twirl", "Moonstep", "Lanehop", "Bladespin", "Eclipse" }
            .Select(DanceClips.Make).OfType<AnimationClip>()).ToList());

    public static TheoryData<string> Figures => new(ModelCatalog.Figures.Keys);

    [Theory]
    [MemberData(nameof(Figures))]
    public void Every_weapon_stays_out_of_the_torso_and_in_the_menu_poses_within_its_owners_place(string figure)
    {
        var style = ModelCatalog.Figures[figure];
        var body = FigureBuilder.Build(style, []);
        foreach (var (weaponName, weaponStyle) in ModelCatalog.Weapons)
        {
            var blade = BladePoints(WeaponBuilder.Build(weaponStyle));
            foreach (var clip in Clips.Value)
            {
                bool menu = MenuPoses.Contains(clip.Name);
                for (int k = 0; k <= 24; k++)
                {
                    float t = clip.Length * k / 24;
                    var world = Pose(body.Root, clip, t);
                    var hand = world["bladePoint"];
                    Matrix4x4.Invert(world[Rig.Chest], out var toChest);
                    Matrix4x4.Invert(world["Face"], out var toHead);
                    foreach (var p in blade)
                    {
                        var w = Vector3.Transform(p, hand);
                        // The torso as the chest's ellipsoid (its radii in the chest's frame, before the figure's scale).
                        var local = Vector3.Transform(w, toChest) - new Vector3(0, 0.1f, 0);
                        var inside = local / new Vector3(0.24f, 0.22f, 0.17f);
                        Assert.True(inside.LengthSquared() > 1, $"{figure}'s {weaponName} passes through the torso in {clip.Name} at {t:0.00} s");
                        var head = (Vector3.Transform(w, toHead) - new Vector3(0, 0.18f, 0)) / new Vector3(0.19f, 0.2f, 0.18f);
                        Assert.True(head.LengthSquared() > 1, $"{figure}'s {weaponName} passes through the head in {clip.Name} at {t:0.00} s");
                        if (menu)
                            Assert.True(MathF.Abs(w.X) < LineUpSpacing / 2, $"{figure}'s {weaponName} reaches {w.X:0.00} sideways in {clip.Name} at {t:0.00} s");
                    }
                }
            }
        }
    }

    // The blade's vertices in the weapon's space: a sample along its length is enough to find a crossing.
    private static List<Vector3> BladePoints(ModelAsset weapon)
    {
        var points = new List<Vector3>();
        var world = Pose(weapon.Root, null, 0);
        foreach (var node in weapon.Root.Descendants().Where(n => n.Name == "Blade"))
            foreach (var part in node.Parts)
                for (int i = 0; i < part.Mesh.Vertices.Length; i += 7)
                    points.Add(Vector3.Transform(part.Mesh.Vertices[i], world[node.Name]));
        Assert.NotEmpty(points);
        return points;
    }

    // Each node's world matrix at a clip's time (its rest pose where the clip has no channel for it).
    private static Dictionary<string, Matrix4x4> Pose(ModelNode root, AnimationClip? clip, float time)
    {
        var channels = clip?.Channels.ToLookup(c => c.Path) ;
        var world = new Dictionary<string, Matrix4x4>();
        void Walk(ModelNode node, string path, Matrix4x4 parent)
        {
            var position = node.Position;
            var rotation = node.Rotation;
            var scale = node.Scale;
            if (channels is not null)
                foreach (var c in channels[path])
                    switch (c.Property)
                    {
                        case ChannelProperty.Translation: position = c.SampleVector(time); break;
                        case ChannelProperty.Rotation: rotation = c.SampleRotation(time); break;
                        case ChannelProperty.Scale: scale = c.SampleVector(time); break;
                    }
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * parent;
            world[node.Name] = m;
            foreach (var child in node.Children)
                Walk(child, path.Length == 0 ? child.Name : path + "/" + child.Name, m);
        }
        foreach (var child in root.Children)
            Walk(child, child.Name, Matrix4x4.Identity);
        return world;
    }
}
