/*
 * Builds the loot-box screens in code and registers each builder under the path its screen is
 * opened by. RegisterAll has to run before any of those paths is requested. Each builder creates
 * the scene objects, then assigns them to the public fields of the view or display component,
 * which does the work once it is loaded or initialised. BuildInfoRow and BuildLootBox3D are not
 * registered but handed over as prefab functions, called when a row or box is needed. LoadClips
 * supplies the opening's sounds from a cache shared by all displays.
 */
using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.UI.Localization;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>The loot-box screens in the theme: the confirmation, the odds, the opening box and the summary.</summary>
public static class LootBoxTemplates
{
    public const string LootBoxModelPath = "Models/LootBox/LootBox";
    public const string LootBoxControllerPath = "Controllers/LootBox";
    public const string SoundFolder = "Sounds/LootBox";

    public static void RegisterAll()
    {
        Templates.Register(LootBoxConfirmPopup.TemplatePath, BuildConfirmPopup);
        Templates.Register(LootBoxInfoView.TemplatePath, BuildInfoView);
        // The reward display's path is put together from a prefix and a type name, so "lootbox"
        // has to match the name the reward screens look up.
        Templates.Register(RewardTemplates.DisplayPathPrefix + "lootbox", BuildRewardDisplay);
        Templates.Register(LootBoxEndRewardDisplay.TemplatePath, BuildEndDisplay);
    }

    public static SceneObject BuildConfirmPopup()
    {
        // The card (name, icon, price and its buy button) stands whole between the title and the odds button.
        var view = ShopTemplates.BuildPopupFrame<LootBoxConfirmPopup>("LootBoxConfirmPopup", 940f, "LOOTBOX_CONFIRM_TITLE", IconAtlas.Shop, out var panel);
        // The shop's own card builder is reused, so the popup's card keeps the shop's look and
        // purchase logic; the popup later renames it and turns its confirmation off.
        var card = Templates.Instantiate(ShopTemplates.BuildLootBoxCard, panel.Transform);
        ((RectTransform)card.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 210f), ShopTemplates.CardSize, new Vector2(0.5f, 0f));
        // LootBoxConfirmPopup.OnLoaded needs this reference; without it the popup logs an error
        // and leaves the card uninitialised.
        view.shopLootBoxItem = card.GetComponent<ShopLootBoxItem>();
        var info = ThemedUI.SecondaryButton(panel.Transform, "LootBoxOdds", "", view.OnInfoClicked);
        ((RectTransform)info.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 110f), new Vector2(520f, ThemedUI.ButtonHeight));
        // The button was created with an empty label, which gets its text from this key.
        Bind(info, "LOOTBOX_ODDS");
        return view.SceneObject;
    }

    /// <summary>
    /// Relies on the themed button's inner structure, a "Label" under a "Face". If either is
    /// missing, nothing is bound and the label stays empty.
    /// </summary>
    private static void Bind(Button button, string key)
    {
        if (button.Transform.Find("Face")?.Find("Label")?.SceneObject.GetComponent<Label>() is { } label)
            LocalizedLabel.Bind(label, key);
    }

    public static SceneObject BuildInfoView()
    {
        var view = ShopTemplates.BuildPopupFrame<LootBoxInfoView>("LootBoxInfoView", 900f, "LOOTBOX_INFO_TITLE", IconAtlas.Shop, out var panel);
        // Takes over the title the popup frame has made, so that the view can replace the text
        // with one naming the box. The frame must contain a child called "Title", or this line
        // throws.
        view.titleText = panel.Transform.Find("Title")!.SceneObject.GetComponent<Label>();
        var icon = ThemedUI.Node(panel.Transform, "Icon").AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -300f), new Vector2(200f, 200f));
        view.icon = icon;
        var rows = ThemedUI.Node(panel.Transform, "InfoRows");
        rows.Rect().Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, -420f), new Vector2(-120f, -470f));
        InventoryTemplates.Column(rows, 16f);
        view.infoRoot = rows.Transform;
        // Passes the method itself, so every AddInfo call builds a fresh row.
        view.infoPrefab = BuildInfoRow;
        return view.SceneObject;
    }

    /// <summary>
    /// Makes one row for AddInfo, which finds the Label among the children and the LayoutElement on
    /// the row itself; both have to stay where they are for text and height to be set.
    /// </summary>
    public static SceneObject BuildInfoRow()
    {
        var obj = new SceneObject("LootBoxInfoRow", new RectTransform());
        var bg = obj.AddComponent<Image>();
        bg.Color = Palette.SurfaceSunken;
        bg.RaycastTarget = false;
        var text = ThemedUI.Text(obj.Transform, "Text", "", TypeScale.Body, Palette.TextPrimary, bold: false, TextAnchor.MiddleLeft);
        text.WordWrap = true;
        text.RectTransform.Stretch(24f, 10f, 24f, 10f);
        var fit = obj.AddComponent<LayoutElement>();
        // The height of a single line, matching AddInfo's 50 + 20, until AddInfo sets the real
        // one.
        fit.PreferredHeight = 70f;
        return obj;
    }

    /// <summary>
    /// Assembles the opening screen. Flash and 3D image start hidden and are switched on by
    /// LootBoxRewardDisplay, the flash by an animation event and the image once it has a texture.
    /// </summary>
    public static SceneObject BuildRewardDisplay()
    {
        var obj = new SceneObject("LootBoxRewardDisplay", new RectTransform());
        obj.Rect().Stretch();
        var glow = ThemedUI.Node(obj.Transform, "Glow").AddComponent<Image>();
        glow.Sprite = ThemeSprites.SoftGlow;
        glow.Color = Palette.Primary.WithAlpha(0.45f);
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 160f), new Vector2(1100f, 1100f));
        var flash = ThemedUI.Node(obj.Transform, "FlashLight").AddComponent<Image>();
        flash.Sprite = ThemeSprites.SoftGlow;
        flash.Color = Palette.Glow.WithAlpha(0.9f);
        flash.RaycastTarget = false;
        flash.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 160f), new Vector2(900f, 900f));
        flash.SceneObject.SetActive(false);
        var title = ThemedUI.Text(obj.Transform, "Title", "", TypeScale.Title, Palette.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 640f), new Vector2(900f, 100f));
        LocalizedLabel.Bind(title, "LOOTBOX_OPENING");
        var image = ThemedUI.Node(obj.Transform, "Picture").AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -380f), new Vector2(140f, 140f));
        var model = ThemedUI.Node(obj.Transform, "LootBox3D").AddComponent<RawImage>();
        model.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 160f), new Vector2(760f, 760f));
        model.RaycastTarget = false;
        // Stays off until SetupLootBox3D assigns the render texture, so no untextured rectangle
        // shows before that.
        model.Enabled = false;
        var description = ThemedUI.Text(obj.Transform, "Description", "", TypeScale.Display, Palette.Primary, bold: true);
        description.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -260f), new Vector2(960f, 130f));

        var display = obj.AddComponent<LootBoxRewardDisplay>();
        display.image = image;
        display.titleText = title;
        display.descriptionText = description;
        display.lootBox3DImage = model;
        display.flashLightObject = flash.SceneObject;
        // Called by the 3D display when the box is created, so each opening gets its own box and
        // animator.
        display.lootBox3DPrefab = BuildLootBox3D;
        display.audioClips.AddRange(LoadClips());
        return obj;
    }

    /// <summary>
    /// Holds the decoded clips together with the folder they came from; the pair is valid only as
    /// long as that folder is still the current one.
    /// </summary>
    private static AudioClip[]? _clips;
    private static string? _clipsFolder;

    /// <summary>The opening's clips, named as the box's events name them (the file name in upper case); decoded once per folder.</summary>
    public static AudioClip[] LoadClips()
    {
        var folder = Path.Combine(Application.StreamingAssetsPath, SoundFolder);
        // Hands out the cached array itself, so callers share its clips and must not change them;
        // BuildRewardDisplay copies the references into its own list.
        if (_clips is not null && _clipsFolder == folder)
            return _clips;
        var list = new List<AudioClip>();
        if (Directory.Exists(folder))
        {
            // Sorted because the file system promises no order; the clips thus come in the same
            // order on each machine.
            foreach (var file in Directory.GetFiles(folder, "*.ogg").Order(StringComparer.Ordinal))
            {
                // A file that does not decode is left out, and the others still load.
                if (AudioClip.Decode(Path.GetFileName(file), File.ReadAllBytes(file)) is { } clip)
                {
                    // An invented file "Lid.ogg" would become "LID", so an event would have to
                    // read "PlaySound|LID"; the display's lookup does not ignore case.
                    clip.Name = Path.GetFileNameWithoutExtension(file).ToUpperInvariant();
                    list.Add(clip);
                }
            }
        }
        // A missing folder is cached too, as an empty array, so files added later are not seen
        // while the path stays the same.
        _clipsFolder = folder;
        return _clips = [.. list];
    }

    /// <summary>The 3D box with its open clip; the box's component hears the clip's events.</summary>
    public static SceneObject BuildLootBox3D()
    {
        SceneObject obj;
        // When the model cannot be loaded, a plain cube stands in, so the display still has an
        // object to show.
        if (ModelLibrary.Load(LootBoxModelPath) is { } asset)
            obj = asset.Instantiate();
        else
            obj = Primitives.CreateObject(PrimitiveType.Cube, "LootBox");
        var item = obj.AddComponent<LootBox3DRewardDisplayItem>();
        // Inactive children are included so that SetMaterial also reaches parts the animation may
        // switch on later.
        item.renderers.AddRange(obj.GetComponentsInChildren<Renderer>(includeInactive: true));
        if (obj.GetComponent<Engine.Animation.Animator>() is { } animator)
        {
            // The controller is set before Attach, which turns off the engine's own updates and
            // leaves advancing the animator to the box.
            animator.Controller = ModelLibrary.LoadController(LootBoxControllerPath);
            item.Attach(animator);
        }
        return obj;
    }

    /// <summary>
    /// Assembles the summary screen: a title, an empty grid that LootBoxEndRewardDisplay fills with
    /// icons, and a button that ends the display.
    /// </summary>
    public static SceneObject BuildEndDisplay()
    {
        var obj = new SceneObject("LootBoxEndRewardDisplay", new RectTransform());
        obj.Rect().Stretch();
        var glow = ThemedUI.Node(obj.Transform, "Glow").AddComponent<Image>();
        glow.Sprite = ThemeSprites.SoftGlow;
        glow.Color = Palette.Secondary.WithAlpha(0.45f);
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 100f), new Vector2(1100f, 1100f));
        var title = ThemedUI.Text(obj.Transform, "Title", "", TypeScale.Title, Palette.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 560f), new Vector2(900f, 100f));
        LocalizedLabel.Bind(title, "LOOTBOX_SUMMARY_TITLE");
        var items = ThemedUI.Node(obj.Transform, "Items");
        items.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 100f), new Vector2(960f, 760f));
        var grid = items.AddComponent<GridLayoutGroup>();
        // Four columns need 4 * 200 + 3 * 24 = 872, which fits the 960 wide root.
        grid.CellSize = new Vector2(200f, 260f);
        grid.Spacing = new Vector2(24f, 24f);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        var display = obj.AddComponent<LootBoxEndRewardDisplay>();
        display.titleText = title;
        display.itemRoot = items.Transform;
        // Overrides the component's default of 180 so that icons are as wide as the grid's cells.
        display.itemLayoutSize = 200f;
        // This display has no timer of its own here; the button calls Finish directly.
        var go = ThemedUI.PrimaryButton(obj.Transform, "RewardContinue", "", display.Finish);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 260f), new Vector2(620f, ThemedUI.ButtonHeight));
        Bind(go, "REWARD_CONTINUE");
        return obj;
    }
}
