namespace Zephyrdune.Game.UI.Localization;

/// <summary>What the hub needs of one language: where its language file is and its font (resource "Localization/" + code).</summary>
public sealed class LanguageData
{
    /// <summary>Resource path of the language's INI text.</summary>
    public string filePath = string.Empty;

    /// <summary>The language's font.</summary>
    public FontData font = new();
}
