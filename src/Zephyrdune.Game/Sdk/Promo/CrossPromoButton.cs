using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>
/// A button that shows one promotion campaign: its animated sprite sheet, its game's name, and a tap that opens its store page.
/// The sheet plays at 20 frames a second, cell by cell from the top-left, left to right, then downwards.
/// </summary>
public class CrossPromoButton : Behaviour
{
    public const float CROSS_PROMO_FRAME_TIME = 0.05f;

    public Label? GameName;
    public RawImage? image;
    public Animator? animator;
    public int index;
    public Vector2 crossPromoScale = Vector2.One;
    public int crossPromoRow;
    public int crossPromoCol;
    public int crossPromoFrame;
    public float crossPromoTime;
    public bool hasContent;
    public SceneObject? normalPanel;
    public Ads.NativeAdPanel? nativeAdPanel;
    public SceneObject? replacementObject;

    /// <summary>The sheet's scale and offset now shown (x, y scale; x, y offset; y from the bottom).</summary>
    public Vector4 TextureST { get; private set; } = new(1, 1, 0, 0);

    /// <summary>True while the button plays the video promotion's first campaign instead of a sheet.</summary>
    public bool showsVideo;

    /// <summary>The video player on the picture, made when a video is first shown.</summary>
    public PromoVideoPlayer? videoPlayer;

    /// <summary>The promotion this button takes its campaigns from (the singleton unless set).</summary>
    public CrossPromo? Source { get; set; }

    private CrossPromo? Promo => Source ?? CrossPromo.Instance;

    /// <summary>The picture's own material, copied when the button is made so that buttons animate apart; the sheet's cell is
    /// kept in its "_Texture" scale and offset.</summary>
    public Material? imageMaterial;

    protected override void Awake()
    {
        if (image is null)
            BuildLayout();
        imageMaterial = imageMaterial is null ? new Material("CrossPromoImage") : new Material(imageMaterial);
    }

    // The default look: the sheet on the left, the game's name and an invitation beside it, the whole panel a button.
    private void BuildLayout()
    {
        // Laid out for a row's height; the picture keeps square as the row stretches sideways.
        const float height = 198f;
        if (SceneObject.GetComponent<Image>() is null)
        {
            var back = SceneObject.AddComponent<Image>();
            back.Sprite = ThemeSprites.RoundedRect(ThemedUI.PanelRadius);
            back.Type = Image.ImageType.Sliced;
            back.Color = Palette.SurfaceSunken;
        }
        var panel = ThemedUI.Node(Transform, "PromoPanel");
        panel.Rect().Stretch();
        normalPanel = panel;
        var picture = ThemedUI.Node(panel.Transform, "Picture").AddComponent<RawImage>();
        picture.RaycastTarget = false;
        picture.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24f, 0), new Vector2(height - 36f, height - 36f));
        image = picture;
        var name = ThemedUI.Text(panel.Transform, "GameName", "", TypeScale.Heading, Palette.TextPrimary, bold: true, TextAnchor.MiddleLeft);
        name.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(height + 8f, 0), new Vector2(-height - 40f, 0));
        GameName = name;
        // Bound to its key, so a change of language reaches the caption too.
        var caption = Zephyrdune.Game.UI.Localization.LocalizedLabel.Bind(
            ThemedUI.Text(panel.Transform, "Caption", "", TypeScale.Body, Palette.Accent, alignment: TextAnchor.MiddleLeft), "CROSS_PROMO_CAPTION");
        caption.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(height + 8f, 0), new Vector2(-height - 40f, 0));
        var button = SceneObject.GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(OnButtonPressed);
    }

    /// <summary>Shows campaign <paramref name="index"/> (−1: the built-in one) from its first frame.</summary>
    public void SetContent(int index)
    {
        SceneObject.SetActive(true);
        StopVideo();
        replacementObject?.SetActive(false);
        nativeAdPanel?.SceneObject.SetActive(false);
        normalPanel?.SetActive(true);
        this.index = index;
        var promo = Promo;
        if (image is not null)
            image.Texture = promo?.GetTexture(index);
        if (GameName is not null)
            GameName.Text = promo?.GetGameName(index) ?? "";
        var grid = promo?.GetGridSize(index) ?? default;
        crossPromoCol = (int)MathF.Round(grid.X, MidpointRounding.ToEven);
        crossPromoRow = (int)MathF.Round(grid.Y, MidpointRounding.ToEven);
        crossPromoScale = crossPromoCol > 0 && crossPromoRow > 0 ? new Vector2(1f / crossPromoCol, 1f / crossPromoRow) : Vector2.One;
        crossPromoTime = 0;
        crossPromoFrame = 0;
        hasContent = true;
        UpdateCrossPromoFrame();
        if (animator is { IsActiveAndEnabled: true })
            animator.SetTrigger("show");
    }

    /// <summary>Hides the button and shows its replacement.</summary>
    public void Hide()
    {
        StopVideo();
        if (animator is { IsActiveAndEnabled: true })
            animator.SetTrigger("hide");
        SceneObject.SetActive(false);
        replacementObject?.SetActive(true);
        hasContent = false;
        if (image is not null)
            image.Texture = null;
    }

    protected override void Update()
    {
        if (hasContent && !showsVideo)
            Advance(Clock.DeltaTime);
    }

    /// <summary>Moves the animation on by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        var before = crossPromoFrame;
        crossPromoTime += seconds;
        while (crossPromoTime > CROSS_PROMO_FRAME_TIME)
        {
            crossPromoTime -= CROSS_PROMO_FRAME_TIME;
            crossPromoFrame++;
        }
        var frames = crossPromoRow * crossPromoCol;
        if (frames != 0)
            crossPromoFrame %= frames;
        if (crossPromoFrame != before)
            UpdateCrossPromoFrame();
    }

    /// <summary>Shows the current cell of the sheet.</summary>
    public virtual void UpdateCrossPromoFrame() => ShowCell("_Texture", imageMaterial);

    /// <summary>Writes the current cell's scale and offset to <paramref name="property"/> of <paramref name="material"/>
    /// and draws the picture with it.</summary>
    protected void ShowCell(string property, Material? material)
    {
        TextureST = FrameST(crossPromoFrame, crossPromoCol, crossPromoRow);
        if (material is not null)
        {
            material.SetTextureScale(property, new Vector2(TextureST.X, TextureST.Y));
            material.SetTextureOffset(property, new Vector2(TextureST.Z, TextureST.W));
        }
        if (image is not null)
            image.UvRect = new Rect(TextureST.Z, TextureST.W, TextureST.X, TextureST.Y);
    }

    /// <summary>The scale and offset of cell <paramref name="frame"/> of a sheet with that grid; the whole picture without one.</summary>
    public static Vector4 FrameST(int frame, int columns, int rows) => columns <= 0 || rows <= 0
        ? new Vector4(1, 1, 0, 0)
        : new Vector4(1f / columns, 1f / rows, frame % columns / (float)columns, (rows - 1 - frame / columns) / (float)rows);

    /// <summary>Plays the first campaign of the video promotion (its poster where the video cannot play).</summary>
    public void SetVideo(FlashCrossPromo flash)
    {
        ArgumentNullException.ThrowIfNull(flash);
        SceneObject.SetActive(true);
        replacementObject?.SetActive(false);
        nativeAdPanel?.SceneObject.SetActive(false);
        normalPanel?.SetActive(true);
        index = 0;
        crossPromoCol = crossPromoRow = 0;
        UpdateCrossPromoFrame();
        if (GameName is not null)
            GameName.Text = flash.GetGameName(0);
        if (image is not null)
        {
            image.Texture = null;
            videoPlayer ??= image.SceneObject.AddComponent<PromoVideoPlayer>();
            videoPlayer.target = image;
            videoPlayer.source = flash.GetVideoLink(0);
            videoPlayer.posterPath = flash.GetPosterLink(0);
            videoPlayer.prepareCompleted -= PlayWhenPrepared;
            videoPlayer.prepareCompleted += PlayWhenPrepared;
            videoPlayer.Prepare();
        }
        showsVideo = true;
        hasContent = true;
    }

    private void PlayWhenPrepared(PromoVideoPlayer player)
    {
        if (!showsVideo)
            return;
        // Neither a playable video nor a poster: the slot goes back to the sheets rather than show nothing.
        if (player.Video is null && image?.Texture is null && showsVideo)
        {
            showsVideo = false;
            if (Promo is { } promo)
                promo.UpdateButton(this, true);
            return;
        }
        player.Play();
    }

    private void StopVideo()
    {
        showsVideo = false;
        videoPlayer?.Stop();
    }

    public void OnButtonPressed()
    {
        if (!hasContent)
            return;
        if (showsVideo)
            FlashCrossPromo.Instance?.OnCrossPromoTap(0);
        else
            Promo?.OnCrossPromoTap(index);
    }
}
