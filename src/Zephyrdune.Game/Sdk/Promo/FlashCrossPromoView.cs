/*
 * Builds and runs a popup around campaign 0 of the video promotion. Build lays out the panel and
 * wires the player and the button; OnLoaded later gives the player its file paths and asks it to
 * prepare. Playback starts only from the player's prepareCompleted callback, and a tap goes back
 * to FlashCrossPromo for tracking and the store.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.Localization;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>A screen that plays the video promotion's first campaign; a tap on it sends the player to that game.</summary>
public sealed class FlashCrossPromoView : UIView
{
    public const string TemplatePath = "UI/Views/FlashCrossPromoView";

    public PromoVideoPlayer? videoPlayer;

    /// <summary>The game's name under the video.</summary>
    public Label? gameName;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        if (videoPlayer is null || FlashCrossPromo.Instance is not { } flash)
            return;
        // Removing the handler first keeps it subscribed once when the view is loaded again;
        // removing one that is absent does nothing.
        videoPlayer.prepareCompleted -= OnPrepared;
        videoPlayer.prepareCompleted += OnPrepared;
        // The paths are worked out from the index without looking at the disk, and both are set
        // before Prepare is called.
        videoPlayer.source = flash.GetVideoLink(0);
        videoPlayer.posterPath = flash.GetPosterLink(0);
        if (gameName is not null)
            gameName.Text = flash.GetGameName(0);
        if (videoPlayer.source.Length > 0)
            videoPlayer.Prepare();
    }

    private static void OnPrepared(PromoVideoPlayer player) => player.Play();

    public void OnButtonPressed()
    {
        // Without the promotion's singleton a tap does nothing.
        if (FlashCrossPromo.Instance is not { } flash)
            return;
        flash.SendClickEvent(0);
        flash.OpenStore(0);
    }

    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<FlashCrossPromoView>("FlashCrossPromoView", animated: true, fullscreen: false);
        var panel = ThemedUI.Popup(view.Transform, new Vector2(760f, 900f), "FlashPromoPanel");
        var video = ThemedUI.Node(panel.Transform, "Video").AddComponent<RawImage>();
        // The picture takes no raycasts, so taps on it reach the button on the panel behind.
        video.RaycastTarget = false;
        video.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -330f), new Vector2(560f, 560f));
        view.videoPlayer = video.SceneObject.AddComponent<PromoVideoPlayer>();
        view.videoPlayer.target = video;
        // Left empty here, since the name is known only when OnLoaded reads it from the campaign.
        var name = ThemedUI.Text(panel.Transform, "GameName", "", TypeScale.Heading, Palette.TextPrimary, bold: true);
        name.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 190f), new Vector2(680f, 80f));
        view.gameName = name;
        var caption = LocalizedLabel.Bind(ThemedUI.Text(panel.Transform, "Caption", "", TypeScale.Body, Palette.Accent), "CROSS_PROMO_CAPTION");
        ((RectTransform)caption.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 100f), new Vector2(680f, 70f));
        // The button sits on the panel itself, so the video, name and caption all lie within one
        // tap area.
        var button = panel.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(view.OnButtonPressed);
        return view.SceneObject;
    }
}
