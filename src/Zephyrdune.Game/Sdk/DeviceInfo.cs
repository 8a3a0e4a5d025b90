using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Sdk;

/// <summary>
/// What the maker's services know of the device (model, ids, country, system), and the device uid: a stable id of
/// the installation, kept in the preferences and announced to the service by the registration request.
/// </summary>
public sealed class DeviceInfo : Singleton<DeviceInfo>
{
    public const string TAG = "[DeviceInfo]";
    public const string AUTHEN_V2 = "player/auth/v2";

    internal const string VTUIDKey = "VTUID";
    internal const string NeedAuthenKey = "need_authen";
    private const string CountryTag = "[DeviceInfo-country]";

    internal string platform = "";
    internal string? advertisingID = "";
    internal string developerDeviceID = "";
    internal int limitedAdTrackingInteger;
    internal string country = "";
    internal string deviceModel = "";
    internal string osVersion = "";
    internal string vtUID = "";
    private volatile string _appSetId = "";
    internal bool isInitialized;
    internal bool shouldAuthen;
    internal bool shouldTrackFirstOpen;
    internal bool isRequestingVTUID;

    public DeviceInfo() => Logger.SetDeviceUidProvider(ReadUidForLog);

    public string Platform => platform;

    public string? AdvertisingID => advertisingID;

    public string DeveloperDeviceID => developerDeviceID;

    public int LimitedAdTrackingInteger => limitedAdTrackingInteger;

    public string DeviceModel => deviceModel;

    public string OsVersion => osVersion;

    /// <summary>The device uid; "" until <see cref="Init"/> loaded or made one.</summary>
    public string VTUID => vtUID;

    /// <summary>True while the registration should run.</summary>
    public bool ShouldReAuthen => shouldAuthen;

    /// <summary>The upper-case country code; asks the plugin again while none was obtained.</summary>
    public string Country
    {
        get
        {
            if (country.Length > 0)
                return country;
            country = AskCountry(CountryTag);
            return country;
        }
    }

    /// <summary>Gathers the device values and loads or makes the uid, then calls back; runs once.</summary>
    public void Init(Action? callback)
    {
        if (isInitialized)
            return;
        isInitialized = true;
        Logger.SetDeviceUidProvider(ReadUidForLog);
        deviceModel = SystemInfo.DeviceModel;
        developerDeviceID = SystemInfo.DeviceUniqueIdentifier;
        Logger.Important("Start Getting Country", TAG);
        country = AskCountry(TAG);
        Logger.Important("Getting Country: " + country, TAG);
        Logger.Important("Getting Advertising ID", TAG);
        try
        {
            advertisingID = VantoroSDK.GetAdvertisingIdentifier();
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message, TAG);
            advertisingID = "";
        }
        Logger.Important("Got Advertising ID:" + advertisingID, TAG);
        Logger.Important("Get limitedAdTrackingInteger", TAG);
        limitedAdTrackingInteger = string.IsNullOrEmpty(advertisingID) ? 1 : 0;
        Logger.Important("Getting limitedAdTrackingInteger:" + limitedAdTrackingInteger.ToString(CultureInfo.InvariantCulture), TAG);
        osVersion = SystemInfo.OperatingSystem;
        platform = "Android";
        vtUID = OfflineData.GetString(VTUIDKey);
        if (vtUID.Length == 0)
            GenerateVTUID(advertisingID);
        else
            shouldAuthen = OfflineData.GetBool(NeedAuthenKey);
        Logger.Important("Init Device Done", TAG);
        callback?.Invoke();
    }

    /// <summary>Stores the app-set id; the plugin's answer may arrive on one of its threads.</summary>
    public void SetAppSetId(string value) => _appSetId = value ?? "";

    public string GetAppSetId() => _appSetId;

    /// <summary>True once an id or "error" arrived.</summary>
    public bool HasAppSetId() => _appSetId.Length > 0;

    /// <summary>Makes and stores a uid when none exists: name-based on the advertising id, else random.</summary>
    public void GenerateVTUID(string? fromID)
    {
        if (vtUID.Length > 0)
            return;
        var uid = string.IsNullOrEmpty(fromID) ? Guid.NewGuid().ToString() : GenerateUID(fromID);
        vtUID = uid;
        OfflineData.SetString(VTUIDKey, uid);
        OfflineData.SetBool(NeedAuthenKey, true);
        shouldAuthen = true;
        shouldTrackFirstOpen = true;
    }

    /// <summary>The name-based (MD5, version 3) uid of the text, exactly as given.</summary>
    public static string GenerateUID(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        var h = MD5.HashData(Encoding.UTF8.GetBytes(uid));
        h[6] = (byte)((h[6] & 0x0F) | 0x30);
        h[8] = (byte)((h[8] & 0x3F) | 0x80);
        var hex = Convert.ToHexStringLower(h);
        return string.Join('-', hex[..8], hex[8..12], hex[12..16], hex[16..20], hex[20..]);
    }

    /// <summary>The registration request as a frame-stepped routine; without force it does nothing while another runs.</summary>
    public IEnumerator RequestingVTUID(GameInfo gameInfo, bool force)
    {
        ArgumentNullException.ThrowIfNull(gameInfo);
        if (isRequestingVTUID && !force)
            yield break;
        Logger.Info("[Authen] Start Request");
        isRequestingVTUID = true;
        try
        {
            var url = Boot.BASE_API_URL + AUTHEN_V2;
            if (limitedAdTrackingInteger != 0)
                advertisingID = "";
            var body = new AuthenInfo(advertisingID, developerDeviceID, Application.Identifier, platform, deviceModel, country, osVersion, vtUID, "");
            using var request = Utils.GetRequest(url, "POST", gameInfo.vantoroToken ?? "", Utils.GetBodyRawFromSerializeClass(body), 5);
            yield return request.SendWebRequest();
            var code = request.ResponseCode.ToString(CultureInfo.InvariantCulture);
            if (Utils.IsFailed(request))
            {
                Logger.Error(code + " - Authen Error with message: " + request.Error);
            }
            else if (request.ResponseCode == 200)
            {
                // A success, so not at error level; the reply is not logged: it names the uid the service keeps.
                Logger.Important(code + "Authen response");
                // Registered: later starts need not announce this uid again.
                OfflineData.SetBool(NeedAuthenKey, false);
                shouldAuthen = false;
                if (force)
                    TakeUidFromReply(request.Text);
                Logger.Info("[Authen]Response VTUID: " + vtUID);
            }
            else
            {
                Logger.Warning("[Authen]Response code: " + code);
            }
        }
        finally
        {
            isRequestingVTUID = false;
        }
    }

    /// <summary>Sends "vtsdk_first_open" when the uid was made in this process.</summary>
    public void TrackFirstOpen()
    {
        if (!shouldTrackFirstOpen)
            return;
        if (string.IsNullOrEmpty(advertisingID))
            advertisingID = "unk";
        var payload = new TrackFirstOpenData { advertising_id = advertisingID, developer_device_id = developerDeviceID };
        TrackingManager.Instance.SendEvent("vtsdk_first_open", payload);
    }

    // The reply looks like {"vtUid":"…"}; only a reply that names the uid changes it.
    private void TakeUidFromReply(string reply)
    {
        var pieces = reply.Replace("{", "").Replace("}", "").Replace("\"", "").Split(':');
        if (pieces.Length < 2)
        {
            Logger.Error("The registration reply names no uid");
            return;
        }
        if (pieces[0].ToLowerInvariant() != "vtuid")
            return;
        vtUID = pieces[1];
        OfflineData.SetString(VTUIDKey, vtUID);
    }

    private static bool _toldNoCountry;

    private static string AskCountry(string tag)
    {
        try
        {
            if (VantoroSDK.GetCountryCode() is { Length: > 0 } code)
                return code.ToUpperInvariant();
            // Many devices name no country; that is normal, not a failure, and said once (it is asked again at each read).
            if (!_toldNoCountry)
            {
                _toldNoCountry = true;
                Logger.Important("No country code is known on this device", tag);
            }

            return "";
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message, tag);
            return "";
        }
    }

    private static string? ReadUidForLog() => _instance?.vtUID;

    /// <summary>Forgets the instance, as a new process would (tests).</summary>
    internal static void Reset()
    {
        _instance = null;
        _toldNoCountry = false;
    }

    /// <summary>The payload of "vtsdk_first_open".</summary>
    public sealed class TrackFirstOpenData : TrackBaseData
    {
        public string? advertising_id;
        public string? developer_device_id;
    }
}
