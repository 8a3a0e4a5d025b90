using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.Bound;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>Keeps a label on one text of the language file: it follows the Context tree, so a language change shows at once.</summary>
public static class LocalizedLabel
{
    /// <summary>Binds the label to the text id <paramref name="key"/>; before the tree exists it shows the id.</summary>
    public static Label Bind(Label label, string key)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.Text = key;
        label.SceneObject.AddComponent<ContextRichText>();
        return label;
    }
}
