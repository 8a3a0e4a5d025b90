using System.Collections;
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>
/// The image promotion of the maker's other games: fetches and caches the campaign feed, drops games already installed,
/// downloads each campaign's sprite sheet, and fills promotion buttons one campaign after another; a built-in campaign
/// stands in while no downloaded one has a picture.
/// </summary>
public sealed class CrossPromo : SingletonPersistent<CrossPromo>, ICrossPromo
{
    public const string PROMO_API = "player/promo/fetch/v2";
    public const string PROMO_DIR = "CrossPromoData";
    public const string PROMO_DATA_NAME = "data";
    public const string PROMO_DATA_EXT = ".bin";
    public const string PROMO_SAVE = "promo_save_v2";
    public const string DEFAULT_DATA_PATH = "cp_def.bin";
    public const string DEFAULT_IMAGE_PATH = "cp_def_img.bin";
    public const string TAG = "[CrossPromo]";
    private const string ParseTag = "[CROSSPROMOTE]";

    /// <summary>One campaign in memory: its record, its decoded sheet (or none) and how the sheet is cut.</summary>
    public sealed class CrossPromoData
    {
        public CrossPromoResponse? response;
        public Texture2D? texture;
        public int cellSize = 256;
        public System.Numerics.Vector2 textureSize;
        public System.Numerics.Vector2 gridSize;
    }

    /// <summary>The analytics payload of a promotion impression or click.</summary>
    public sealed class TrackCrossPromoData : TrackBaseData
    {
        public string placement_type = "cross_promo";
        public string placement = "rectangle";
        public string campaign_id = "";
        public string bundle_id = "";
    }

    public bool isEnableCP;
    private readonly PromoFeed<CrossPromoResponse> feed = new(PROMO_API, PROMO_SAVE, TAG, ParseTag, CrossPromoResponse.ParseFeed);

    /// <summary>The parsed feed, or none.</summary>
    public List<CrossPromoResponse>? cpResponses
    {
        get => feed.Responses;
        set => feed.Responses = value;
    }
    public readonly List<CrossPromoData> cpData = [];
    public int crossPromoIndex;
    public int lastPromoIndex = -1;
    public readonly CrossPromoData defaultData = new();
    private Routine? fetching;

    internal readonly PromoMediaCache media = new(PROMO_DIR, PROMO_DATA_NAME, PROMO_DATA_EXT, TAG);

    public bool IsEnableCP => isEnableCP;

    // The song list's promotion slot is filled by this service while it lives.
    protected override void OnAwake() => MenuSeams.CrossPromo = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MenuSeams.CrossPromo, this))
            MenuSeams.CrossPromo = null;
    }

    /// <summary>True while a fetch runs.</summary>
    public bool IsFetching => fetching is { IsDone: false };

    /// <summary>Starts the fetch unless one is running.</summary>
    public void CheckCrossPromoLink(GameInfo gameInfo)
    {
        ArgumentNullException.ThrowIfNull(gameInfo);
        if (IsFetching)
            return;
        fetching = StartRoutine(Fetch(gameInfo));
    }

    private IEnumerator Fetch(GameInfo gameInfo)
    {
        yield return feed.Fetch(gameInfo);
        DisposeCPData();
        if (cpResponses is null)
            yield break;
        // Games the player already has are not promoted.
        cpResponses.RemoveAll(c => VantoroSDK.IsAppInstalled(c.bundleId));
        media.EnsureFolder();
        for (int i = 0; i < cpResponses.Count; i++)
        {
            cpData.Add(new CrossPromoData { response = cpResponses[i] });
            if (cpResponses[i].imageLink.Length == 0)
            {
                yield return null;
                continue;
            }
            yield return media.Download(cpResponses[i].imageLink, i);
            yield return null;
            yield return null;
        }
        if (cpData.Count > 0)
            PreloadingImage(0);
    }

    /// <summary>Loads the built-in campaign from the streaming folder.</summary>
    public IEnumerator LoadDefaultData()
    {
        string text = "";
        yield return Utils.GetStreamingAssetText(DEFAULT_DATA_PATH, t => text = t);
        yield return null;
        if (text.Length > 0)
        {
            try
            {
                defaultData.response = PromoJson.Normalise(Newtonsoft.Json.JsonConvert.DeserializeObject<CrossPromoResponse>(text, PromoJson.Settings) ?? new CrossPromoResponse());
            }
            catch (Newtonsoft.Json.JsonException ex)
            {
                Logger.Important(ex.Message, ParseTag);
            }
        }
        byte[]? bytes = null;
        yield return Utils.GetStreamingAssetData(DEFAULT_IMAGE_PATH, b => bytes = b);
        yield return null;
        if (bytes is { Length: > 0 } && TextureDecoder.Decode(bytes) is { } texture)
            defaultData.texture = texture;
        UpdateCrossPromoImageInfo(defaultData);
    }

    /// <summary>Decodes the stored sheet of campaign <paramref name="index"/> when its file exists.</summary>
    public void PreloadingImage(int index)
    {
        if (index < 0 || index >= cpData.Count)
            return;
        var path = media.PathOf(index);
        if (!File.Exists(path))
            return;
        try
        {
            var texture = TextureDecoder.Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException("The promotion picture is no picture the engine reads.");
            cpData[index].texture = texture;
            UpdateCrossPromoImageInfo(cpData[index]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Logger.Important(ex.Message, ParseTag);
        }
    }

    /// <summary>Reads the sheet's size and the cell size of the campaign's "resolution" into its grid.</summary>
    public static void UpdateCrossPromoImageInfo(CrossPromoData data)
    {
        if (data.texture is null || data.response is null)
            return;
        data.textureSize = new(data.texture.Width, data.texture.Height);
        var resolution = data.response.resolution;
        if (resolution.Length > 0 && int.TryParse(resolution.Split('x')[0], NumberStyles.None, CultureInfo.InvariantCulture, out var cell) && cell > 0)
            data.cellSize = cell;
        data.gridSize = new(data.textureSize.X / data.cellSize, data.textureSize.Y / data.cellSize);
    }

    /// <summary>Fills the button with the next campaign that has a picture, else the built-in one, else hides it.</summary>
    public void UpdateButton(CrossPromoButton button, bool allowNativeAds)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!isEnableCP)
        {
            button.Hide();
            return;
        }
        int n = cpData.Count;
        if (n >= 1)
        {
            int start = crossPromoIndex % n, current = start;
            while (cpData[current].texture is null)
            {
                current = (current + 1) % n;
                if (current == start)
                    break;
            }
            if (cpData[current].texture is not null)
            {
                SendImpressionEvent(current);
                button.SetContent(current);
                if (lastPromoIndex != -1 && lastPromoIndex != current && lastPromoIndex < n && cpData[lastPromoIndex].texture is not null)
                    cpData[lastPromoIndex].texture = null;
                lastPromoIndex = current;
                crossPromoIndex = (current + 1) % n;
                if (n > 1 && cpData[crossPromoIndex].texture is null)
                    PreloadingImage(crossPromoIndex);
                return;
            }
        }
        if (HasDefaultCrossPromo())
        {
            button.SetContent(-1);
            return;
        }
        button.Hide();
    }

    /// <summary>The song list's slot: the promotion button on that object (added on first use). The slot takes turns: after a
    /// sheet it plays the video promotion when that has a campaign on disk, then goes back to the sheets.</summary>
    void ICrossPromo.UpdateButton(SceneObject crossPromoButton, bool allowNativeAds)
    {
        var button = crossPromoButton.GetComponent<CrossPromoButton>() ?? (UnderMask(crossPromoButton)
            ? crossPromoButton.AddComponent<MaskableCrossPromo>()
            : crossPromoButton.AddComponent<CrossPromoButton>());
        if (isEnableCP && button.hasContent && !button.showsVideo && FlashCrossPromo.Instance is { } flash && flash.HasPlayable())
        {
            button.SetVideo(flash);
            return;
        }
        UpdateButton(button, allowNativeAds);
    }

    // True when a mask above the object clips its drawing.
    private static bool UnderMask(SceneObject obj)
    {
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask>() is { Enabled: true })
                return true;
        }
        return false;
    }

    public void OnCrossPromoTap(int index)
    {
        SendClickEvent(index);
        OpenStore(index);
    }

    private CrossPromoData? At(int index) => index == -1 ? defaultData : cpData.Count == 0 ? null : cpData[Math.Clamp(index, 0, cpData.Count - 1)];

    public Texture2D? GetTexture(int index) => At(index)?.texture;

    public string GetGameName(int index) => At(index)?.response?.name ?? "";

    public System.Numerics.Vector2 GetGridSize(int index) => At(index)?.gridSize ?? default;

    public bool HasDefaultCrossPromo() => defaultData.texture is not null && defaultData.response is not null;

    public bool HasCrossPromo() => cpData.Count > 0;

    public bool HasTexture(int index) => index >= 0 && index < cpData.Count && cpData[index].texture is not null;

    /// <summary>Releases every sheet and empties the list.</summary>
    public void DisposeCPData()
    {
        foreach (var data in cpData)
            data.texture = null;
        cpData.Clear();
    }

    public void SendImpressionEvent(int index) => Track(index, "vtsdk_ad_impression", r => r.impressionLink);

    public void SendClickEvent(int index) => Track(index, "vtsdk_ad_click", r => r.clickedLink);

    private void Track(int index, string eventName, Func<CrossPromoResponse, string> link)
    {
        if (index == -1 || cpData.Count == 0 || At(index)?.response is not { } r)
            return;
        TrackingManager.Instance.SendEvent(eventName, new TrackCrossPromoData { campaign_id = r.campaignId, bundle_id = r.bundleId });
        if (cpResponses is not null)
            StartRoutine(PromoTracking.Ping(link(r)));
    }

    /// <summary>Opens the campaign's store page (with its campaign as referrer).</summary>
    public void OpenStore(int index)
    {
        if (At(index)?.response is not { } r)
            return;
        PromoLinks.Open(PromoLinks.StoreUrl(r.bundleId, r.campaignId), TAG);
    }
}
