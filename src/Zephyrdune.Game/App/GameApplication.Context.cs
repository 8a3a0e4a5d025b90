using Zephyrdune.Engine;
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.App;

// The Context tree's fixed nodes and the texts of the start-up screens.
public sealed partial class GameApplication
{
    /// <summary>The node "s": every text of the current language.</summary>
    public Context? localizedTextContext;

    /// <summary>English texts of the start-up screens, there before any language file is loaded; a language file's
    /// entries replace them.</summary>
    public static readonly IReadOnlyDictionary<string, string> StartupTexts = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["CONNECTION_ERROR"] = "Connection error",
        ["CHECK_INTERNET"] = "We can't reach the server. Check your connection and try again.",
        ["UI_RETRY"] = "Retry",
        ["LOGIN_ERROR"] = "Sign-in failed",
        ["INVALID_CREDENTIAL"] = "Your saved sign-in is no longer valid. Please sign in again.",
        ["UI_OK"] = "OK",
        ["UI_YES"] = "Yes",
        ["UI_NO"] = "No",
        ["UI_WARNING"] = "Warning",
        ["UI_ERROR"] = "Error",
        ["RESET_PROGRESS_WARNING"] = "Playing as a guest starts a new profile on this device. Continue?",
        ["LOGIN_TITLE"] = "Welcome!",
        ["LOGIN_SUBTITLE"] = "Sign in to keep your songs, stars and gems safe.",
        ["LOGIN_GUEST"] = "Play as guest",
        ["LOGIN_GOOGLE"] = "Sign in with Google",
        ["LOGIN_FACEBOOK"] = "Sign in with Facebook",
        ["LOGIN_APPLE"] = "Sign in with Apple",
        ["LOGIN_WALLET"] = "Connect a wallet",
        ["LOADING"] = "Loading",
        ["USER_ID"] = "User ID",
        ["UPDATE_TITLE"] = "Update required",
        ["UPDATE_TEXT"] = "A new version of the game is out. Please update to keep playing.",
        ["UPDATE_BUTTON"] = "Update",
        ["UPDATE_DATABASE_TITLE"] = "New content",
        ["UPDATE_DATABASE_TEXT"] = "New songs and items are ready. Restart to load them.",
        ["UPDATE_DATABASE_BUTTON"] = "Load now",
        ["MAINTENANCE_TITLE"] = "Under maintenance",
        ["MAINTENANCE_TEXT"] = "We're tuning things up. Please come back in a little while.",
        ["HOME_TITLE"] = "Your songs are on their way",
        ["HOME_TEXT"] = "The song list opens here soon.",
        ["SCAN_WALLET"] = "Scan with your wallet app",
    };

    /// <summary>Creates the tree, writes "game_name" and "game_version", takes the nodes "game" and "s", puts the
    /// start-up texts under "s", loads the start language over them and sets the user's values to 0.</summary>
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
        foreach (var (key, text) in StartupTexts)
        {
            if (!localizedTextContext.TryGetValue(key, out string _))
                localizedTextContext[key] = text;
        }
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
