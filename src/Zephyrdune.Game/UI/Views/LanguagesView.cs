/*
 * Lets the player pick the game's language from a grid with one button per entry of the hub's
 * language list. Build makes the popup, the empty grid and the button factory; OnLoaded then fills
 * the grid, so Content and btnPrefab must be set before it runs. A button's index in the list is
 * its language id, which OnButtonPressed looks up and passes to the hub.
 */
using Zephyrdune.Game.UI.Localization;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.UI.Views;

/// <summary>The language chooser: one button per language of the hub's list; the current one is lit.</summary>
public sealed class LanguagesView : UIView
{
    public const string TemplatePath = "UI/Views/LanguagesView";

    /// <summary>Builds one language button under a parent.</summary>
    public Func<Transform, Button>? btnPrefab;

    /// <summary>Parent of the buttons.</summary>
    public Transform? Content;

    /// <summary>
    /// Index of the current language in the hub's list; -1 matches no entry, so it stands for "not
    /// loaded yet".
    /// </summary>
    public int activeId = -1;

    /// <summary>
    /// Maps each button to its list index, so a press is resolved by the button itself and not by
    /// its text.
    /// </summary>
    private readonly Dictionary<Button, int> _ids = new();

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        if (GameApplication.Instance is not { } hub || Content is null || btnPrefab is null)
            return;
        activeId = hub.GetLanguageIndex();
        for (int i = 0; i < hub.languageList.Count; i++)
        {
            var button = btnPrefab(Content);
            button.SceneObject.Name = hub.languageList[i];
            if (button.SceneObject.GetComponentInChildren<Label>() is { } label)
                label.Text = hub.languageList[i];
            // The name check keeps the flag off another Image, such as the button's face, if the
            // search finds that one first.
            if (button.SceneObject.GetComponentInChildren<Image>() is { } icon && hub.GetLanguageSprite(i) is { } flag && icon.SceneObject.Name == "Icon")
                icon.Sprite = flag;
            _ids[button] = i;
            var self = button;
            button.OnClick.AddListener(() => OnButtonPressed(self));
            SetLook(button, i == activeId);
        }
    }

    /// <summary>Another language becomes current and the view closes; the current one does nothing.</summary>
    public void OnButtonPressed(Button button)
    {
        if (!_ids.TryGetValue(button, out var id) || id == activeId)
            return;
        // Only the id is updated here: the buttons are not recoloured, since the view closes right
        // after.
        activeId = id;
        GameApplication.Instance?.LoadLanguage(id);
        OnClose();
    }

    // The current language wears the primary look: gold face and lip, dark label.
    private static void SetLook(Button button, bool enabled)
    {
        if (button.TargetGraphic is Image face)
            face.Color = enabled ? Palette.Primary : Palette.Secondary;
        // The lip is found by its object name among the direct children, so a renamed or deeper
        // lip would keep its old colour.
        foreach (var child in button.Transform.Children)
        {
            if (child.SceneObject.Name == "Lip" && child.SceneObject.GetComponent<Image>() is { } lip)
                lip.Color = enabled ? Palette.PrimaryShade : Palette.SecondaryShade;
        }
        if (button.SceneObject.GetComponentInChildren<Label>() is { } label)
            label.Color = enabled ? Palette.OnPrimary : Palette.OnSecondary;
    }

    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<LanguagesView>("LanguagesView", animated: true, fullscreen: false);
        var panel = ThemedUI.Popup(view.Transform, new Vector2(900f, 1100f));
        var title = LocalizedLabel.Bind(ThemedUI.Text(panel.Transform, "Title", "", TypeScale.Title, Palette.TextPrimary, bold: true), "SETTINGS_LANGUAGE");
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -100f), new Vector2(800f, 100f));
        var content = ThemedUI.Node(panel.Transform, "Content");
        // Anchored to the panel's corners, the area is the panel's size less 120 by 320: 900 by
        // 1100 leaves 780 by 780. Two 360 cells and their 20 gap take 740 of that width, so the
        // grid has two columns.
        content.Rect().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -60f), new Vector2(-120f, -320f));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(360f, 120f);
        grid.Spacing = new Vector2(20f, 20f);
        view.Content = content.Transform;
        // Text and click action start empty because the factory does not know the language;
        // OnLoaded supplies both.
        view.btnPrefab = parent => ThemedUI.SecondaryButton(parent, "Language", "", () => { });
        var close = ThemedUI.IconButton(panel.Transform, "CloseButton", IconAtlas.Close, view.OnClose, 96f);
        ((RectTransform)close.Transform).Place(new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(96f, 96f), new Vector2(1f, 1f));
        return view.SceneObject;
    }
}
