using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.UI.Localization;

/// <summary>Gives a label the font and material of <see cref="Localization"/>'s current language when enabled and on each language change.</summary>
public class AutoLoadFont : Behaviour
{
    /// <summary>Setting: the label (the one on the same object when none).</summary>
    public Label? UpdateText;

    /// <summary>Setting: use the outline material rather than the plain one.</summary>
    public bool IsOutlineText;

    protected override void Start() => LanguageChangeHook.Add(UpdateFonts);

    protected override void OnDestroy() => LanguageChangeHook.Remove(UpdateFonts);

    protected override void OnEnable() => UpdateFonts();

    /// <summary>Takes the current language's font and material.</summary>
    public void UpdateFonts()
    {
        var info = Localization.Instance?.CurrentLanguageInfo;
        if (info is null)
            return;
        UpdateText ??= GetComponent<Label>();
        if (UpdateText is null)
            return;
        UpdateText.Font = info.RegularFont;
        var material = IsOutlineText ? info.OutlineMaterial : info.RegularMaterial;
        if (material is not null)
            UpdateText.FontMaterial = material;
    }
}
