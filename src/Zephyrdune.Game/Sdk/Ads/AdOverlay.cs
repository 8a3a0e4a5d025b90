/*
 * Draws the ad network's banner and full-screen ads from one tree of scene objects that is built
 * once and then shown, hidden and recoloured. Create makes the canvas, hands over the network and
 * calls Build, which must run before the first Refresh because Refresh uses the built parts
 * without null checks. Each frame Update advances the network's clock and then calls Refresh,
 * which compares the network's state with what is drawn and changes what differs. Taps on the
 * banner, the card and the close button only call the network; their effect appears at a later
 * Refresh.
 */
using System.Globalization;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.Platform.Ads;

namespace Zephyrdune.Game.Sdk.Ads;

/// <summary>
/// Draws what the ad network shows, in the theme, on a canvas above every view: the banner strip at the bottom, and
/// interstitials and rewarded videos as full-screen cards with a countdown and, once it ends, a close button. The
/// full-screen backdrop takes every touch, so nothing under an ad can be tapped. It also moves the network's clock.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    /// <summary>Above every view layer and the busy overlay.</summary>
    public const int SortingOrder = 30000;

    /// <summary>
    /// Also the height by which ReserveBannerSpace lifts the view layers, so the strip and the
    /// space left for it stay equal.
    /// </summary>
    public const float BannerHeight = 150f;

    /// <summary>
    /// Read with the card number modulo the length, as is CardPictures. Card 5, for example, takes
    /// index 1 in both: the Brand colour with the trophy.
    /// </summary>
    internal static readonly Color[] CardColors = [Palette.Secondary, Palette.Brand, Palette.Accent, Palette.Primary];

    private static readonly string[] CardPictures = [IconAtlas.Star, IconAtlas.Trophy, IconAtlas.Gem, IconAtlas.Coin];

    private AdNetwork? _network;
    private SceneObject? _banner;
    private Label? _bannerTitle;
    private SceneObject? _fullscreen;
    private Image? _card;
    private Image? _picture;
    private Label? _title;
    private Label? _text;
    private Label? _countdown;
    private Label? _connecting;
    private Label? _hint;
    private SceneObject? _close;
    private SceneObject? _countdownBadge;
    private Image? _action;
    private Label? _actionLabel;
    private Image? _tag;
    private Label? _tagLabel;
    /// <summary>
    /// The card whose colours and texts are drawn now, or -1 while no full-screen ad is up, which
    /// makes the next ad fill them in again.
    /// </summary>
    private int _shownCard = -1;
    /// <summary>
    /// The number in the countdown label. It starts at -1, which no countdown shows, so the first
    /// value is written even if it is 0.
    /// </summary>
    private int _shownSeconds = -1;

    /// <summary>The colours of the card's button and tag: the theme's orange on a cool card, its violet on a warm one, so
    /// the button never melts into the card.</summary>
    public static (Color Fill, Color Text) ActionColors(Color card) =>
        card == Palette.Primary || card == Palette.Brand ? (Palette.Secondary, Palette.OnSecondary) : (Palette.Primary, Palette.OnPrimary);

    /// <summary>The overlay's own canvas, kept across scene loads, drawing <paramref name="network"/>.</summary>
    public static AdOverlay Create(AdNetwork network)
    {
        var root = new SceneObject("AdOverlay", new RectTransform());
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = App.GameScene.ReferenceResolution;
        scaler.MatchWidthOrHeight = 1f;
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        DontDestroyOnLoad(root);
        // Until the network is set on the next line, Update returns at once, so the component can
        // be added before it is ready to draw.
        var overlay = root.AddComponent<AdOverlay>();
        overlay._network = network;
        overlay.Build();
        return overlay;
    }

    public AdNetwork? Network => _network;

    private void Build()
    {
        _banner = ThemedUI.Node(Transform, "AdBanner");
        _banner.Rect().Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, BannerHeight));
        var strip = _banner.AddComponent<Image>();
        strip.Color = Palette.SurfaceSunken;
        var bannerButton = _banner.AddComponent<Button>();
        bannerButton.TargetGraphic = strip;
        bannerButton.OnClick.AddListener(() => _network?.ClickBanner());
        var edge = ThemedUI.Node(_banner.Transform, "AdEdge").AddComponent<Image>();
        edge.Color = Palette.Outline;
        // Decorations on the strip give up their touches, so a tap on them still reaches the
        // banner's button.
        edge.RaycastTarget = false;
        edge.RectTransform.Set(new Vector2(0, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 4f));
        var tag = ThemedUI.Panel(_banner.Transform, "AdTag", Palette.Primary, 12);
        tag.RaycastTarget = false;
        // Wide enough for the longest language's word for an ad on one line.
        tag.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40f, 0), new Vector2(170f, 56f), new Vector2(0, 0.5f));
        // The names AdLabel, AdTag and AdAction are not free to change: ApplyTexts finds these
        // labels by their own name and their parent's to fill them in the current language.
        ThemedUI.Text(tag.Transform, "AdLabel", GameTexts.Get("AD_LABEL"), TypeScale.Caption, Palette.OnPrimary, bold: true).RectTransform.Stretch();
        _bannerTitle = ThemedUI.Text(_banner.Transform, "AdTitle", "", TypeScale.Heading, Palette.TextPrimary, bold: true, TextAnchor.MiddleLeft);
        // The margins keep the title clear of its neighbours: the tag ends at 40 + 170 = 210 from
        // the left and the title starts at 235; the action panel takes 40 + 240 = 280 on the right
        // and the title stops at 300.
        _bannerTitle.RectTransform.Stretch(235f, 0, 300f, 0);
        var cta = ThemedUI.Panel(_banner.Transform, "AdAction", Palette.Accent, 24);
        cta.RaycastTarget = false;
        cta.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-40f, 0), new Vector2(240f, 90f), new Vector2(1f, 0.5f));
        ThemedUI.Text(cta.Transform, "AdLabel", GameTexts.Get("AD_ACTION"), TypeScale.Body, Palette.OnPrimary, bold: true).RectTransform.Stretch();
        // Starts hidden, so the first banner counts as a change in Refresh and gets its texts and
        // its reserved space.
        _banner.SetActive(false);

        _fullscreen = ThemedUI.Node(Transform, "AdFullscreen");
        _fullscreen.Rect().Stretch();
        // Swallows every touch, so what lies under the ad cannot be tapped.
        var backdrop = _fullscreen.AddComponent<Image>();
        backdrop.Color = Palette.SplashBackground;
        _card = ThemedUI.Panel(_fullscreen.Transform, "AdCard", Palette.Secondary);
        _card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60f), new Vector2(900f, 1300f));
        var cardButton = _card.SceneObject.AddComponent<Button>();
        cardButton.TargetGraphic = _card;
        cardButton.OnClick.AddListener(() => _network?.ClickShowing());
        var glow = ThemedUI.Node(_card.Transform, "AdGlow").AddComponent<Image>();
        glow.Sprite = ThemeSprites.SoftGlow;
        glow.Color = Palette.Glow;
        // The glow lies over the card, which is itself the button, so it must let taps through;
        // the tag and the action panel below do the same.
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(760f, 760f));
        _picture = ThemedUI.Icon(_card.Transform, "AdPicture", IconAtlas.Star, 360f);
        _picture.RectTransform.AnchoredPosition = new Vector2(0, 200f);
        var adTag = ThemedUI.Panel(_card.Transform, "AdTag", Palette.Primary, 12);
        adTag.RaycastTarget = false;
        adTag.RectTransform.Place(new Vector2(0, 1f), new Vector2(40f, -40f), new Vector2(180f, 60f), new Vector2(0, 1f));
        // Kept in fields, like the action panel and both labels, because Refresh recolours them
        // for each card.
        _tag = adTag;
        _tagLabel = ThemedUI.Text(adTag.Transform, "AdLabel", GameTexts.Get("AD_LABEL"), TypeScale.Caption, Palette.OnPrimary, bold: true);
        _tagLabel.RectTransform.Stretch();
        _title = ThemedUI.Text(_card.Transform, "AdTitle", "", TypeScale.Title, Palette.TextPrimary, bold: true);
        _title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -120f), new Vector2(820f, 100f));
        _text = ThemedUI.Text(_card.Transform, "AdText", "", TypeScale.Body, Palette.TextPrimary);
        _text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -260f), new Vector2(780f, 160f));
        var action = ThemedUI.Panel(_card.Transform, "AdAction", Palette.Primary, ThemedUI.ButtonRadius);
        action.RaycastTarget = false;
        action.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 120f), new Vector2(560f, ThemedUI.ButtonHeight), new Vector2(0.5f, 0f));
        _action = action;
        _actionLabel = ThemedUI.Text(action.Transform, "AdLabel", GameTexts.Get("AD_ACTION"), TypeScale.Heading, Palette.OnPrimary, bold: true);
        _actionLabel.RectTransform.Stretch();

        _hint = ThemedUI.Text(_fullscreen.Transform, "AdHint", GameTexts.Get("AD_REWARD_HINT"), TypeScale.Body, Palette.TextSecondary);
        _hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 150f), new Vector2(1000f, 80f));
        _connecting = ThemedUI.Text(_fullscreen.Transform, "AdConnecting", GameTexts.Get("AD_CONNECTING"), TypeScale.Heading, Palette.TextPrimary, bold: true);
        // Shares the middle of the screen with the card; Refresh shows one or the other, depending
        // on whether the ad is still connecting.
        _connecting.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 120f));

        var badge = ThemedUI.Node(_fullscreen.Transform, "AdCountdown").AddComponent<Image>();
        badge.Sprite = ThemeSprites.Circle;
        badge.Color = Palette.Surface;
        badge.RaycastTarget = false;
        // The same corner, offset and size as the close button below, which takes the badge's
        // place when the countdown ends. Refresh never has both active.
        badge.RectTransform.Place(Vector2.One, new Vector2(-90f, -110f), new Vector2(120f, 120f));
        _countdownBadge = badge.SceneObject;
        _countdown = ThemedUI.Text(badge.Transform, "AdSeconds", "", TypeScale.Heading, Palette.TextPrimary, bold: true);
        _countdown.RectTransform.Stretch();
        var close = ThemedUI.IconButton(_fullscreen.Transform, "AdCloseButton", IconAtlas.Close, () => _network?.CloseShowing(), 120f);
        ((RectTransform)close.Transform).Place(Vector2.One, new Vector2(-90f, -110f), new Vector2(120f, 120f));
        _close = close.SceneObject;
        _fullscreen.SetActive(false);
    }

    protected override void Update()
    {
        if (_network is not { } network)
            return;
        // The clock moves before the drawing, so a change made by this tick is visible in the same
        // frame. Unscaled time keeps the countdown running when the game's time scale is slowed or
        // stopped.
        network.Tick(Clock.UnscaledDeltaTime);
        Refresh(network);
    }

    /// <summary>Brings the drawing in line with what the network shows.</summary>
    public void Refresh(AdNetwork network)
    {
        // A full-screen ad hides the banner and gives its space back; once that ad is gone the
        // banner returns through the same change check.
        var bannerVisible = network.VisibleBanner is not null && network.Showing is null;
        if (_banner is not null && _banner.ActiveSelf != bannerVisible)
        {
            _banner.SetActive(bannerVisible);
            ReserveBannerSpace(bannerVisible);
            if (bannerVisible && _bannerTitle is not null)
            {
                ApplyTexts(_banner.Transform);
                // The frame number picks the title, so a banner that comes back may carry a
                // different one. It is chosen only on appearing and stays until the banner is
                // hidden.
                _bannerTitle.Text = CardTitle(Clock.FrameCount % AdNetwork.CardCount);
            }
        }
        var ad = network.Showing;
        if (_fullscreen is null)
            return;
        if (_fullscreen.ActiveSelf != (ad is not null))
        {
            // The texts are filled when the part turns visible, not each frame, so a language
            // changed in between is picked up with the next ad.
            _fullscreen.SetActive(ad is not null);
            if (ad is not null)
                ApplyTexts(_fullscreen.Transform);
        }
        if (ad is null)
        {
            _shownCard = -1;
            return;
        }
        // Runs once per card and not per frame. Two ads in a row with the same card need no
        // redraw, since all that is set here depends on the card number alone.
        if (_shownCard != ad.Card)
        {
            _shownCard = ad.Card;
            _card!.Color = CardColors[ad.Card % CardColors.Length];
            // Tag and button share one pair of colours, taken from the card's own: a Brand or
            // Primary card gets Secondary, the other two get Primary.
            var (fill, text) = ActionColors(_card.Color);
            _action!.Color = _tag!.Color = fill;
            _actionLabel!.Color = _tagLabel!.Color = text;
            _picture!.Sprite = IconAtlas.Get(CardPictures[ad.Card % CardPictures.Length]);
            _title!.Text = CardTitle(ad.Card);
            _text!.Text = CardText(ad.Card);
        }
        // While connecting, only the message shows, without card, hint or badge. After that the
        // card appears with the countdown badge, until CanClose swaps the badge for the close
        // button.
        SetActive(_connecting!.SceneObject, ad.Connecting);
        SetActive(_card!.SceneObject, !ad.Connecting);
        SetActive(_hint!.SceneObject, ad.Kind == AdKind.Rewarded && !ad.Connecting);
        SetActive(_close!, ad.CanClose);
        SetActive(_countdownBadge!, !ad.Connecting && !ad.CanClose);
        // Rounded up, so 4.2 seconds left reads 5 and 0.3 reads 1; 0 appears only when no time is
        // left.
        var seconds = (int)MathF.Ceiling(ad.SecondsLeft);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _countdown!.Text = seconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Lifts every view layer above the banner while it shows, as an app's layout leaves the banner its strip,
    /// so the banner never covers a button.</summary>
    private static void ReserveBannerSpace(bool reserve)
    {
        // Writes the offsets of the layers that exist at this moment, replacing all four. Without
        // a UI manager there is nothing to move.
        foreach (var layer in UIManager.Instance?.LayerTransforms ?? [])
        {
            if (layer is RectTransform rect)
                rect.Stretch(0, reserve ? BannerHeight : 0, 0, 0);
        }
    }

    protected override void OnDestroy()
    {
        // Once the overlay is gone no Refresh would give the strip back, so the layers are lowered
        // here if the banner was still showing.
        if (_banner is { ActiveSelf: true })
            ReserveBannerSpace(false);
    }

    /// <summary>Fills the fixed texts in the current language as a part comes on screen.</summary>
    private void ApplyTexts(Transform part)
    {
        // Passing true includes inactive labels, which matters because the card may be hidden
        // behind the connecting message when its texts are filled.
        foreach (var label in part.SceneObject.GetComponentsInChildren<Label>(true))
        {
            if (label.SceneObject.Name == "AdLabel" && label.Transform.Parent?.SceneObject.Name is { } owner)
                label.Text = GameTexts.Get(owner == "AdTag" ? "AD_LABEL" : "AD_ACTION");
        }
        // The hint and the connecting message do not carry the AdLabel name, so the loop passes
        // them by and they are set directly, whichever part was asked for.
        _hint!.Text = GameTexts.Get("AD_REWARD_HINT");
        _connecting!.Text = GameTexts.Get("AD_CONNECTING");
    }

    // The network serves its cards in turn; each card's texts are keys of their own.
    private static string CardTitle(int card) => GameTexts.Get((card % AdNetwork.CardCount) switch
    {
        0 => "AD_CARD_1_TITLE",
        1 => "AD_CARD_2_TITLE",
        2 => "AD_CARD_3_TITLE",
        _ => "AD_CARD_4_TITLE",
    });

    /// <summary>
    /// Uses the same modulo and order as CardTitle, so a card's title and text stay a pair. A
    /// change to one switch needs the same change in the other.
    /// </summary>
    private static string CardText(int card) => GameTexts.Get((card % AdNetwork.CardCount) switch
    {
        0 => "AD_CARD_1_TEXT",
        1 => "AD_CARD_2_TEXT",
        2 => "AD_CARD_3_TEXT",
        _ => "AD_CARD_4_TEXT",
    });

    /// <summary>
    /// Refresh calls this every frame, so objects already in the wanted state are left alone.
    /// </summary>
    private static void SetActive(SceneObject obj, bool active)
    {
        if (obj.ActiveSelf != active)
            obj.SetActive(active);
    }
}
