using Zephyrdune.Game.UI.Localization;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using SignInState = Zephyrdune.Game.Account.AccountManager.SignInState;

namespace Zephyrdune.Game.App;

/// <summary>The login and loading screen: signs the player in (by itself with the stored sign-in, or with the provider they
/// pick), waits for the configuration and the live-build record, stops at the forced update, loads the game database,
/// sets the user up and fills the loading bar.</summary>
public sealed class BestScreen : UIView
{
    public const string TemplatePath = "UI/Views/BestView";

    /// <summary>Preference key of the next foreground picture's index.</summary>
    public const string SplashForegroundKey = "splash_fg_id";

    /// <summary>The maker's privacy-policy page (a deployment setting).</summary>
    public static string PrivacyPolicyUrl = "https://zephyrdune.example/privacy";

    /// <summary>How long the reachability probe of the cloud may take, in seconds.</summary>
    public const int ProbeTimeoutSeconds = 5;

    public SceneObject? loginGroup;
    public string[] foregroundPaths = [];
    public Image? foregroundImage;
    public SceneObject[] androidLoginButtons = [];
    public SceneObject[] iosLoginButtons = [];
    public Label? uidText;
    public Image? loadingImage;
    public SceneObject? loadingGroup;
    public Label? percentage;
    public CanvasGroup? canvasGroup;
    public float fadingTime = 0.5f;
    public bool isLoading = true;
    public bool hasStartedLoadingGame;
    public float nextPercentage;
    public float currentPercentage;
    public float loadingSpeed;
    public SignInState currentSignInState = SignInState.UNKNOWN;
    public SceneObject? qrPanel;
    public Image? qrImage;

    private bool _listening;

    /// <summary>False once loading has finished.</summary>
    public bool IsLoading => isLoading;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        if (foregroundPaths.Length > 0)
        {
            int id = Prefs.GetInt(SplashForegroundKey, -1);
            int n = foregroundPaths.Length;
            int index = id == -1 ? Random.Shared.Next(n) : ((id % n) + n) % n;
            if (foregroundImage is not null)
                foregroundImage.Sprite = GameApplication.GetResourceSprite(foregroundPaths[index]);
            Prefs.SetInt(SplashForegroundKey, (index + 1) % n);
        }
        HideBanner();
        foreach (var button in androidLoginButtons)
            button.SetActive(true);
        isLoading = true;
        if (canvasGroup is not null)
            canvasGroup.Alpha = 0f;
        UpdateUserIdText();
        if (AccountManager.Instance is { } account)
        {
            account.OnAuthStateChanged += UpdateUserIdText;
            _listening = true;
        }
    }

    // The start-up shows the banner through the mediation itself, past the hub's mark, so a return here after a sign-out
    // or a deletion finds it unmarked: the mediation is told too, or the banner stays and lifts the buttons into the texts.
    private static void HideBanner()
    {
        var hub = GameApplication.Instance;
        hub?.HideBanner();
        hub?.adMediation?.HideBanner();
    }

    public override void OnUnloaded()
    {
        base.OnUnloaded();
        if (_listening && AccountManager.Instance is { } account)
            account.OnAuthStateChanged -= UpdateUserIdText;
        _listening = false;
    }

    public override void PlayShowAnimation()
    {
        isInMenuTransision = true;
        StartRoutine(StartPlayingAnimation());
    }

    public override void PlayHideAnimation()
    {
        isInMenuTransision = true;
        StartRoutine(StartFadingOut());
    }

    private IEnumerator StartFadingOut()
    {
        yield return Fading(1, 0);
        isInMenuTransision = false;
    }

    /// <summary>The signed-in user's id under its caption; hidden while nobody is signed in above guest.</summary>
    public void UpdateUserIdText()
    {
        if (uidText is null)
            return;
        var uid = AccountManager.Instance?.GetUserId(true) ?? "";
        LocalizedLabel.Bind(uidText, () => uid.Length == 0 ? "" : GameTexts.Format("USER_ID", ("id", uid)));
        uidText.SceneObject.SetActive(uid.Length > 0);
    }

    /// <summary>Fade-in, then the automatic sign-in or the sign-in buttons; the view is in transition until it ends.</summary>
    public IEnumerator StartPlayingAnimation()
    {
        isInMenuTransision = true;
        yield return Fading(0, 1);
        var hub = GameApplication.Instance;
        var signInState = hub?.mergeSignInState ?? SignInState.UNKNOWN;
        if (signInState != SignInState.UNKNOWN)
            hub!.ClearMergeSignInState();
        else
            signInState = AccountManager.Instance?.GetSignInState() ?? SignInState.UNKNOWN;
        if (signInState != SignInState.UNKNOWN)
        {
            loginGroup?.SetActive(false);
            yield return CheckAutoLogin(signInState);
        }
        else
            loginGroup?.SetActive(true);
        yield return new WaitForSeconds(1f);
        isInMenuTransision = false;
    }

    /// <summary>Moves the screen's alpha from one value to another over the fading time.</summary>
    public IEnumerator Fading(float from, float to)
    {
        float ticker = 0f;
        while (ticker < fadingTime)
        {
            ticker = MathF.Min(fadingTime, ticker + Clock.DeltaTime);
            if (canvasGroup is not null)
                canvasGroup.Alpha = from + (to - from) * ticker / fadingTime;
            yield return null;
        }
    }

    /// <summary>Signs in silently with a stored state; a refusal while the cloud is reachable resets the state and shows
    /// the buttons, an unreachable cloud offers a retry and keeps the state.</summary>
    public IEnumerator CheckAutoLogin(SignInState signInState)
    {
        var hub = GameApplication.Instance;
        if (!VantoroSDK.IsInternetConnected())
        {
            ShowRetry(() => StartRoutine(CheckAutoLogin(signInState)));
            yield break;
        }
        int status = 0;
        LoadingScreen.Instance?.OnLoadingEvent(true);
        if (AccountManager.Instance is { } account)
            account.Login(signInState, true, () => status = 1, () => status = 2);
        else
            status = 2;
        while (status == 0)
            yield return null;
        LoadingScreen.Instance?.OnLoadingEvent(false);
        if (status == 1)
        {
            StartRoutine(StartLoadingGame());
            yield break;
        }
        bool reachable = false;
        yield return ProbeCloud(r => reachable = r);
        if (reachable)
        {
            loginGroup?.SetActive(true);
            AccountManager.Instance?.SetSignInState(SignInState.UNKNOWN);
            hub?.ShowInfoPopup("[/s.LOGIN_ERROR]", "[/s.INVALID_CREDENTIAL]", "[/s.UI_OK]");
        }
        else
        {
            // A server that cannot be reached says nothing about the credential: the state the failed attempt cleared is
            // put back, so neither a retry nor the next start offers a fresh guest profile in place of the account.
            AccountManager.Instance?.SetSignInState(signInState);
            ShowRetry(() => StartRoutine(CheckAutoLogin(signInState)));
        }
    }

    public void RetryLogin(SignInState signInState) => StartRoutine(CheckAutoLogin(signInState));

    public void ShowResetAccountPopup(SignInState signInState) =>
        GameApplication.Instance?.ShowInfoPopup("[/s.UI_WARNING]", "[/s.RESET_PROGRESS_WARNING]",
            "[/s.UI_YES]", () => StartRoutine(CheckAutoLogin(SignInState.ANONYMOUS)),
            "[/s.UI_NO]", () => StartRoutine(CheckAutoLogin(signInState)));

    public void OnGuestLoginClicked() => AcceptAndLogin(SignInState.ANONYMOUS);

    public void OnFacebookLoginClicked() => AcceptAndLogin(SignInState.FACEBOOK);

    public void OnGoogleLoginClicked() => AcceptAndLogin(SignInState.GOOGLE);

    public void OnAppleLoginClicked() => AcceptAndLogin(SignInState.APPLE);

    /// <summary>The wallet's sign-in: without the wallet app its store page opens; with it, the connection request opens the
    /// app and shows its QR code until the sign-in ends.</summary>
    public void OnWalletLoginClicked()
    {
        if (currentSignInState != SignInState.UNKNOWN || Web3Manager.Instance is not { } web3 || !web3.CheckWalletInstalled(true))
            return;
        web3.OnRequestWalletConnect -= OnRequestWalletConnect;
        web3.OnRequestWalletConnect += OnRequestWalletConnect;
        AcceptAndLogin(SignInState.WALLET_CONNECT);
    }

    private void OnRequestWalletConnect(Zephyrdune.Platform.Wallet.WalletSession session)
    {
        if (Web3Manager.Instance is not { } web3)
            return;
        web3.OpenDeepLink();
        ShowQRCode(web3.GetSessionURL());
    }

    // The QR code and the connection handler belong to one wallet sign-in.
    private void EndWalletLogin()
    {
        if (Web3Manager.Instance is { } web3)
            web3.OnRequestWalletConnect -= OnRequestWalletConnect;
        if (qrImage is not null)
            qrImage.Sprite = null;
        qrPanel?.SetActive(false);
    }

    private void AcceptAndLogin(SignInState signInState)
    {
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        Login(signInState);
    }

    /// <summary>A sign-in button: after a reachability check, signs in with the provider unless a sign-in already runs.</summary>
    public void Login(SignInState signInState)
    {
        if (currentSignInState != SignInState.UNKNOWN)
            return;
        StartRoutine(LoginRoutine(signInState));
    }

    private IEnumerator LoginRoutine(SignInState signInState)
    {
        bool reachable = false;
        yield return CheckInternetConnection(r => reachable = r);
        if (!reachable || currentSignInState != SignInState.UNKNOWN)
            yield break;
        currentSignInState = signInState;
        OnStartLogin(signInState);
        if (AccountManager.Instance is { } account)
            account.Login(signInState, false, OnLoginSuccess, OnLoginFailed);
        else
            OnLoginFailed();
    }

    /// <summary>Tells whether the cloud can be reached; when not, a retry popup comes back until it can.</summary>
    public IEnumerator CheckInternetConnection(Action<bool>? done = null)
    {
        bool reachable = false;
        yield return ProbeCloud(r => reachable = r);
        if (!reachable)
            ShowRetry(() => StartRoutine(CheckInternetConnection()));
        done?.Invoke(reachable);
    }

    // The platform's network flag, then one request to the cloud: only a connection failure counts as unreachable.
    private static IEnumerator ProbeCloud(Action<bool> done)
    {
        if (!VantoroSDK.IsInternetConnected())
        {
            done(false);
            yield break;
        }
        using var request = WebRequest.Get(GameApplication.DATABASE_URL);
        request.TimeoutSeconds = ProbeTimeoutSeconds;
        yield return request.SendWebRequest();
        done(request.Result != WebRequestResult.ConnectionError);
    }

    private static void ShowRetry(Action retry) =>
        GameApplication.Instance?.ShowRetryInfoPopup("[/s.CONNECTION_ERROR]", "[/s.CHECK_INTERNET]", retry);

    public void OnStartLogin(SignInState signInState) => LoadingScreen.Instance?.OnLoadingEvent(true);

    public void OnEndLogin(SignInState signInState) => LoadingScreen.Instance?.OnLoadingEvent(false);

    public void OnLoginSuccess()
    {
        EndWalletLogin();
        OnEndLogin(currentSignInState);
        currentSignInState = SignInState.UNKNOWN;
        Log.Info("SUCCESS");
        StartRoutine(StartLoadingGame());
    }

    public void OnLoginFailed()
    {
        EndWalletLogin();
        OnEndLogin(currentSignInState);
        currentSignInState = SignInState.UNKNOWN;
        Log.Info("FAILED");
    }

    public void OnPrivacyButtonPressed() => Application.OpenUrl(PrivacyPolicyUrl);

    /// <summary>Shows the wallet-connection QR code (the link is carried by the code only).</summary>
    public void ShowQRCode(string sessionUrl)
    {
        LoadingScreen.Instance?.OnLoadingEvent(false);
        qrPanel?.SetActive(true);
        if (qrImage is not null)
            qrImage.Sprite = LoadingScreen.CreateQrSprite(sessionUrl);
    }

    public void HideQRCode()
    {
        LoadingScreen.Instance?.OnLoadingEvent(true);
        if (qrImage is not null)
            qrImage.Sprite = null;
        qrPanel?.SetActive(false);
    }

    /// <summary>Once per view: waits for the configuration and the live-build record, stops at the forced update, else
    /// loads the database, sets the user up, waits until the user is ready and fills the bar.</summary>
    public IEnumerator StartLoadingGame()
    {
        if (hasStartedLoadingGame)
            yield break;
        hasStartedLoadingGame = true;
        loginGroup?.SetActive(false);
        loadingGroup?.SetActive(true);
        var boot = Boot.Instance as BootExt;
        yield return LimitedWait.Until(() => boot is null || boot.IsConfigLoaded, "configuration");
        yield return LimitedWait.Until(() => AccountManager.Instance?.HasLiveBuildInfo() ?? true, "live-build record");
        var hub = GameApplication.Instance;
        if (hub is null)
            yield break;
        bool forced;
        try
        {
            forced = hub.NeedForceUpdate();
        }
        catch (FormatException ex)
        {
            Log.Error("Version check skipped: " + ex.Message);
            forced = false;
        }
        if (forced)
        {
            UIManager.Instance?.PushView(GameApplication.UpdateViewPath, UILayer.OVERLAY);
            yield break;
        }
        yield return hub.LoadGameData();
        hub.SetupUserData();
        yield return null;
        yield return LimitedWait.Until(hub.IsUserReady, "user data", hub.SetupUserData);
        loadingSpeed = 1f;
        nextPercentage = 1f;
        while (currentPercentage < nextPercentage - 0.001f)
            yield return null;
        isLoading = false;
    }

    protected override void Update()
    {
        if (nextPercentage > currentPercentage)
        {
            currentPercentage = MathF.Min(nextPercentage, currentPercentage + Clock.UnscaledDeltaTime * loadingSpeed);
            RedrawBar();
        }
    }

    private void RedrawBar()
    {
        currentPercentage = MathF.Min(currentPercentage, 1f);
        if (percentage is not null)
            percentage.Text = string.Format(CultureInfo.InvariantCulture, "{0:0}%", currentPercentage * 100f);
        if (loadingImage is not null)
            loadingImage.FillAmount = currentPercentage;
    }

    /// <summary>The template: a foreground picture card, the title, the sign-in buttons or the loading bar, the user id.</summary>
    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<BestScreen>("BestView");
        view.canvasGroup = view.GetComponent<CanvasGroup>();
        var root = view.Transform;
        ThemedUI.Background(root);
        view.foregroundPaths = ["UI/Foregrounds/foreground-0", "UI/Foregrounds/foreground-1", "UI/Foregrounds/foreground-2"];
        var card = ThemedUI.Node(root, "Foreground").AddComponent<Image>();
        card.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -470f), new Vector2(936f, 780f));
        card.PreserveAspect = true;
        card.RaycastTarget = false;
        view.foregroundImage = card;

        var title = ThemedUI.Text(root, "Title", "ZEPHYRDUNE", TypeScale.Display, Palette.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -940f), new Vector2(1000f, 130f));
        var tagline = LocalizedLabel.Bind(ThemedUI.Text(root, "Tagline", "", TypeScale.Body, Palette.Primary), "GAME_TAGLINE");
        tagline.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -1030f), new Vector2(1000f, 60f));

        var login = ThemedUI.Node(root, "LoginGroup");
        login.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 470f), new Vector2(900f, 640f));
        var subtitle = LocalizedLabel.Bind(ThemedUI.Text(login.Transform, "Subtitle", "", TypeScale.Caption, Palette.TextSecondary), "LOGIN_SUBTITLE");
        subtitle.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -30f), new Vector2(900f, 60f));
        var guest = LocalizedLabel.Bind(ThemedUI.PrimaryButton(login.Transform, "GuestButton", "", view.OnGuestLoginClicked), "LOGIN_GUEST");
        var google = LocalizedLabel.Bind(ThemedUI.SecondaryButton(login.Transform, "GoogleButton", "", view.OnGoogleLoginClicked), "LOGIN_GOOGLE");
        var facebook = LocalizedLabel.Bind(ThemedUI.SecondaryButton(login.Transform, "FacebookButton", "", view.OnFacebookLoginClicked), "LOGIN_FACEBOOK");
        var apple = LocalizedLabel.Bind(ThemedUI.SecondaryButton(login.Transform, "AppleButton", "", view.OnAppleLoginClicked), "LOGIN_APPLE");
        var wallet = LocalizedLabel.Bind(ThemedUI.SecondaryButton(login.Transform, "WalletButton", "", view.OnWalletLoginClicked), "LOGIN_WALLET");
        // This platform's buttons stack from the top of the group; the other platform's stay as the template has them: hidden.
        // Apple devices sign in with Apple and have no Google sign-in.
        bool onApple = Application.Platform == RuntimePlatform.IPhonePlayer;
        Button[] shown = onApple ? [guest, apple, facebook, wallet] : [guest, google, facebook, wallet];
        Button[] other = onApple ? [google] : [apple];
        float y = 500f;
        foreach (var button in shown)
        {
            ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(760f, ThemedUI.ButtonHeight));
            y -= 150f;
        }
        foreach (var button in other)
        {
            ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 90f), new Vector2(760f, ThemedUI.ButtonHeight));
            button.SceneObject.SetActive(false);
        }
        view.androidLoginButtons = [.. shown.Select(b => b.SceneObject)];
        view.iosLoginButtons = [.. other.Select(b => b.SceneObject)];
        login.SetActive(false);
        view.loginGroup = login;

        var loading = ThemedUI.Node(root, "LoadingGroup");
        loading.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 380f), new Vector2(900f, 220f));
        var caption = LocalizedLabel.Bind(ThemedUI.Text(loading.Transform, "Caption", "", TypeScale.Heading, Palette.TextPrimary, bold: true, TextAnchor.MiddleLeft), "LOADING");
        caption.RectTransform.Place(new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(500f, 70f), new Vector2(0f, 0.5f));
        var percent = ThemedUI.Text(loading.Transform, "Percentage", "0%", TypeScale.Heading, Palette.Accent, bold: true, TextAnchor.MiddleRight);
        percent.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(300f, 70f), new Vector2(1f, 0.5f));
        view.loadingImage = ThemedUI.ProgressBar(loading.Transform, "Bar", new Vector2(820f, 56f));
        view.loadingImage.RectTransform.Parent!.SceneObject.Rect().AnchoredPosition = new Vector2(0, -40f);
        view.percentage = percent;
        loading.SetActive(false);
        view.loadingGroup = loading;

        var uid = ThemedUI.Text(root, "UserId", "", TypeScale.Caption, Palette.TextSecondary);
        uid.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 110f), new Vector2(1000f, 50f));
        view.uidText = uid;
        var privacy = LocalizedLabel.Bind(ThemedUI.Text(root, "PrivacyButton", "", TypeScale.Caption, Palette.TextSecondary), "PRIVACY_POLICY");
        privacy.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 50f), new Vector2(400f, 50f));
        privacy.RaycastTarget = true;
        privacy.SceneObject.AddComponent<Button>().OnClick.AddListener(view.OnPrivacyButtonPressed);

        var qr = ThemedUI.Node(root, "QRPanel");
        qr.Rect().Stretch();
        var qrCard = ThemedUI.Popup(qr.Transform, new Vector2(820f, 900f), "QRCard");
        var scan = LocalizedLabel.Bind(ThemedUI.Text(qrCard.Transform, "Caption", "", TypeScale.Heading, Palette.TextPrimary, bold: true), "SCAN_WALLET");
        scan.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -90f), new Vector2(760f, 90f));
        var frame = ThemedUI.Panel(qrCard.Transform, "Frame", Color.White, 24);
        frame.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40f), new Vector2(620f, 620f));
        var code = ThemedUI.Node(frame.Transform, "QRImage").AddComponent<Image>();
        code.RectTransform.Stretch(20, 20, 20, 20);
        code.PreserveAspect = true;
        code.RaycastTarget = false;
        view.qrPanel = qr;
        view.qrImage = code;
        qr.SetActive(false);
        return view.SceneObject;
    }
}
