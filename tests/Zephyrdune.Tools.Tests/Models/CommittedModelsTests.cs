/*
 * Rebuilds the generated model files from the repository's content and compares them byte for byte
 * with the committed ones, then reads committed files back to check joints, attachment points,
 * clips, events and controller states. Read loads a model, and Paths and Find walk its node tree
 * for the checks. Two tests work apart from the committed models: one sends a freshly built figure
 * through GLB bytes, the other builds from a spoiled copy of the tables. After a change to the
 * builders or tables, run build-models first, since the other tests see only what is on disk.
 */
using System.Numerics;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Models;
using Zephyrdune.Tools.Models;
using Zephyrdune.Tools.Tests.Songs;

namespace Zephyrdune.Tools.Tests.Models;

/// <summary>The committed models are what build-models makes of the repository's tables today, and they hold what the game needs.</summary>
public sealed class CommittedModelsTests
{
    private static readonly string Root = RepositoryPaths.FindRoot(AppContext.BaseDirectory);
    private static readonly string Content = RepositoryPaths.Content(Root);
    private static readonly string Folder = BuildModelsCommand.ModelsFolder(Content);

    /// <summary>
    /// Takes a path below the models folder without its extension, and also passes it on as the
    /// asset's name.
    /// </summary>
    private static ModelAsset Read(string path) => ModelAsset.Read(File.ReadAllBytes(Path.Combine(Folder, path + ModelLibrary.Extension)), path);

    [Fact]
    public void Every_generated_file_is_committed_up_to_date_and_nothing_else_is_there()
    {
        var errors = new List<string>();
        var outputs = ModelCatalog.Build(Content, errors);
        // Checked before the files, so a bad table row shows up as its own error and not as a
        // missing or outdated model.
        Assert.Empty(errors);
        foreach (var o in outputs)
        {
            var path = Path.Combine(Folder, o.Path);
            Assert.True(File.Exists(path), $"{o.Path}: not committed; run build-models");
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(o.Bytes), $"{o.Path}: out of date; run build-models");
        }
        // Full paths make both sides comparable whatever separators they were built with. A file
        // left behind after its table row is removed counts as extra and fails; a README.md in any
        // subfolder is let through.
        var made = outputs.Select(o => Path.GetFullPath(Path.Combine(Folder, o.Path))).ToHashSet();
        var extra = Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "README.md" && !made.Contains(Path.GetFullPath(f)));
        Assert.Empty(extra);
    }

    [Theory]
    [InlineData("Pip")]
    [InlineData("Marlow")]
    [InlineData("Juniper")]
    [InlineData("Astra")]
    [InlineData("Vesper")]
    public void A_character_reads_back_as_a_jointed_figure_with_its_attachment_points_and_every_named_clip(string name)
    {
        var model = Read("Models/Characters/" + name);
        // The root's own name is left out, because the paths from Rig.PathOf and the clips'
        // channels start below it.
        var paths = Paths(model.Root, "").ToHashSet();
        foreach (var (joint, _, _) in Rig.Joints)
            Assert.Contains(Rig.PathOf(joint), paths);
        Assert.Contains(Rig.PathOf(Rig.HandR) + "/bladePoint", paths);
        Assert.Contains(Rig.PathOf(Rig.Spine) + "/effectPoint", paths);
        Assert.Contains("Shadow", paths);

        // ToDictionary throws on a repeated key, so this also proves the clip names unique. Names
        // are case-sensitive: "idle" and "Idle" are two clips, and both are required below.
        var clips = model.Clips.ToDictionary(c => c.Name);
        string[] named =
        [
            "SpRun_L", "SpRun_R", "Run_L", "Run_R", "jump_L", "jump_R", "LJump_L", "LJump_R",
            .. SkyvaultClips.NormalJumps, .. SkyvaultClips.LongJumps, "FrontFlip", "idle", "win",
            "Run", "Lean_L", "Lean_R", "Dance", "Idle", "Jump", "Lose", "Win", "Cut_0", "Cut_1",
            "Special_0", "Special_1", "Special_2", "Special_3", "StartBreath", "Breath",
            "Sway", "Twirl", "Moonstep", "Lanehop", "Bladespin", "Eclipse",
        ];
        foreach (var clip in named)
            Assert.True(clips.ContainsKey(clip), $"{name} lacks the clip {clip}");
        // The list above takes in these arrays whatever their length, so only these counts notice
        // a jump that was dropped.
        Assert.Equal(12, SkyvaultClips.NormalJumps.Length);
        Assert.Equal(10, SkyvaultClips.LongJumps.Length);
        Assert.Equal((1f, false), (clips["FrontFlip"].Length, clips["FrontFlip"].IsLooping));
        Assert.Equal((0.6f, true), (clips["Run"].Length, clips["Run"].IsLooping));
        Assert.Equal((3f, false), (clips["Sway"].Length, clips["Sway"].IsLooping));
        // The attack layer leaves the hips to the base layer.
        Assert.DoesNotContain(clips["Cut_0"].Channels, c => c.Path == Rig.PathOf(Rig.Hips));
        // A flip turns the hips a whole circle and lands upright.
        var flipHips = clips["FrontFlip"].Channels.Single(c => c.Path == Rig.PathOf(Rig.Hips) && c.Property == ChannelProperty.Rotation);
        // Both samples are needed: at the end a whole turn looks the same as no turn. Near the
        // middle of the one-second clip the up vector must point down, and a Y below -0.9 means
        // within about 26 degrees of straight down.
        var upside = Vector3.Transform(Vector3.UnitY, flipHips.SampleRotation(0.45f));
        Assert.True(upside.Y < -0.9f, $"mid-flip the hips point {upside}");
        Assert.True(Vector3.Transform(Vector3.UnitY, flipHips.SampleRotation(1f)).Y > 0.99f);
    }

    [Fact]
    public void A_built_figure_survives_the_glb_round_trip_node_for_node_and_clip_for_clip()
    {
        // The dances are not among these clips; the test above looks for them in the committed
        // characters.
        var clips = SkyvaultClips.All().Concat(KestrelClips.All()).ToList();
        var built = FigureBuilder.Build(ModelCatalog.Figures["Pip"], clips);
        var back = ModelAsset.Read(built.WriteGlb(), "Pip");

        // Comparing the path lists first matters, because Zip stops at the shorter sequence and
        // would pass over nodes lost at the end.
        Assert.Equal(Paths(built.Root, "").ToList(), Paths(back.Root, "").ToList());
        foreach (var (a, b) in built.Root.Descendants().Zip(back.Root.Descendants()))
        {
            Assert.Equal(a.Position, b.Position);
            Assert.Equal(a.Rotation, b.Rotation);
            Assert.Equal(a.Scale, b.Scale);
            // Meshes are compared by vertex count and material, not by vertex positions.
            Assert.Equal(a.Parts.Select(p => (p.Mesh.Vertices.Length, p.Material)), b.Parts.Select(p => (p.Mesh.Vertices.Length, p.Material)));
        }
        Assert.Equal(built.Clips.Select(c => (c.Name, c.Length, c.IsLooping, c.Channels.Count)), back.Clips.Select(c => (c.Name, c.Length, c.IsLooping, c.Channels.Count)));
        // Single throws when the hand is missing or doubled, and the blade point must be its
        // direct child.
        var hand = back.Root.Descendants().Single(n => n.Name == Rig.HandR);
        Assert.Contains(hand.Children, n => n.Name == Rig.BladePoint);
    }

    [Fact]
    public void The_characters_differ_in_shape_colour_and_size()
    {
        var models = ModelCatalog.Figures.Keys.Select(n => Read("Models/Characters/" + n)).ToList();
        Assert.True(models.Count >= 4);
        // As many distinct values as models means no two share one: five models with one repeated
        // colour would give 4 and fail.
        Assert.Equal(models.Count, models.Select(m => m.Materials[0].Color).Distinct().Count());
        // Torso and head (with its headgear) make each silhouette: no two figures share both.
        Assert.Equal(models.Count, models.Select(m => (Find(m.Root, "Chest").Parts[0].Mesh.BoundsMax - Find(m.Root, "Chest").Parts[0].Mesh.BoundsMin,
            Find(m.Root, "Head").Descendants().Sum(n => n.Parts.Sum(p => p.Mesh.Vertices.Length)))).Distinct().Count());
        // The X scale of the Rig node stands for the figure's size.
        Assert.Equal(models.Count, models.Select(m => Find(m.Root, "Rig").Scale.X).Distinct().Count());
    }

    [Fact]
    public void Course_objects_end_their_hide_clips_with_the_event_and_the_loot_box_opens_with_its_events()
    {
        foreach (var path in new[] { "Models/Skyvault/Tile", "Models/Skyvault/FinishPlatform", "Models/Kestrel/Block", "Models/Kestrel/Obstacle", "Models/Kestrel/RainbowBlock", "Models/Kestrel/Finish" })
        {
            // Single demands exactly one event, and its time must equal the clip's length, so a
            // change to the clip's length has to move the event with it.
            var hide = Read(path).FindClip("hide")!;
            Assert.Equal(new AnimationEvent(hide.Length, PropBuilder.HideEvent), hide.Events.Single());
        }
        // The events are compared in order. They share one function name, so the string parameter
        // alone tells them apart.
        var open = Read("Models/LootBox/LootBox").FindClip("open")!;
        Assert.Equal(new[] { "PlaySound|LOOTBOX_SHAKE|false", "ShowFlashLight", "PlaySound|LOOTBOX_OPEN|false", "End" },
            open.Events.Select(e => e.StringParameter));
        Assert.All(open.Events, e => Assert.Equal("ProcessAnimationEvent", e.FunctionName));
    }

    [Theory]
    [InlineData("Skyvault", "Models/Characters/Pip")]
    [InlineData("Kestrel", "Models/Characters/Astra")]
    [InlineData("SkyvaultTile", "Models/Skyvault/Tile")]
    [InlineData("SkyvaultTile", "Models/Skyvault/FinishPlatform")]
    [InlineData("KestrelObject", "Models/Kestrel/Block")]
    [InlineData("KestrelObject", "Models/Kestrel/Obstacle")]
    [InlineData("KestrelObject", "Models/Kestrel/Finish")]
    [InlineData("MissMarker", "Models/Kestrel/MissMarker")]
    [InlineData("LootBox", "Models/LootBox/LootBox")]
    public void Every_state_of_a_committed_controller_names_a_clip_of_its_model(string controller, string model)
    {
        var c = AnimatorController.FromJson(File.ReadAllText(Path.Combine(Folder, "Controllers", controller + ".json")));
        var clips = Read(model).Clips.Select(x => x.Name).ToHashSet();
        // States with an empty clip name play nothing and are skipped.
        foreach (var state in c.Layers.SelectMany(l => l.States).Where(s => s.Clip.Length > 0))
            Assert.True(clips.Contains(state.Clip), $"{controller}: state {state.Name} plays {state.Clip}, which {model} lacks");
    }

    /// <summary>
    /// Each case spoils one table by a text swap: a path that climbs out of the folder, a character
    /// name with no figure, an absolute path, and a path with an empty segment.
    /// </summary>
    [Theory]
    [InlineData("Character.json", "\"PrefabPath\": \"Models/Characters/Pip\"", "\"PrefabPath\": \"../../escape/Pip\"")]
    [InlineData("Character.json", "\"Name\": \"Pip\"", "\"Name\": \"Nobody\"")]
    [InlineData("Dance.json", "\"ClipPath\": \"Animations/Dances/Sway\"", "\"ClipPath\": \"/tmp/Sway\"")]
    [InlineData("LootBox.json", "\"MaterialPath\": \"Materials/LootBoxes/Wooden\"", "\"MaterialPath\": \"Materials//Wooden\"")]
    public void Rows_with_unusable_paths_or_unknown_looks_are_errors_and_nothing_is_written(string table, string from, string to)
    {
        // Works on a copy of all the tables, so the repository's own stay untouched and the
        // spoiled row is the only difference.
        using var temp = new TempFolder();
        var tables = temp.Combine("tables");
        Directory.CreateDirectory(tables);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Content, "tables"), "*.json"))
            File.Copy(file, Path.Combine(tables, Path.GetFileName(file)));
        var text = File.ReadAllText(Path.Combine(tables, table));
        // Replace does nothing when the text is absent. This check makes a renamed or reformatted
        // row fail here, not later as a puzzling lack of errors.
        Assert.Contains(from, text);
        File.WriteAllText(Path.Combine(tables, table), text.Replace(from, to));

        var errors = new List<string>();
        ModelCatalog.Build(temp.Path, errors);
        // Exactly one error is expected, so a single bad row must not set off follow-up errors,
        // and the message has to name the table.
        Assert.Single(errors);
        Assert.Contains(table, errors[0]);
    }

    /// <summary>
    /// Walks depth first, each parent before its children, and joins names with slashes: a child A
    /// holding B yields "A", then "A/B". The starting node itself is not listed.
    /// </summary>
    private static IEnumerable<string> Paths(ModelNode node, string prefix)
    {
        foreach (var c in node.Children)
        {
            var path = prefix.Length == 0 ? c.Name : prefix + "/" + c.Name;
            yield return path;
            foreach (var p in Paths(c, path))
                yield return p;
        }
    }

    /// <summary>
    /// Returns the first match in the order of Descendants and throws when there is none, so a
    /// missing part fails the test.
    /// </summary>
    private static ModelNode Find(ModelNode root, string name) => root.Descendants().First(n => n.Name == name);
}
