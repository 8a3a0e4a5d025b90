using Zephyrdune.Game.App;
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Tests.Support;

/// <summary>Puts a shipped language file's texts under the Context node "s", as the hub's start does, for tests whose
/// screens are built without a started hub.</summary>
public static class TestTexts
{
    public static void Use(string code = "EN")
    {
        Context.Init();
        var texts = Context.Root!.Get("s")!;
        var file = LanguageFile.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Lang", code + ".txt")));
        foreach (var (key, value) in file.Globals)
            texts[key] = GameApplication.LocalizedTextPreprocess(value);
        Context.Root["lang"] = code;
    }
}
