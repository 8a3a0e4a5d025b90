using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.UI.Localization;

/// <summary>Fills a label with the text of an id from <see cref="Localization"/> when enabled and on each language change.</summary>
public class AutoLoadLocalization : Behaviour
{
    /// <summary>Setting: the text id.</summary>
    public string String_ID = string.Empty;

    /// <summary>Setting: the label to fill (the one on the same object when none).</summary>
    public Label? UpdateText;

    protected override void Start() => LanguageChangeHook.Add(OnEnable);

    protected override void OnDestroy() => LanguageChangeHook.Remove(OnEnable);

    protected override void OnEnable() => Show(Localization.GetTextWithID(String_ID));

    /// <summary>Puts a non-blank text into the label.</summary>
    protected void Show(string text)
    {
        if (UpdateText is null)
        {
            Logger.Warning("Missing update text for object: " + SceneObject.Name);
            UpdateText = GetComponent<Label>();
        }
        if (UpdateText is not null && !string.IsNullOrWhiteSpace(text))
            UpdateText.Text = text;
    }
}
