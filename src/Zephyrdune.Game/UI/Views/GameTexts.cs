using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.UI.Views;

/// <summary>Reads one text of the current language from the node "s" of the Context tree, through the template language.</summary>
public static class GameTexts
{
    /// <summary>The text of <paramref name="id"/>; the id itself while the tree has no such text.</summary>
    public static string Get(string id)
    {
        if (Context.Root is not { } root)
            return id;
        var text = root.Process("[/s." + id + "]", out var missing);
        return missing ? id : text;
    }

    /// <summary>A template filled from the root; the template unchanged before the tree exists.</summary>
    public static string Process(string template) => Context.Root is { } root ? root.Process(template) : template;
}
