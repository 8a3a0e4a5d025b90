using System.Globalization;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Layout;
using Zephyrdune.Game.UI.Localization;

namespace Zephyrdune.Game.App;

// The fixed entries of the Context tree, the language list and one language file at a time under the node "s", the
// current language's font, and the texts screens show: by id, from a template, a remaining time or a cost.
public sealed partial class GameApplication
{
    public const string LanguagePrefKey = "LANGUAGE";
    public const string LanguageListResource = "LangList";
    public const string LanguageTag = "[Localization]";

    public readonly List<string> languageList = new();
    public int languageIndex;
    public FontAsset? font;
    public readonly Dictionary<string, FontMaterial?> fontMaterials = new(StringComparer.Ordinal);
    public SpriteMap? languageSpriteMap;
    public readonly List<string> textIdList = new();
    public readonly Dictionary<string, int> textIdMap = new(StringComparer.Ordinal);

    /// <summary>Texts that replace entries of a language file after it is loaded, per language code; nothing fills it.</summary>
    public Dictionary<string, List<KeyValuePair<string, string>>>? localizedOverrideTextMap;

    /// <summary>The language assets by code: the language file's resource path and the font. Without one, a language
    /// reads "Lang/" + code and keeps the default font.</summary>
    public Func<string, LanguageData?>? languageDataSource;

    public void InitLocalization()
    {
        LoadLanguageList();
        var saved = OfflineData.GetString(LanguagePrefKey, "");
        LoadLanguage(OfflineData.ContainsKey(LanguagePrefKey) && languageList.Contains(saved) ? saved : GetSystemLanguage());
    }

    /// <summary>Appends every non-blank line of "LangList" (untrimmed) to the language list.</summary>
    public void LoadLanguageList()
    {
        languageList.AddRange(ReadLanguageList(Resources.LoadText(LanguageListResource) ?? ""));
    }

    /// <summary>The non-blank lines of a language list, split at CR and LF, untrimmed.</summary>
    public static IEnumerable<string> ReadLanguageList(string text) =>
        text.Split(['\r', '\n']).Where(line => !string.IsNullOrWhiteSpace(line));

    public static string GetSystemLanguage() => LanguageCode(Application.SystemLanguage);

    /// <summary>The language code for a device language's English name; "EN" for every language without its own file.</summary>
    public static string LanguageCode(string systemLanguage)
    {
        ArgumentNullException.ThrowIfNull(systemLanguage);
        if (systemLanguage.StartsWith("Chinese", StringComparison.Ordinal))
            return "ZH";
        return systemLanguage switch
        {
            "German" => "DE",
            "Japanese" => "JA",
            "Portuguese" => "PT",
            "Russian" => "RU",
            "Spanish" => "ES",
            "Vietnamese" => "VI",
            _ => "EN",
        };
    }

    public void LoadLanguage(string code)
    {
        var id = languageList.IndexOf(code);
        if (id < 0)
        {
            Logger.Error("Language " + code + " not found", LanguageTag);
            id = 0;
        }
        if (id < languageList.Count)
            LoadLanguage(id);
    }

    /// <summary>Loads the language at that index of the list; a broken file stops the load before "lang" is written.</summary>
    public void LoadLanguage(int id)
    {
        if (id < 0 || id >= languageList.Count)
            throw new ArgumentOutOfRangeException(nameof(id), id, "No language at that index.");
        languageIndex = id;
        var code = languageList[id];
        OfflineData.SetString(LanguagePrefKey, code);
        var data = languageDataSource?.Invoke(code) ?? new LanguageData { filePath = "Lang/" + code };
        font = data.font.asset;
        fontMaterials.Clear();
        foreach (var material in data.font.materials)
            fontMaterials[material.name] = material.material;
        textIdMap.Clear();
        textIdList.Clear();
        try
        {
            // The renderer draws left to right without shaping, so right-to-left texts are shaped as they are read.
            LoadContext("s", data.filePath, IsRightToLeft(code) ? ShapedTextPreprocess : LocalizedTextPreprocess, OnTextIdAdded);
        }
        catch (FormatException ex)
        {
            Logger.Error(ex.Message, LanguageTag);
            return;
        }
        Context.Root!["lang"] = code;
        if (localizedOverrideTextMap is not null && localizedOverrideTextMap.TryGetValue(code, out var overrides))
        {
            foreach (var (textId, text) in overrides)
                localizedTextContext![textId] = LocalizedTextPreprocess(text);
        }
        EventManager.Instance?.Invoke(EventNames.LanguageChange, id);
    }

    /// <summary>Reads the language file at <paramref name="filePath"/> into the node at <paramref name="contextPath"/>.
    /// The whole file is parsed first, so a syntax error stores nothing; a bad escape stops at its entry.</summary>
    public void LoadContext(string contextPath, string filePath, Func<string, string>? valueFilter, Action<string>? onContextKeyAdd)
    {
        var text = Resources.LoadText(filePath) ?? throw new FormatException("No language file " + filePath);
        var file = LanguageFile.Parse(text);
        Context.Init();
        var node = Context.Root!.Get(contextPath)!;
        foreach (var (key, value) in file.Globals)
        {
            node[key] = valueFilter is null ? value : valueFilter(value);
            onContextKeyAdd?.Invoke(key);
        }
        foreach (var (name, entries) in file.Sections)
        {
            var section = node.Get(name)!;
            foreach (var (key, value) in entries)
                section[key] = valueFilter is null ? value : valueFilter(value);
        }
    }

    public void OnTextIdAdded(string textId)
    {
        textIdMap[textId] = textIdList.Count;
        textIdList.Add(textId);
    }

    public static string LocalizedTextPreprocess(string s) => LanguageFile.Unescape(s);

    /// <summary>True for the languages written right to left (their texts go through the shaper).</summary>
    public static bool IsRightToLeft(string code) => code == "AR";

    private static string ShapedTextPreprocess(string s) => ArabicShaper.Shape(LanguageFile.Unescape(s));

    public FontAsset? GetFont() => font;

    public FontMaterial? GetFontMaterial(string? name) =>
        fontMaterials.TryGetValue(string.IsNullOrEmpty(name) ? "normal" : name, out var material) ? material : null;

    public Sprite? GetLanguageSprite(int id) =>
        languageSpriteMap is { } map && id >= 0 && id < map.sprites.Length ? map.GetSprite(id) : null;

    public Sprite? GetLanguageSprite() => GetLanguageSprite(languageIndex);

    public string GetLanguageName(int id) => id >= 0 && id < languageList.Count ? languageList[id] : "";

    public string GetLanguageName() => GetLanguageName(languageIndex);

    public int GetLanguageIndex() => languageIndex;

    public int GetNumLanguages() => languageList.Count;

    public string ProcessScratchText(string s) => Context.Scratch?.Process(s) ?? s;

    /// <summary>The raw text of the id in the current language (brackets unprocessed); the id itself when there is none.</summary>
    public string GetLocalizedText(string textId) =>
        localizedTextContext is not null && localizedTextContext.GetRawValue(textId) is string text ? text : textId;

    public string GetLocalizedScratchText(string textId) => ProcessScratchText("[/s." + textId + "]");

    public static string GetTimeText(long seconds) => "<sprite name=clock>" + GameUtils.GetLongTimeRemainingText(seconds);

    public string GetWaitTimeText(long seconds)
    {
        if (Context.Scratch is { } scratch)
            scratch["time"] = GetTimeText(seconds);
        return GetLocalizedScratchText("UI_WAIT_TIME");
    }

    public static string GetCostText(ItemCost cost)
    {
        ArgumentNullException.ThrowIfNull(cost);
        return cost.CostType switch
        {
            ItemCostType.GEM => "<sprite name=gem>" + cost.Amount.ToString(CultureInfo.InvariantCulture),
            ItemCostType.COIN => "<sprite name=coin>" + cost.Amount.ToString(CultureInfo.InvariantCulture),
            ItemCostType.VIDEO => "<sprite name=video>",
            _ => "",
        };
    }
}
