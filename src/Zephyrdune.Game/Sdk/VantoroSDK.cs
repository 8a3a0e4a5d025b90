using Zephyrdune.Engine;
using Zephyrdune.Platform.Android;

namespace Zephyrdune.Game.Sdk;

/// <summary>
/// The one way to the native plugin and to the few Android services the SDK uses. Plugin objects, the activity
/// and its context are made on first use and kept for the process.
/// </summary>
public static class VantoroSDK
{
    /// <summary>The SDK version text, also carried by every analytics upload.</summary>
    public const string SDK_VERSION = "0.10.8_custom";

    internal static AndroidContext? appContext;
    internal static AndroidActivity? currentActivity;
    internal static AndroidSDK? sdkInstance;
    private static volatile string? toastMessage;
    internal static volatile Toast? toast;
    internal static MuteDetector? soundDetectorClass;

    /// <summary>The native plugin's device object.</summary>
    public static AndroidSDK GetNative() => sdkInstance ??= new AndroidSDK();

    /// <summary>The engine's current activity.</summary>
    public static AndroidActivity GetCurrentActivity() => currentActivity ??= AndroidPlayer.CurrentActivity;

    /// <summary>The application context of the current activity.</summary>
    public static AndroidContext GetAppContext() => appContext ??= GetCurrentActivity().GetApplicationContext();

    /// <summary>The plugin's country code; failures reach the caller.</summary>
    public static string? GetCountryCode() => GetNative().GetCountryCode(GetAppContext());

    /// <summary>The plugin's advertising id; failures reach the caller.</summary>
    public static string? GetAdvertisingIdentifier() => GetNative().GetAdvertisingId(GetAppContext());

    /// <summary>Asks the plugin for the app-set id; the answer lands in <see cref="DeviceInfo"/> later, possibly on a plugin thread.</summary>
    public static void RequestAppSetId() => GetNative().RequestAppSetId(GetAppContext(), new RequestAppSetIdCallback());

    /// <summary>True when the current activity's package manager has a launch intent for the package; a failed lookup is logged and answers false.</summary>
    public static bool IsAppInstalled(string bundleID)
    {
        var packageManager = GetCurrentActivity().GetPackageManager();
        try
        {
            return packageManager.GetLaunchIntentForPackage(bundleID) is not null;
        }
        catch (Exception ex)
        {
            Log.Error("exception" + ex.Message);
            return false;
        }
    }

    /// <summary>Makes the sound-mode detector and sets it up with the application context.</summary>
    public static void SetupSoundModeDetector()
    {
        soundDetectorClass = new MuteDetector();
        soundDetectorClass.Setup(GetAppContext());
    }

    public static void StartListeningSoundModeChange() => soundDetectorClass?.StartListeningSoundModeChange();

    public static void StopListeningSoundModeChange() => soundDetectorClass?.StopListeningSoundModeChange();

    /// <summary>The detector's sound-mode text; "" before the detector is set up.</summary>
    public static string GetSoundMode() => soundDetectorClass?.GetSoundMode() ?? "";

    /// <summary>True when the engine reports any way to reach the network.</summary>
    public static bool IsInternetConnected() => Application.InternetReachability != NetworkReachability.NotReachable;

    public static bool IsAdvertisingTrackingEnabled() => false;

    public static bool IsOtherAudioSourcesPlaying() => false;

    /// <summary>Shows a short toast with the text; the toast object is made once and reused.</summary>
    public static void ShowToast(string message)
    {
        toastMessage = message;
        GetCurrentActivity().RunOnUiThread(ShowToastOnUiThread);
    }

    // Runs on the UI thread and touches only the toast fields.
    private static void ShowToastOnUiThread()
    {
        Log.Info("Running on UI thread");
        var text = toastMessage ?? "";
        var shown = toast;
        if (shown is not null)
            shown.SetText(text);
        else
            toast = shown = Toast.MakeText(GetAppContext(), text, Toast.LENGTH_SHORT);
        shown.Show();
    }

    public static string GetVersion() => SDK_VERSION;

    public static void ShowReview()
    {
    }

    /// <summary>Always authorized: this platform asks for no tracking consent.</summary>
    public static AuthorizationTrackingStatus GetAuthorizationTrackingStatus() => AuthorizationTrackingStatus.AUTHORIZED;

    public static void RequestAuthorizationTracking()
    {
    }

    public static void SkAdNetworkUpdateConversionValue(int conversionValue)
    {
    }

    public static void SkAdNetworkRegisterAppForNetworkAttribution()
    {
    }

    /// <summary>Forgets the plugin objects, as a new process would (tests).</summary>
    internal static void Reset()
    {
        appContext = null;
        currentActivity = null;
        sdkInstance = null;
        toastMessage = null;
        toast = null;
        soundDetectorClass = null;
    }

    /// <summary>The app-set-id answer: an id, or "error" when the plugin failed.</summary>
    public sealed class RequestAppSetIdCallback : AndroidPluginCallback
    {
        // Taken on the main thread, so the plugin thread never makes the singleton.
        private readonly DeviceInfo _device = DeviceInfo.Instance;

        public override void onSuccess(string value) => _device.SetAppSetId(value);

        public override void onError(string errorMessage) => _device.SetAppSetId("error");
    }
}
