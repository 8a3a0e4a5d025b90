using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.UI.Localization;

/// <summary>Fills a label with the text of an id from <see cref="Localization"/> when enabled and on each language change.</summary>
public class AutoLoadLocalization : Behaviour
{
    /// <summary>Setting: the text id.</summary>
    public string String_ID = string.Empty;

    /// <summary>Setting: the label to fill (the one on the same object when none).</summary>
    public Label? UpdateText;

    protected override void Start()
    {
        if (EventListener.Instance is { } listener)
            listener.LanguageChangedEvents += OnEnable;
    }

    protected override void OnDestroy()
    {
        if (EventListener.Instance is { } listener)
            listener.LanguageChangedEvents -= OnEnable;
    }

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
