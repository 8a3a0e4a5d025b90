/*
 * Builds the home screen's object tree and keeps its figures current by polling. Build creates the
 * labels and stores them in the view's fields. From then on Update reads the balances from the hub
 * and the id from the account manager, and writes a label when its text has changed. Nothing is
 * pushed into the view, so a new balance shows up at the next Update. A label field left null is
 * skipped, so the view also runs without its full template.
 */
using System.Globalization;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

/// <summary>The home screen that stands where the song list will be: the player's balances on top, a welcome card and the
/// player's id.</summary>
public sealed class HomeView : UIView
{
    public const string TemplatePath = "UI/Views/HomeView";

    public Label? gemText;
    public Label? coinText;
    public Label? staminaText;
    public Label? starText;
    public Label? uidText;

    /// <summary>
    /// Without a hub the whole refresh is skipped, the user id included, and the labels keep their
    /// last text.
    /// </summary>
    protected override void Update()
    {
        if (GameApplication.Instance is not { } hub)
            return;
        Set(gemText, hub.gem);
        Set(coinText, hub.coin);
        Set(staminaText, hub.stamina);
        Set(starText, hub.star);
        if (uidText is not null)
        {
            // A missing account manager or a null id both become an empty string, so the label
            // stays blank instead of showing the bare "User ID: " prefix.
            var uid = AccountManager.Instance?.GetUserId(true) ?? "";
            var text = uid.Length == 0 ? "" : "User ID: " + uid;
            if (uidText.Text != text)
                uidText.Text = text;
        }
    }

    // A balance not reported yet (-1) shows as a dash.
    private static void Set(Label? label, int value)
    {
        if (label is null)
            return;
        // The invariant culture keeps the comma grouping whatever the device's language: 12345
        // shows as "12,345", 0 as "0", and a negative value as the dash.
        var text = value < 0 ? "–" : value.ToString("N0", CultureInfo.InvariantCulture);
        // Update comes here for four balances, so the text is compared first and an unchanged
        // label is not assigned again.
        if (label.Text != text)
            label.Text = text;
    }

    /// <summary>The template.</summary>
    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<HomeView>("HomeView");
        var root = view.Transform;
        ThemedUI.Background(root);

        var bar = ThemedUI.Panel(root, "TopBar", Palette.SurfaceSunken.WithAlpha(0.85f), 44);
        bar.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -110f), new Vector2(1020f, 120f));
        // The icons, the names and the tuple assignment after the loop share one order: gem, coin,
        // stamina, star. Reordering one of them alone would put a balance beside the wrong icon.
        string[] icons = [IconAtlas.Gem, IconAtlas.Coin, IconAtlas.Stamina, IconAtlas.Star];
        string[] names = ["Gem", "Coin", "Stamina", "Star"];
        var labels = new Label[4];
        for (int i = 0; i < 4; i++)
        {
            var pill = ThemedUI.Panel(bar.Transform, names[i] + "Balance", Palette.Surface, 36);
            // The pills' x positions are -375, -125, 125 and 375. At 230 wide and 250 apart they
            // leave gaps of 20, and the row spans -490 to 490, inside the bar's 1020.
            pill.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-375f + i * 250f, 0), new Vector2(230f, 84f));
            var icon = ThemedUI.Icon(pill.Transform, "Icon", icons[i], 76f);
            icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0), new Vector2(76f, 76f), new Vector2(0f, 0.5f));
            // Starts as the same dash that Set writes for a balance not yet reported, so the pill
            // is not blank before the first Update.
            var value = ThemedUI.Text(pill.Transform, "Value", "–", TypeScale.Heading, Palette.TextPrimary, bold: true, TextAnchor.MiddleRight);
            // The inset of 90 clears the icon, which starts at 8 and is 76 wide, so it ends at 84.
            value.RectTransform.Stretch(90f, 0, 22f, 0);
            labels[i] = value;
        }
        (view.gemText, view.coinText, view.staminaText, view.starText) = (labels[0], labels[1], labels[2], labels[3]);

        var card = ThemedUI.Panel(root, "WelcomeCard", Palette.Surface);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40f), new Vector2(900f, 760f));
        var disc = ThemedUI.Node(card.Transform, "Disc").AddComponent<Image>();
        disc.Sprite = ThemeSprites.Circle;
        disc.Color = Palette.Brand;
        disc.RaycastTarget = false;
        disc.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -210f), new Vector2(240f, 240f));
        var note = ThemedUI.Icon(disc.Transform, "Note", IconAtlas.Library, 150f);
        note.RectTransform.AnchoredPosition = Vector2.Zero;
        var title = ThemedUI.Text(card.Transform, "Title", GameTexts.Get("HOME_TITLE"), TypeScale.Title, Palette.TextPrimary, bold: true);
        title.WordWrap = true;
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60f), new Vector2(800f, 180f));
        var text = ThemedUI.Text(card.Transform, "Text", GameTexts.Get("HOME_TEXT"), TypeScale.Body, Palette.TextSecondary);
        text.WordWrap = true;
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -190f), new Vector2(780f, 100f));

        // Starts empty; Update fills it once the account manager has an id.
        var uid = ThemedUI.Text(root, "UserId", "", TypeScale.Caption, Palette.TextSecondary);
        uid.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 80f), new Vector2(1000f, 50f));
        view.uidText = uid;
        return view.SceneObject;
    }
}
