namespace Zephyrdune.Game.UI.Localization;

/// <summary>The language table of the self-contained localization.</summary>
public sealed class LanguageDataZ
{
    /// <summary>The languages.</summary>
    public List<LanguageInfo> infos = new();

    /// <summary>The first entry for the code; an unlisted code is an error.</summary>
    /// <exception cref="KeyNotFoundException">"Language " + code + " has not supported yet".</exception>
    public LanguageInfo GetLanguageInfo(string language) =>
        infos.Find(i => i.Name == language) ?? throw new KeyNotFoundException("Language " + language + " has not supported yet");
}
