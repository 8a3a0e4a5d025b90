using Zephyrdune.Game.UI.Localization;
using System.Numerics;
using QRCoder;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.UI.Views;

/// <summary>The busy overlay: covers the screen while any of several operations runs (shows and hides are counted, not
/// clamped) and carries the wallet-connection QR panel.</summary>
public sealed partial class LoadingScreen : Behaviour
{
    /// <summary>Pixels per QR module.</summary>
    public const int QrPixelsPerModule = 10;

    /// <summary>The busy display, active while the count is above zero.</summary>
    public SceneObject? Display;

    /// <summary>Shows not yet matched by a hide.</summary>
    public int loadingCount;

    /// <summary>The QR panel.</summary>
    public SceneObject? qrPanel;

    /// <summary>The picture inside <see cref="qrPanel"/>.</summary>
    public Image? qrImage;

    private readonly List<Image> _dots = new();

    /// <summary>The overlay of the interface scene (a later one replaces an earlier one).</summary>
    public static LoadingScreen? Instance { get; private set; }

    /// <summary>True while the busy overlay of the scene is visible.</summary>
    public static bool IsBusy() => Instance is { IsDestroyed: false } screen && screen.IsVisible();

    protected override void Awake()
    {
        Instance = this;
        qrImage ??= qrPanel?.GetComponentInChildren<Image>(includeInactive: true);
    }

    /// <summary>Counts a show (true) or a hide (false); the display changes only on 0 → 1 and 1 → 0.</summary>
    public void OnLoadingEvent(bool isShow)
    {
        if (isShow)
        {
            if (loadingCount++ == 0)
                Display?.SetActive(true);
        }
        else if (loadingCount-- == 1)
            Display?.SetActive(false);
    }

    public bool IsVisible() => loadingCount > 0;

    /// <summary>Shows the QR code of the wallet-connection link. The link is carried only by the code: it is never copied
    /// to the clipboard (where any app could read it) nor logged.</summary>
    public void ShowQRCode(string sessionUrl)
    {
        ArgumentNullException.ThrowIfNull(sessionUrl);
        qrPanel?.SetActive(true);
        if (qrImage is not null)
            qrImage.Sprite = CreateQrSprite(sessionUrl);
    }

    /// <summary>Takes the code off the panel and hides it.</summary>
    public void HideQRCode()
    {
        if (qrImage is not null)
            qrImage.Sprite = null;
        qrPanel?.SetActive(false);
    }

    /// <summary>The text as a QR code (error correction Q, smallest version, no byte-order mark), 10 pixels per module, as
    /// a sprite of the whole texture pivoted at its centre.</summary>
    public static Sprite CreateQrSprite(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.Q);
        var matrix = data.ModuleMatrix;
        int modules = matrix.Count, size = modules * QrPixelsPerModule;
        var texture = new Texture2D(size, size) { Name = "qr-code" };
        var pixels = texture.Pixels;
        for (int y = 0; y < size; y++)
        {
            var row = matrix[y / QrPixelsPerModule];
            for (int x = 0; x < size; x++)
            {
                byte v = row[x / QrPixelsPerModule] ? (byte)0 : (byte)255;
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = v;
                pixels[i + 3] = 255;
            }
        }
        texture.Apply();
        return Sprite.Create(texture, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100f, name: "qr-code");
    }

    protected override void Update()
    {
        UpdateTutorialHand();
        KeepTutorialDialogueInViewArea();
        if (Display is null || !Display.ActiveSelf)
            return;
        // Three dots that swell in turn.
        float t = Clock.UnscaledTime * 4f;
        for (int i = 0; i < _dots.Count; i++)
        {
            float s = 0.6f + 0.4f * MathF.Max(0, MathF.Sin(t - i * 0.9f));
            _dots[i].Transform.LocalScale = new Vector3(s, s, 1);
        }
    }

    /// <summary>Builds the overlay on top of everything under the canvas object.</summary>
    public static LoadingScreen Create(Transform canvas)
    {
        var root = ThemedUI.Node(canvas, "LoadingScreen");
        root.Rect().Stretch();
        var screen = root.AddComponent<LoadingScreen>();

        var display = ThemedUI.Node(root.Transform, "Display");
        display.Rect().Stretch();
        var veil = display.AddComponent<Image>();
        veil.Color = Palette.Backdrop;
        var pill = ThemedUI.Panel(display.Transform, "Pill", Palette.Surface, 60);
        pill.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 120f));
        for (int i = 0; i < 3; i++)
        {
            var dot = ThemedUI.Node(pill.Transform, "Dot" + i).AddComponent<Image>();
            dot.Sprite = ThemeSprites.Circle;
            dot.Color = i == 1 ? Palette.Primary : Palette.Accent;
            dot.RaycastTarget = false;
            dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 76f, 0), new Vector2(48f, 48f));
            screen._dots.Add(dot);
        }
        display.SetActive(false);
        screen.Display = display;

        var qr = ThemedUI.Node(root.Transform, "QRPanel");
        qr.Rect().Stretch();
        var panel = ThemedUI.Popup(qr.Transform, new Vector2(820f, 980f), "QRCard");
        var caption = LocalizedLabel.Bind(ThemedUI.Text(panel.Transform, "Caption", "", TypeScale.Heading, Palette.TextPrimary, bold: true), "SCAN_WALLET");
        caption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -100f), new Vector2(760f, 100f));
        var frame = ThemedUI.Panel(panel.Transform, "Frame", Color.White, 24);
        frame.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -50f), new Vector2(640f, 640f));
        var code = ThemedUI.Node(frame.Transform, "QRImage").AddComponent<Image>();
        code.RectTransform.Stretch(24, 24, 24, 24);
        code.PreserveAspect = true;
        code.RaycastTarget = false;
        screen.qrPanel = qr;
        screen.qrImage = code;
        qr.SetActive(false);
        screen.BuildTutorialParts(root.Transform);
        return screen;
    }
}
