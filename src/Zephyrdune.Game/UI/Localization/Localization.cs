using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.UI.Localization;

/// <summary>
/// A self-contained localization: its own language table, the fonts of the current language and a table of texts by
/// id, read from the streaming file "Localizations/" + code + ".txt". Nothing starts it unless a scene calls
/// <see cref="Initialize"/>; until then every lookup gives the id asked for.
/// </summary>
public sealed class Localization : SceneSingleton<Localization>
{
    private const string Tag = "[Localization]";
    private const string LanguageKey = "LANGUAGE";

    // Languages whose script needs a font of its own; the others use the font their entry carries.
    private static readonly string[] OwnFontLanguages = ["JA", "ZH", "KO", "RU", "AR"];

    // A character of each such script, to tell whether an installed font draws it.
    private static readonly Dictionary<string, int> SampleCharacter = new()
    {
        ["JA"] = 'あ',
        ["ZH"] = '中',
        ["KO"] = '한',
        ["RU"] = 'Ж',
        ["AR"] = 'ع',
    };

    internal static readonly HashSet<string> WarnedMissingGlyphs = new(StringComparer.Ordinal);

    internal static readonly Dictionary<string, string> contents = new(StringComparer.Ordinal);

    /// <summary>Setting: the language table.</summary>
    public LanguageDataZ? languageData;

    private string curLanguage = string.Empty;
    private LanguageInfo? curLanguageInfo;

    /// <summary>The current language code.</summary>
    public string CurrentLanguage => curLanguage;

    /// <summary>The current language's entry.</summary>
    public LanguageInfo? CurrentLanguageInfo => curLanguageInfo;

    /// <summary>The text stored under the id, or the id itself; Arabic texts are shaped for drawing.</summary>
    public static string GetTextWithID(string id)
    {
        if (!contents.TryGetValue(id, out var text))
            text = id;
        if (Instance is { curLanguage: "AR" })
            text = ArabicShaper.Shape(text);
        return text;
    }

    /// <summary>Loads the saved language, or the device's.</summary>
    public void Initialize()
    {
        var language = OfflineData.ContainsKey(LanguageKey) ? OfflineData.GetString(LanguageKey) : GetSystemLanguage();
        curLanguage = language;
        LoadLanguage(language, true, null);
    }

    /// <summary>The code of the device language; languages without a table entry of their own give "EN".</summary>
    public static string GetSystemLanguage()
    {
        var name = Application.SystemLanguage;
        if (name.StartsWith("Chinese", StringComparison.Ordinal))
            return "ZH";
        return name switch
        {
            "Arabic" => "AR",
            "French" => "FR",
            "German" => "DE",
            "Japanese" => "JA",
            "Korean" => "KO",
            "Portuguese" => "PT",
            "Russian" => "RU",
            "Spanish" => "ES",
            "Vietnamese" => "VI",
            _ => "EN",
        };
    }

    /// <summary>Switches to the language (EN when the table lacks it), then loads its font and texts over the next frames; the
    /// choice is saved once its file has loaded.</summary>
    public void LoadLanguage(string language, bool forceLoad, Action? callbackDone)
    {
        if (language == curLanguage && !forceLoad)
        {
            callbackDone?.Invoke();
            return;
        }
        CleanCurrentLanguage();
        LanguageInfo info;
        try
        {
            info = Table.GetLanguageInfo(language);
        }
        catch (KeyNotFoundException ex)
        {
            Logger.Error(ex.Message, Tag);
            try
            {
                info = Table.GetLanguageInfo("EN");
            }
            catch (KeyNotFoundException enMissing)
            {
                Logger.Error(enMissing.Message, Tag);
                return;
            }
            language = "EN";
        }
        curLanguage = language;
        curLanguageInfo = info;
        StartRoutine(LoadingFontInfo(language, callbackDone));
    }

    /// <summary>Drops the font and materials taken for a language that needs a font of its own.</summary>
    public void CleanCurrentLanguage()
    {
        if (Array.IndexOf(OwnFontLanguages, curLanguage) < 0 || curLanguageInfo is null)
            return;
        curLanguageInfo.RegularFont = null;
        curLanguageInfo.OutlineMaterial = null;
        curLanguageInfo.RegularMaterial = null;
    }

    private LanguageDataZ Table => languageData ?? new LanguageDataZ();

    private IEnumerator LoadingFontInfo(string language, Action? callbackDone)
    {
        if (Array.IndexOf(OwnFontLanguages, language) >= 0 && curLanguageInfo is { } info)
            TakeInstalledFont(language, info);

        string? text = null;
        yield return Utils.GetStreamingAssetText("Localizations/" + language + ".txt", t => text = t);
        if (string.IsNullOrEmpty(text))
        {
            // The previous language's texts must not linger under the new language; the choice is not kept either,
            // so the next start does not come up in a language whose file is missing.
            Logger.Warning("Cannot find language " + language, Tag);
            contents.Clear();
        }
        else
        {
            ReadTextTable(text);
            OfflineData.SetString(LanguageKey, language);
        }
        Logger.Info("Init language done", Tag);

        yield return WaitForEndOfFrame.Instance;
        callbackDone?.Invoke();
    }

    // The language's font is the installed font that LanguageFonts holds for it, falling back to the EN font.
    private void TakeInstalledFont(string language, LanguageInfo info)
    {
        var installed = LanguageFonts.Get(language);
        var font = new FontAsset(installed.Name, installed.Path);
        var fallback = Table.infos.Find(i => i.Name == "EN")?.RegularFont;
        if (fallback is not null && fallback.Path != font.Path)
            font.FallbackFonts.Add(fallback);
        info.RegularFont = font;
        info.RegularMaterial = FontMaterial.Normal;
        info.OutlineMaterial = FontMaterial.Outline;
        if (SampleCharacter.TryGetValue(language, out var sample) && !font.HasGlyph(sample) && WarnedMissingGlyphs.Add(language))
            Log.Warning($"{Tag} No installed font has {language} glyphs; its texts fall back to {font.Path}");
    }

    /// <summary>
    /// Replaces the table with the lines "id|text" of <paramref name="text"/>; the first occurrence of an id wins, "\n"
    /// becomes a line break, a third part is ignored, and a line without "|" is logged and skipped.
    /// </summary>
    internal static void ReadTextTable(string text)
    {
        var lines = text.Split('\n');
        contents.Clear();
        foreach (var line in lines)
        {
            if (string.IsNullOrWhiteSpace(line))
                continue;
            var parts = line.Split('|');
            if (parts.Length < 2)
            {
                Logger.Error(parts[0] + "-" + "the line has no \"|\" between id and text", Tag);
                continue;
            }
            if (!contents.ContainsKey(parts[0]))
                contents[parts[0]] = parts[1].Replace("\\n", "\n");
        }
    }
}
