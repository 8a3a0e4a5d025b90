using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Support;

/// <summary>Puts a shipped language file's texts under the Context node "s", as the hub's start does, for tests whose
/// screens are built without a started hub.</summary>
public static class TestTexts
{
    public static void Use(string code = "EN")
    {
        Context.Init();
        GameTexts.Load(code);
    }
}
