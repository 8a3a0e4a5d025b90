using System.Collections;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.UI.Events;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

/// <summary>The game's boot: installs the account back-end, drives the hub through its start, shows the game's splash, the
/// login and loading screen and then the game view; owns the return to the splash.</summary>
public class BootExt : Boot
{
    public const string SplashScreenPath = "UI/Views/SplashScreen";
    public const string BestViewPath = "UI/Views/BestView";
    public const string GameViewPath = "UI/Views/GameView";

    /// <summary>Raised with true and false around the splash-to-login switch of the return to the splash.</summary>
    public BoolEvent? loadingEvent;

    /// <summary>The game view pushed by the last <see cref="LoadGameView"/>.</summary>
    public GameViewBase? gameView;

    private bool isConfigLoaded;
    private bool isWaitingDownload;
    private bool downloadResult;
    private BestScreen? _bestScreen;

    /// <summary>Set by the first configuration response; never cleared.</summary>
    public bool IsConfigLoaded => isConfigLoaded;

    protected override void OnCreated()
    {
        AccountManager.SetImpl(AccountBoot.CreateImpl(Application.Platform));
        // The provider stand-ins' account chooser, shown over the game.
        SceneObject.AddComponent<ProviderAccountHost>();
    }

    protected override void InternalInit()
    {
        base.InternalInit();
        GameApplication.Instance?.Initialize(gameInfo!);
        Screens.Competition.AvatarManager.Instance.Init(gameInfo!);
    }

    protected override void InitBaseComponents() => TrackingManager.Instance.Initialize(gameInfo!);

    protected override IEnumerator PreGameLoading()
    {
        if (GameApplication.Instance is { } hub)
            yield return hub.WaitStartLoadCoroutine();
    }

    protected override IEnumerator EndGameLoading()
    {
        if (GameApplication.Instance is { } hub)
            yield return hub.WaitLoadCoroutine();
    }

    protected override void PostSetUserId(string id) => GameApplication.Instance?.SetUserID(id);

    protected override IEnumerator StartLoadingGame(string splashScreenPath) => base.StartLoadingGame(SplashScreenPath);

    public override void OnGameConfigResponse(GameConfig config)
    {
        base.OnGameConfigResponse(config);
        adsFrequency = config.adsFrequencyDef ?? adsFrequency;
        Sdk.Ads.MaxMediation.Instance?.SetAdsFrequency(config.adsFrequencyDef);
        Log.Info("======Load Config : " + config.cfgId);
        if (GameApplication.Instance is { } hub)
        {
            hub.PushNotificationMinLevel = config.pushNotificationMinLevel;
            hub.RatingMinLevel = config.reviewLevel;
            hub.debugCode = config.debugCode;
            if (!hub.FreeSongs)
                hub.FreeSongs = config.UnlockSongs;
            if (!string.IsNullOrEmpty(config.discordLink))
                hub.discordLink = config.discordLink;
            if (!string.IsNullOrEmpty(config.supportEmail))
                Screens.Menu.MenuLinks.ConfiguredSupportEmail = config.supportEmail;
            hub.gameMode = config.ksFirst ? GameMode.KESTREL : GameMode.SKYVAULT;
            hub.EnableFog = config.EnableFog;
            hub.EnablePWU = config.EnablePWU;
        }
        isConfigLoaded = true;
    }

    protected override void OnStartBooting()
    {
        base.OnStartBooting();
        GameApplication.Instance?.Init();
    }

    protected override void OnEndBooting()
    {
        base.OnEndBooting();
        if (gameView is { IsDestroyed: false })
            gameView.SetReady();
    }

    protected override IEnumerator PushGameView()
    {
        yield return base.PushGameView();
        SetupAds();
        yield return WaitForAds();
        var views = UIManager.Instance;
        if (views is null)
            yield break;
        views.PopView(UILayer.OVERLAY);
        yield return views.WaitForReady();
        yield return ShowBestScreen(views);
        yield return LoadGameView();
        yield return views.WaitForReady();
    }

    // Pushes the login and loading screen and waits until it has signed in, loaded and filled its bar. A screen stopped
    // at the forced update never finishes, which is how the start stops there.
    private IEnumerator ShowBestScreen(UIManager views)
    {
        _bestScreen = null;
        views.PushView(BestViewPath, UILayer.OVERLAY, view => _bestScreen = view as BestScreen);
        while (_bestScreen is null)
            yield return null;
        yield return views.WaitForReady();
        while (_bestScreen.IsLoading)
            yield return null;
        yield return views.WaitForReady();
        while (!isConfigLoaded)
            yield return null;
    }

    /// <summary>Pushes the game view; a fresh start plays the tutorial song when it is at hand and the tutorial scripts are there, else the song list shows.</summary>
    public IEnumerator LoadGameView()
    {
        gameView = null;
        UIManager.Instance?.PushView(GameViewPath, UILayer.FOREGROUND, view => gameView = view as GameViewBase);
        while (gameView is null)
            yield return null;
        bool startTutorialPlay = false;
        // The tutorial run hands over to the tutorial scripts when it ends; without them a newcomer starts from the song list.
        if (GameApplication.Instance is { IsFreshStart: true, gameScriptProcessor: not null } hub)
        {
            var itemName = hub.GetSelectedSongName();
            var bundles = ABundleMgr.Instance;
            if (bundles is null || !bundles.IsBundle(itemName))
                startTutorialPlay = true;
            else if (bundles.GetBundleInfo(itemName) is { } info && DownloadMgr.Instance is { } downloads)
            {
                if (downloads.IsFileExist(itemName, info.MD5))
                    downloadResult = true;
                else if (downloads.IsDownloading(itemName) || downloads.DownloadItem(itemName, info.URL, info.MD5, null))
                {
                    isWaitingDownload = true;
                    downloads.RegisterCallbackDone(itemName, OnDownloadCallback);
                }
                else
                    downloadResult = false;
                while (isWaitingDownload)
                    yield return null;
                startTutorialPlay = downloadResult;
            }
        }
        if (startTutorialPlay)
            gameView.BeginTutorialPlay();
        else
            gameView.PushSongList();
    }

    /// <summary>The song-bundle download's outcome.</summary>
    public void OnDownloadCallback(bool success)
    {
        downloadResult = success;
        isWaitingDownload = false;
    }

    /// <summary>Back to the splash after a logout, a deletion, a merge or a database update: the user is reset, the menu
    /// layers are emptied and the login, loading and game view run again.</summary>
    public void BackToSplash()
    {
        GameApplication.Instance?.ResetUser();
        StartRoutine(BackToSplashRoutine());
    }

    private IEnumerator BackToSplashRoutine()
    {
        var views = UIManager.Instance;
        if (views is null)
            yield break;
        yield return views.WaitForReady();
        views.PushView(SplashScreenPath, UILayer.OVERLAY, view => (view as Vaultrun.SplashScreen)?.SetFastMode(true));
        yield return views.WaitForReady();
        foreach (var layer in (UILayer[])[UILayer.FOREGROUND, UILayer.FOREGROUND_2, UILayer.FOREGROUND_3])
        {
            while (!views.IsLayerEmpty(layer))
            {
                views.PopLayer(layer);
                yield return views.WaitForReady();
            }
        }
        loadingEvent?.Raise(true);
        views.PopView(UILayer.OVERLAY);
        yield return views.WaitForReady();
        _bestScreen = null;
        views.PushView(BestViewPath, UILayer.OVERLAY, view => _bestScreen = view as BestScreen);
        loadingEvent?.Raise(false);
        while (_bestScreen is null)
            yield return null;
        while (_bestScreen.IsLoading)
            yield return null;
        yield return LoadGameView();
        yield return views.WaitForReady();
        views.PopView(UILayer.OVERLAY);
        yield return views.WaitForReady();
        if (gameView is { IsDestroyed: false })
            gameView.SetReady();
    }
}
