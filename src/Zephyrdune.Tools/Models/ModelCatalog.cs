/*
 * Turns the content tables into model and controller files held in memory; Build returns paths and
 * bytes and leaves the writing to its caller. Each table row is matched with an authored look,
 * clip or material, and a row that fails adds a message to errors and is skipped, so one run can
 * report many problems. Dances are handled first because their clips also go into the character
 * models. Course objects and controllers do not depend on the tables. Rows reads a table and
 * SafePath checks the path a row gives.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Tools.Models;

/// <summary>Every file build-models writes, by path under the model content folder: one figure per character row, one
/// weapon per weapon row, one dance clip per dance row, one material per loot box row, the course objects and the loot box,
/// and the animator controllers.</summary>
public static class ModelCatalog
{
    /// <summary>The looks of the sample characters, by record name.</summary>
    public static readonly IReadOnlyDictionary<string, FigureStyle> Figures = new Dictionary<string, FigureStyle>
    {
        ["Pip"] = new("Pip", 0.86f, TorsoShape.Round, false, Headgear.Cap,
            new(1f, 0.5f, 0.15f), new(1f, 0.78f, 0.3f), new(0.12f, 0.6f, 0.62f), new(1f, 0.84f, 0.7f), new(0.12f, 0.45f, 0.9f), 1.15f, HeadSize: 1.14f, Blush: true),
        ["Marlow"] = new("Marlow", 1.1f, TorsoShape.Boxy, true, Headgear.TopHat,
            new(0.24f, 0.3f, 0.55f), new(0.45f, 0.55f, 0.85f), new(0.3f, 0.3f, 0.35f), new(0.8f, 0.62f, 0.48f), new(0.16f, 0.14f, 0.2f), 0.9f, HeadSize: 0.94f),
        ["Juniper"] = new("Juniper", 0.98f, TorsoShape.Column, false, Headgear.Ears,
            new(0.2f, 0.7f, 0.3f), new(0.65f, 0.95f, 0.45f), new(0.55f, 0.35f, 0.2f), new(0.95f, 0.78f, 0.62f), new(0.95f, 0.45f, 0.6f), 1f, HeadSize: 1.04f, Blush: true),
        ["Astra"] = new("Astra", 1.04f, TorsoShape.Broad, false, Headgear.Crown,
            new(0.5f, 0.2f, 0.75f), new(0.85f, 0.5f, 1f), new(0.95f, 0.95f, 1f), new(0.62f, 0.45f, 0.35f), new(1f, 0.78f, 0.15f), 1.05f, Mantle: true),
        ["Vesper"] = new("Vesper", 0.94f, TorsoShape.Column, true, Headgear.Headphones,
            new(0.1f, 0.16f, 0.3f), new(0.25f, 0.55f, 0.6f), new(0.72f, 0.76f, 0.82f), new(0.55f, 0.7f, 0.75f), new(0.2f, 0.9f, 0.85f), 0.85f),
    };

    /// <summary>The looks of the sample weapons, by record name.</summary>
    public static readonly IReadOnlyDictionary<string, WeaponStyle> Weapons = new Dictionary<string, WeaponStyle>
    {
        ["DriftwoodBlade"] = new("DriftwoodBlade", 0.7f, 0.16f, false, new(0.6f, 0.42f, 0.25f), new(0.78f, 0.62f, 0.42f), new(0.35f, 0.22f, 0.12f), new(0.45f, 0.3f, 0.18f)),
        ["CoralSaber"] = new("CoralSaber", 0.8f, 0.14f, true, new(1f, 0.45f, 0.45f), new(1f, 0.8f, 0.7f), new(0.2f, 0.2f, 0.25f), new(1f, 0.85f, 0.3f)),
        ["StormglassEdge"] = new("StormglassEdge", 0.9f, 0.15f, false, new(0.3f, 0.8f, 1f), new(0.85f, 1f, 1f), new(0.15f, 0.2f, 0.35f), new(0.6f, 0.65f, 0.75f)),
        ["SunforgeKatana"] = new("SunforgeKatana", 1f, 0.11f, true, new(1f, 0.7f, 0.1f), new(1f, 0.95f, 0.6f), new(0.5f, 0.1f, 0.1f), new(0.2f, 0.15f, 0.1f)),
        ["DuskGlaive"] = new("DuskGlaive", 0.55f, 0.17f, true, new(0.35f, 0.15f, 0.55f), new(0.95f, 0.45f, 0.75f), new(0.12f, 0.1f, 0.16f), new(0.75f, 0.7f, 0.85f), Haft: 0.5f),
    };

    /// <summary>The loot boxes' materials, by the last part of their path.</summary>
    public static readonly IReadOnlyDictionary<string, Material> LootBoxMaterials = new Dictionary<string, Material>
    {
        ["Wooden"] = new("Wooden") { Color = new Color(0.55f, 0.33f, 0.16f) },
        ["Crystal"] = new("Crystal") { Color = new Color(0.35f, 0.8f, 0.95f) },
        ["Eclipse"] = new("Eclipse") { Color = new Color(0.25f, 0.12f, 0.38f) },
    };

    /// <summary>One file to write: its path under the content folder and its bytes.</summary>
    public sealed record Output(string Path, byte[] Bytes);

    /// <summary>Everything to write for the tables under <paramref name="content"/>; problems go to <paramref name="errors"/>.</summary>
    public static List<Output> Build(string content, List<string> errors)
    {
        var tables = Path.Combine(content, "tables");
        // An unreadable table comes back as an empty list with an error noted, so the loops below
        // need no null checks and the other tables are still built.
        var characters = Rows(tables, "Character.json", errors);
        var weapons = Rows(tables, "Weapon.json", errors);
        var dances = Rows(tables, "Dance.json", errors);
        var lootBoxes = Rows(tables, "LootBox.json", errors);
        var outputs = new List<Output>();

        var danceClips = new List<Engine.Animation.AnimationClip>();
        foreach (var d in dances)
        {
            var name = (string?)d["Name"] ?? "";
            if (DanceClips.Make(name) is not { } clip)
            {
                errors.Add($"Dance.json: dance '{name}' has no authored clip");
                continue;
            }
            // Added before the path is checked, so a dance with a bad path is still put into the
            // character models and only loses its own file.
            danceClips.Add(clip);
            if (SafePath(d, "ClipPath", "Dance.json", errors) is { } clipPath)
                outputs.Add(new(clipPath + ModelLibrary.Extension, DanceHolder(clip).WriteGlb()));
        }
        // Must follow the dance loop, which fills danceClips. ToList runs the sequences once, so
        // the characters get the same clip objects instead of having them authored again for each
        // row.
        var figureClips = SkyvaultClips.All().Concat(KestrelClips.All()).Concat(danceClips).ToList();
        foreach (var c in characters)
        {
            var name = (string?)c["Name"] ?? "";
            // The lookup is exact and case-sensitive: a row named pip finds nothing, while Pip
            // does. A new character needs an entry in Figures as well as a table row.
            if (!Figures.TryGetValue(name, out var style))
            {
                errors.Add($"Character.json: character '{name}' has no figure style");
                continue;
            }
            if (SafePath(c, "PrefabPath", "Character.json", errors) is { } path)
                outputs.Add(new(path + ModelLibrary.Extension, FigureBuilder.Build(style, figureClips).WriteGlb()));
        }
        foreach (var w in weapons)
        {
            var name = (string?)w["Name"] ?? "";
            // The row's name must equal a key of Weapons exactly. Unlike a character, the model is
            // built from the style alone, with no clips passed in.
            if (!Weapons.TryGetValue(name, out var style))
            {
                errors.Add($"Weapon.json: weapon '{name}' has no weapon style");
                continue;
            }
            if (SafePath(w, "PrefabPath", "Weapon.json", errors) is { } path)
                outputs.Add(new(path + ModelLibrary.Extension, WeaponBuilder.Build(style).WriteGlb()));
        }
        foreach (var l in lootBoxes)
        {
            // The path is checked before the lookup here, because the material's key is taken from
            // it: a path ending in /Crystal selects Crystal. SafePath has already refused empty
            // parts, so the last part has text.
            if (SafePath(l, "MaterialPath", "LootBox.json", errors) is not { } path)
                continue;
            if (!LootBoxMaterials.TryGetValue(path.Split('/')[^1], out var material))
            {
                errors.Add($"LootBox.json: material '{path}' has no colours");
                continue;
            }
            outputs.Add(new(path + ModelLibrary.Extension, PropBuilder.MaterialHolder(material).WriteGlb()));
        }
        (string, ModelAsset)[] props =
        [
            ("Models/Skyvault/Tile", PropBuilder.SkyvaultTile()),
            ("Models/Skyvault/FinishPlatform", PropBuilder.SkyvaultFinish()),
            ("Models/Skyvault/Ring_A", PropBuilder.SkyvaultRing(square: false)),
            ("Models/Skyvault/Ring_B", PropBuilder.SkyvaultRing(square: true)),
            ("Models/Kestrel/Block", PropBuilder.KestrelBlock()),
            ("Models/Kestrel/RainbowBlock", PropBuilder.KestrelRainbowBlock()),
            ("Models/Kestrel/Obstacle", PropBuilder.KestrelObstacle()),
            ("Models/Kestrel/Finish", PropBuilder.KestrelFinish()),
            ("Models/Kestrel/MissMarker", PropBuilder.KestrelMissMarker()),
            ("Models/Kestrel/Ring", PropBuilder.KestrelRing()),
            ("Models/LootBox/LootBox", PropBuilder.LootBox()),
        ];
        // These are added even when no table could be read, as they take nothing from the rows.
        foreach (var (path, asset) in props)
            outputs.Add(new(path + ModelLibrary.Extension, asset.WriteGlb()));
        foreach (var (name, controller) in Controllers.All())
        {
            // Called before the controller is turned into bytes. Nothing in Build catches an
            // exception from here, unlike the table problems, which are collected in errors.
            controller.Validate();
            // Line endings are made \n and the text ends with one, so they do not vary with the
            // platform the tool runs on.
            outputs.Add(new("Controllers/" + name + ".json", System.Text.Encoding.UTF8.GetBytes(controller.ToJson().ReplaceLineEndings("\n") + "\n")));
        }
        return outputs;
    }

    /// <summary>A dance stored on its own: the bare rig (no meshes) with the one clip.</summary>
    private static ModelAsset DanceHolder(Engine.Animation.AnimationClip clip)
    {
        // The joints are built as FigureBuilder builds them, with the same names, parents and
        // offsets, so the clip's channel paths fit this rig too. There is no style here, so no
        // scale is set. Joints has to list parents before children here as well.
        var root = new ModelNode(clip.Name);
        var nodes = new Dictionary<string, ModelNode> { [Rig.Root] = root.Add(Rig.Root) };
        foreach (var (name, parent, offset) in Rig.Joints)
            nodes[name] = nodes[parent].Add(name, offset);
        var asset = new ModelAsset(clip.Name, root);
        asset.Clips.Add(clip);
        return asset;
    }

    // A record's path names a file under the content folder: only plain relative names, so no row can write elsewhere.
    private static string? SafePath(JToken row, string field, string table, List<string> errors)
    {
        // Null, empty and rooted paths are refused, as are backslashes and any part that is empty,
        // a single dot or a double dot: a//b, a/../b and a/ all fail. The backslash has its own
        // test because not every platform lists it among the invalid file name characters.
        var path = (string?)row[field];
        // Used only in the message: a row without a Name is reported by its DisplayName, and
        // failing that by a question mark.
        var label = (string?)row["Name"] ?? (string?)row["DisplayName"] ?? "?";
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\') ||
            path.Split('/').Any(p => p.Length == 0 || p == "." || p == ".." || p.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0))
        {
            errors.Add($"{table}: '{label}' has no usable {field} ('{path}')");
            return null;
        }
        return path;
    }

    private static List<JToken> Rows(string tables, string file, List<string> errors)
    {
        var path = Path.Combine(tables, file);
        try
        {
            // The file has to hold a JSON array at the top; an object makes Parse throw a
            // JsonException, which is reported in the same way as a missing file.
            return JArray.Parse(File.ReadAllText(path)).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            errors.Add($"{file}: cannot be read ({ex.Message})");
            return [];
        }
    }
}
