using System.Globalization;
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.UI.Views;

/// <summary>The current language's texts, read from the node "s" of the Context tree.</summary>
public static class GameTexts
{
    /// <summary>The text of <paramref name="id"/> with the tree's keys in it filled; the id itself while the tree has no
    /// such text. Brackets the tree cannot fill (a template's own "[name]") come back as they are.</summary>
    public static string Get(string id)
    {
        if (Context.Root is not { } root || root.GetRawValue("s." + id) is not string raw)
            return id;
        if (raw.IndexOf('[') < 0)
            return raw;
        var text = root.Process(raw, out var missing);
        return missing ? raw : text;
    }

    /// <summary>The text of <paramref name="id"/> with each "[name]" in it replaced by its value.</summary>
    public static string Format(string id, params (string Name, string Value)[] values)
    {
        var text = Get(id);
        foreach (var (name, value) in values)
            text = text.Replace("[" + name + "]", value, StringComparison.Ordinal);
        return text;
    }

    /// <summary>The text of <paramref name="id"/> with each "[name]" in it replaced by its number in decimal.</summary>
    public static string Format(string id, params (string Name, int Value)[] values) =>
        Format(id, values.Select(v => (v.Name, v.Value.ToString(CultureInfo.InvariantCulture))).ToArray());

    /// <summary>For a scene opened without the hub (the authoring tool): puts the language file of
    /// <paramref name="code"/> under the node "s" unless some language's texts are there already.</summary>
    public static void EnsureLoaded(string code = "EN")
    {
        Context.Init();
        if (Context.Root!.Get("s")!.Keys?.Any() != true)
            Load(code);
    }

    /// <summary>Writes the language file of <paramref name="code"/> under the node "s" (nothing when it is missing).</summary>
    public static void Load(string code)
    {
        Context.Init();
        var texts = Context.Root!.Get("s")!;
        if (Zephyrdune.Engine.Resources.LoadText("Lang/" + code) is not { } text)
            return;
        var file = App.LanguageFile.Parse(text);
        foreach (var (key, value) in file.Globals)
            texts[key] = App.GameApplication.LocalizedTextPreprocess(value);
        Context.Root["lang"] = code;
    }

    /// <summary>A template filled from the root; the template unchanged before the tree exists.</summary>
    public static string Process(string template) => Context.Root is { } root ? root.Process(template) : template;
}
