using System.Globalization;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.Events;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

// Services many screens share: the bars, the popups, buying with its reward displays, the ad rules, the rating and
// push prompts, the hidden debug mode and a shuffled rotation of background pictures.
public sealed partial class GameApplication
{
    public const string InfoPopupName = "InfoPopup";

    /// <summary>The message box that asks before a destructive action (see <see cref="InfoView.DestructiveTemplatePath"/>).</summary>
    public const string DestructivePopupName = "DestructivePopup";

    /// <summary>Total play count from which the rating prompt shows (remote configuration).</summary>
    public int RatingMinLevel = 5;

    /// <summary>Debug access code (remote configuration).</summary>
    public string debugCode = "";

    /// <summary>The players' chat group invite link (deployment setting; the remote configuration may replace it).</summary>
    public string discordLink = "";

    /// <summary>Pushes the popup "UI/Views/" + name on the OVERLAY layer.</summary>
    public void ShowPopup(string popupName, Action<UIView?>? callback = null, object? userData = null) =>
        UIManager.Instance?.PushView("UI/Views/" + popupName, UILayer.OVERLAY, callback, userData);

    /// <summary>Opens the named message box and fills it (texts are templates; callbacks may be null).</summary>
    /// <remarks>The texts also travel as the push's data, so the box is filled before its show animation.</remarks>
    public void ShowInfoPopup(string popupName, string title, string content, string? okStr, Action? okCallback, string? cancelStr, Action? cancelCallback)
    {
        var contents = new InfoView.Contents(title, content, okStr, okCallback, cancelStr, cancelCallback);
        ShowPopup(popupName, view => (view as InfoView)?.Init(contents), contents);
    }

    public void ShowInfoPopup(string title, string content, string? okStr, Action? okCallback, string? cancelStr, Action? cancelCallback) =>
        ShowInfoPopup(InfoPopupName, title, content, okStr, okCallback, cancelStr, cancelCallback);

    public void ShowInfoPopup(string title, string content, string? okStr = null, Action? okCallback = null) =>
        ShowInfoPopup(title, content, okStr, okCallback, null, null);

    /// <summary>The message box with one retry button and no cancel.</summary>
    public void ShowRetryInfoPopup(string title, string content, Action? callback) =>
        ShowInfoPopup(title, content, "[/s.UI_RETRY]", callback, null, null);

    /// <summary>Hides the banner when it is marked shown.</summary>
    public void HideBanner()
    {
        if (!isShowBanner)
            return;
        isShowBanner = false;
        adMediation?.HideBanner();
    }

    public const string TopBarViewPath = "UI/Views/TopBarView";
    public const string BottomBarViewPath = "UI/Views/BottomBarView";
    public const string GainStaminaPopupPath = "UI/Views/GainStaminaPopup";
    public const string GainCoinPopupPath = "UI/Views/GainCoinPopup";
    public const string GainGemPopupPath = "UI/Views/GainGemPopup";
    public const string RateViewPath = "UI/Views/RateView";

    public int topBarCounter;
    public int bottomBarCounter;
    public bool isShowingRV;
    public DebugTerminal? terminal;
    public float debugScreenRatio = -1;
    public float originalScreenRatio = -1;
    public int originalScreenWidth;
    public int originalScreenHeight;

    /// <summary>The ad mediation; none until the ads service installs itself (then no ad is ever shown).</summary>
    public IAdMediation? adMediation;

    /// <summary>The banner has been asked for.</summary>
    public bool isShowBanner;
    public int[]? randomBackgroundID;
    public int bgID;
    public int sensitiveCount;
    public int sensitiveBGs;

    /// <summary>Sets the screen size (width, height, full screen); the desktop installs it where the window can change.</summary>
    public Action<int, int, bool>? screenResolutionSetter;

    /// <summary>Shows or hides the debug button and the HUD of the game view on <c>FOREGROUND</c>; the game view installs it.</summary>
    public IGameViewDebugControls? gameViewDebugControls;

    private UIManager? Ui => UIManager.Instance;

    // --- Bars ---

    // The bar and popup views the hub opened; null while one is loading. A destroyed view counts as closed.
    private readonly Dictionary<string, UIView?> openedViews = new(StringComparer.Ordinal);
    private bool bottomBarWanted;

    /// <summary>Counts a show (true) or hide request; the first show pushes the bar, which closes itself once the count falls to 0.</summary>
    public void ShowTopBar(bool isShow)
    {
        topBarCounter += isShow ? 1 : -1;
        if (topBarCounter == 1)
            OpenOnce(TopBarViewPath, UILayer.FOREGROUND_3, null, null);
    }

    public bool IsTopBarVisible() => topBarCounter > 0;

    /// <summary>Counts a show or hide request; at exactly 1 the bar shows and at 0 it hides, the same view each time.</summary>
    public void ShowBottomBar(bool isShow)
    {
        bottomBarCounter += isShow ? 1 : -1;
        if (bottomBarCounter is not (0 or 1))
            return;
        bottomBarWanted = bottomBarCounter == 1;
        if (openedViews.TryGetValue(BottomBarViewPath, out var bar) && bar.IsAlive())
            bar!.SetActive(bottomBarWanted);
        else
            OpenOnce(BottomBarViewPath, UILayer.FOREGROUND_2, null, view => view?.SetActive(bottomBarWanted));
    }

    /// <summary>True while a view the hub opened at that path is loading or still exists.</summary>
    private bool IsOpen(string path) => openedViews.TryGetValue(path, out var view) && (view is null || view.IsAlive());

    // Pushes the view unless the hub's earlier one at that path is loading or still exists.
    private void OpenOnce(string path, UILayer layer, object? userData, Action<UIView?>? loaded)
    {
        if (IsOpen(path) || Ui is not { } ui)
            return;
        openedViews[path] = null;
        ui.PushView(path, layer, view =>
        {
            if (view is null)
                openedViews.Remove(path);
            else
                openedViews[path] = view;
            loaded?.Invoke(view);
        }, userData);
    }

    // --- Popups ---

    public void ShowMergeAccountPopup(AccountManager.SignInState curState, AccountManager.SignInState linkState, Action? endCallback) =>
        // The choice also travels as the push's data, so a tap during the show animation already has its end action.
        ShowPopup("MergeView", view => (view as IMergeAccountView)?.Init(curState, linkState, endCallback), new MergeView.Choice(curState, linkState, endCallback));

    public void ShowGainStaminaPopup(int requiredStamina, Action? endAction) =>
        ShowGainPopup(GainStaminaPopupPath, requiredStamina, view => (view as IGainStaminaPopup)?.SetEndAction(endAction));

    public void ShowGainCoinPopup(int requiredAmount) => ShowGainPopup(GainCoinPopupPath, requiredAmount, null);

    public void ShowGainGemPopup(int requiredAmount) => ShowGainPopup(GainGemPopupPath, requiredAmount, null);

    // An open gain popup of the same kind is not opened again; the new amount and callback are dropped.
    private void ShowGainPopup(string path, int amount, Action<UIView?>? loaded) => OpenOnce(path, UILayer.FOREGROUND_2, amount, loaded);

    // --- Buying ---

    public void RequestBuyShopItem(ShopItemData data, string context, string? videoConfirmationId = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        BeginBuy(AccountManager.Instance?.BuyShopItem(data.ShopItemId, context, videoConfirmationId), "Cancelled buying shop item", PushRewardDisplay, null);
    }

    public void RequestBuyGemPack(GemPackData data, string? videoConfirmationId = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        BeginBuy(Done(AccountManager.Instance?.BuyGemPack(data.GemPackId, videoConfirmationId)), "Cancelled buying gem pack",
            _ => PushRewardDisplay(new ItemEntry { ItemType = ItemEntryType.GEM, Amount = data.Amount }), null);
    }

    public void RequestBuyCoinPack(CoinPackData data, string? videoConfirmationId = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        BeginBuy(Done(AccountManager.Instance?.BuyCoinPack(data.CoinPackId, videoConfirmationId)), "Cancelled buying coin pack",
            _ => PushRewardDisplay(new ItemEntry { ItemType = ItemEntryType.COIN, Amount = data.Amount }), null);
    }

    public void RequestBuyLootBox(LootBoxData data, Action? callback, string? videoConfirmationId = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        BeginBuy(AccountManager.Instance?.BuyLootBox(data.LootBoxId, videoConfirmationId), "Cancelled buying loot box",
            items => QueueBoughtLootBox(data, items), callback);
    }

    /// <summary>A paid box is shown whenever the reply holds a drop list, even an empty one: its summary then says it gave
    /// nothing, instead of the price vanishing unseen.</summary>
    internal void QueueBoughtLootBox(LootBoxData data, ItemEntry[]? items)
    {
        if (items is null)
            return;
        AddRewardDisplay(new PendingRewardDisplayData
        {
            prefabPath = GetItemEntryData(ItemEntryType.LOOT_BOX)?.RewardDisplayPath ?? "",
            itemEntry = new LootBoxItemEntry { ItemType = ItemEntryType.LOOT_BOX, ItemId = data.LootBoxId, DropItems = items },
        });
    }

    // The server applies the cost and grants the items; balances and sets follow from the store reports.
    private void BeginBuy<T>(Task<T>? request, string cancelText, Action<T?> succeeded, Action? always)
    {
        LoadingScreen.Instance?.OnLoadingEvent(true);
        RunServerRequest(request ?? NoAccountService<T>(), cancelText, (outcome, reply) =>
        {
            LoadingScreen.Instance?.OnLoadingEvent(false);
            if (outcome == ServerRequestOutcome.Succeeded)
                succeeded(reply);
            always?.Invoke();
        });
    }

    private static async Task<bool> Done(Task? task)
    {
        await (task ?? NoAccountService<bool>());
        return true;
    }

    // --- Ads ---

    public bool HasRemovedAds() => IsFeatureUnlocked("RemoveAds");

    public void ShowInterstitial(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (HasRemovedAds() || isDebugMode)
        {
            action();
            return;
        }
        // No interstitial right after a rewarded video.
        if (isShowingRV)
        {
            isShowingRV = false;
            action();
            return;
        }
        if (adMediation is { } ads)
            ads.ShowInterstitial(action);
        else
            action();
    }

    /// <summary>Plays a rewarded video when one is ready; <paramref name="action"/> runs exactly once, with false at once
    /// when none can show. In debug mode the reward is granted at once.</summary>
    /// <remarks>For a reward the server pays, use the overload that hands over the video's confirmation id.</remarks>
    public void ShowRewardedVideo(Action<bool> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        PlayRewardedVideo("default", action);
    }

    /// <summary>Plays a rewarded video for a placement ("revive", "song_unlock", "shop", ...); <paramref name="done"/> runs
    /// exactly once with whether it was watched to its reward and the ad network's confirmation id that the server function
    /// paid by the video needs (null in debug mode, where the reward is granted at once, and on failure). A reward the
    /// network's server did not confirm counts as not earned.</summary>
    public void ShowRewardedVideo(string placement, Action<bool, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (isDebugMode)
        {
            done(true, null);
            return;
        }
        // Asked first: a video watched past the day's cap would pay for nothing.
        if (AccountManager.Instance is not { } account)
        {
            PlayConfirmedVideo(placement, done);
            return;
        }
        RunServerRequest(account.GetVideoGrantsLeft(), "Cancelled asking for the video grants left", (outcome, left) =>
        {
            if (outcome != ServerRequestOutcome.Succeeded)
            {
                done(false, null);
                return;
            }
            if (left <= 0)
            {
                done(false, null);
                ShowInfoPopup("[/s.VIDEO_LIMIT_TITLE]", "[/s.VIDEO_LIMIT_REACHED]", "[/s.UI_OK]");
                return;
            }
            PlayConfirmedVideo(placement, done);
        });
    }

    private void PlayConfirmedVideo(string placement, Action<bool, string?> done)
    {
        var ads = adMediation;
        PlayRewardedVideo(placement ?? "", rewarded =>
        {
            var id = rewarded ? ads?.RewardConfirmationId : null;
            done(id is not null, id);
        });
    }

    /// <summary>The error popup's text for a server message: a purchase refusal is said in the player's words by its code,
    /// never as the bare code, and the transport's own failures in the player's language; any other message (the
    /// server's own words) is shown as it came.</summary>
    public static string GetPlayerErrorText(string message)
    {
        const string buyError = "Buy error: ";
        if (message is null)
            return "";
        if (message.StartsWith("Network Error", StringComparison.Ordinal))
            return "[/s.ERROR_NETWORK]";
        if (message.StartsWith("HTTP Error: ", StringComparison.Ordinal) || message.StartsWith("Invalid ", StringComparison.Ordinal)
            || message is "No Id Token" or "Unknown error")
            return "[/s.ERROR_SERVER]";
        if (message.StartsWith("Claim error: ", StringComparison.Ordinal))
            return "[/s.CLAIM_ERROR]";
        if (!message.StartsWith(buyError, StringComparison.Ordinal))
            return message;
        var key = int.TryParse(message.AsSpan(buyError.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) ? code switch
        {
            1 or 2 => "BUY_ERROR_UNAVAILABLE",
            3 => "BUY_ERROR_NOT_ENOUGH",
            4 => "BUY_ERROR_OWNED",
            9 => "VIDEO_LIMIT_REACHED",
            13 or 14 => "BUY_ERROR_VIDEO",
            _ => "BUY_ERROR_OTHER",
        } : "BUY_ERROR_OTHER";
        return "[/s." + key + "]";
    }

    private void PlayRewardedVideo(string placement, Action<bool> rewarded)
    {
        if (isDebugMode)
        {
            rewarded(true);
            return;
        }
        if (adMediation is not { IsRewardedVideoReady: true } ads)
        {
            rewarded(false);
            return;
        }
        isShowingRV = true;
        ads.ShowRewardedVideo(placement, rewarded);
    }

    /// <summary>Raised with true when a rewarded video becomes ready and with false when one starts showing.</summary>
    public event Action<bool>? RewardedVideoStatusChange;

    /// <summary>Installs the ad mediation and forwards its readiness changes to <see cref="RewardedVideoStatusChange"/>.</summary>
    public void SetAdMediation(IAdMediation? mediation)
    {
        if (adMediation is { } old)
            old.RewardedVideoStatusChange -= ForwardRewardedVideoStatus;
        adMediation = mediation;
        if (mediation is not null)
            mediation.RewardedVideoStatusChange += ForwardRewardedVideoStatus;
    }

    private void ForwardRewardedVideoStatus(bool ready) => RewardedVideoStatusChange?.Invoke(ready);

    public bool IsRewardedVideoReady() => isDebugMode || adMediation is { IsRewardedVideoReady: true };

    public void ShowBanner()
    {
        if (isShowBanner || adMediation is not { IsInitialized: true } ads)
            return;
        isShowBanner = true;
        if (!HasRemovedAds())
            ads.ShowBanner();
    }

    /// <summary>Always false: the start-up never opens the tracking-consent prompt.</summary>
    public bool NeedRequestAuthorizationTracking() => false;

    // --- Rating and push notifications ---

    public void CheckShowRequest()
    {
        CheckShowRating();
        RegisterPN();
    }

    /// <summary>Once per install, after enough runs, opens the rating screen.</summary>
    public void CheckShowRating()
    {
        if (hasShowRatingGame || GetAllPlayCount() < RatingMinLevel)
            return;
        hasShowRatingGame = true;
        OfflineData.SetBool(HAS_SHOW_RATE, true);
        Ui?.PushView(RateViewPath, UILayer.OVERLAY);
    }

    // --- Debug mode ---

    public void SetDebugCode(string code) => debugCode = code ?? "";

    public string GetDebugCode() => debugCode;

    public bool IsDebugMode() => isDebugMode;

    /// <summary>Enters debug mode once for the rest of the run: ads off, the console with its commands, the debug button.</summary>
    public void EnableDebugMode()
    {
        if (isDebugMode)
            return;
        isDebugMode = true;
        adMediation?.TurnOffAds();
        terminal = new SceneObject("Terminal", SceneObject).AddComponent<DebugTerminal>();
        terminal.AddCommand("whoami", 0, "Get current level's name", _ => terminal.Write(GetSelectedSongName()));
        terminal.AddCommand("set_res", 2, "Set resolution", SetResCommand);
        terminal.AddCommand("reset_res", 0, "Reset resolution", _ =>
        {
            if (originalScreenRatio >= 0)
                ResetResolution();
        });
        terminal.AddCommand("hide_hud", 0, "Hide HUD", _ => EnableHUD(false));
        terminal.AddCommand("show_hud", 0, "Show HUD", _ => EnableHUD(true));
        terminal.AddCommand("show_mediation", 0, "Show mediation", _ => adMediation?.ShowMediationDebugger());
        EnableDebugButton();
    }

    public void EnableDebugButton() => gameViewDebugControls?.ShowDebugButton();

    public DebugTerminal? GetTerminal() => terminal;

    public void EnableHUD(bool value) => gameViewDebugControls?.EnableHUD(value);

    public void SetResolution(float targetRatio)
    {
        debugScreenRatio = targetRatio;
        if (targetRatio < originalScreenRatio)
            SetScreen((int)MathF.Round(originalScreenHeight * targetRatio, MidpointRounding.AwayFromZero), originalScreenHeight);
        else
            SetScreen(originalScreenWidth, (int)MathF.Round(originalScreenWidth / targetRatio, MidpointRounding.AwayFromZero));
    }

    public void ResetResolution()
    {
        debugScreenRatio = -1;
        SetScreen(originalScreenWidth, originalScreenHeight);
    }

    private void SetScreen(int width, int height)
    {
        if (screenResolutionSetter is { } set)
            set(width, height, true);
        else
            terminal?.Write("The screen size cannot be changed here");
    }

    private void SetResCommand(string[] args)
    {
        if (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            || !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) || a <= 0 || b <= 0)
        {
            terminal?.Write("set_res takes two positive numbers, the wanted width and height ratio");
            return;
        }
        if (originalScreenRatio < 0)
        {
            originalScreenWidth = Screen.Width;
            originalScreenHeight = Screen.Height;
            originalScreenRatio = (float)originalScreenWidth / originalScreenHeight;
        }
        var ratio = a / b;
        if (!MathUtil.Approximately(ratio, originalScreenRatio))
        {
            SetResolution(ratio);
        }
        else if (debugScreenRatio > 0)
        {
            debugScreenRatio = -1;
            SetScreen(originalScreenWidth, originalScreenHeight);
        }
    }

    // --- Background rotation ---

    /// <summary>Leaves the given backgrounds out of the rotation; ids outside 0 to 6 are refused, so the bits stay in range.</summary>
    public void SetSensitiveBG(List<int>? ids)
    {
        if (ids is null || ids.Count == 0)
            return;
        var bits = 0;
        foreach (var id in ids)
        {
            if (id is < 0 or >= BACKGROUND_COUNT)
                throw new ArgumentOutOfRangeException(nameof(ids), id, "Background ids run from 0 to " + (BACKGROUND_COUNT - 1) + ".");
            bits |= 1 << id;
        }
        sensitiveBGs = bits;
        sensitiveCount = System.Numerics.BitOperations.PopCount((uint)bits);
        InitRandomBG();
    }

    public bool IsSensitiveBG(int bgID) => bgID is >= 0 and < BACKGROUND_COUNT && (sensitiveBGs & (1 << bgID)) != 0;

    public void InitRandomBG()
    {
        var ids = new List<int>(BACKGROUND_COUNT);
        for (var id = 0; id < BACKGROUND_COUNT; id++)
        {
            if (!IsSensitiveBG(id))
                ids.Add(id);
        }
        randomBackgroundID = ids.ToArray();
        RandomizeBackground();
    }

    public void RandomizeBackground()
    {
        if (randomBackgroundID is null)
            return;
        RandomExtensions.Shuffle(new Random(), randomBackgroundID);
        bgID = 0;
    }

    /// <summary>The next background of the shuffled rotation; reshuffles after the last one; -1 when every background is left out.</summary>
    public int GetNextRandomBG()
    {
        if (randomBackgroundID is null)
            InitRandomBG();
        var ids = randomBackgroundID!;
        if (ids.Length == 0)
            return -1;
        if (bgID >= ids.Length)
            RandomizeBackground();
        return ids[bgID++];
    }
}
