using Zephyrdune.Engine;
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.App;

// The Context tree's fixed nodes and the texts of the start-up screens.
public sealed partial class GameApplication
{
    /// <summary>The node "s": every text of the current language.</summary>
    public Context? localizedTextContext;

    /// <summary>Creates the tree, writes "game_name" and "game_version", takes the nodes "game" and "s", loads the start
    /// language and sets the user's values to 0.</summary>
    public void InitContext()
    {
        Context.Init();
        var root = Context.Root!;
        root["game_name"] = Application.ProductName;
        root["game_version"] = Application.Version;
        gameContext = root.Get("game");
        localizedTextContext = root.Get("s");
        if (localizedTextContext is null)
            return;
        InitLocalization();
        ClearUserContext();
    }

    /// <summary>The user's values back to zero (each raising its update event when it changes).</summary>
    public void ClearUserContext()
    {
        SetGem(0);
        SetCoin(0);
        SetStar(0);
        SetStamina(0, 0);
    }

    /// <summary>Initialises the language sprites when a sprite map is installed; there are none among the resources yet.</summary>
    public void LoadSpriteMaps() => languageSpriteMap?.Init();

    /// <summary>The template filled from the root of the Context tree (the template itself before the tree exists).</summary>
    public static string ProcessText(string s) => UI.Views.GameTexts.Process(s);
}
