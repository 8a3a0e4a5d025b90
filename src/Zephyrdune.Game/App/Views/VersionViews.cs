using Zephyrdune.Game.UI.Localization;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Promo;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

/// <summary>The forced-update screen: the build is older than the server accepts, so play stops here until the player updates.</summary>
public sealed class UpdateView : UIView
{
    /// <summary>The build's configuration; no behaviour reads it.</summary>
    public GameInfo? gameInfo;

    /// <summary>A campaign of the image promotion, shown while the player waits.</summary>
    public CrossPromoButton? crossPromoButton;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        VersionViewParts.FillPromo(crossPromoButton);
    }

    /// <summary>The store page of this application.</summary>
    public static string StoreUrl => StorePage.Url;

    /// <summary>Sends the player to the store page; the screen stays, so it can be pressed again.</summary>
    public void OnUpdateButtonPressed()
    {
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        TrackingManager.Instance.SendEvent("vtsdk_update_click");
        Application.OpenUrl(StoreUrl);
    }

    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<UpdateView>("UpdateView", animated: true, fullscreen: false);
        var panel = VersionViewParts.Message(view, "UPDATE_TITLE", "UPDATE_TEXT", IconAtlas.Settings);
        VersionViewParts.Button(panel, "UpdateButton", "UPDATE_BUTTON", view.OnUpdateButtonPressed);
        view.crossPromoButton = VersionViewParts.Promo(view);
        return view.SceneObject;
    }
}

/// <summary>The database-update screen: a newer game database is announced; its button returns to the splash to load it.</summary>
public sealed class UpdateDatabaseView : UIView
{
    public CrossPromoButton? crossPromoButton;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        VersionViewParts.FillPromo(crossPromoButton);
    }

    public void OnUpdateButtonPressed()
    {
        OnClose();
        (Boot.Instance as BootExt)?.BackToSplash();
    }

    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<UpdateDatabaseView>("UpdateDatabaseView", animated: true, fullscreen: false);
        var panel = VersionViewParts.Message(view, "UPDATE_DATABASE_TITLE", "UPDATE_DATABASE_TEXT", IconAtlas.Gem);
        VersionViewParts.Button(panel, "LoadButton", "UPDATE_DATABASE_BUTTON", view.OnUpdateButtonPressed);
        view.crossPromoButton = VersionViewParts.Promo(view);
        return view.SceneObject;
    }
}

/// <summary>The maintenance screen: shown while the server is under maintenance; it closes by itself once it is over.</summary>
public sealed class MaintainanceView : UIView
{
    public CrossPromoButton? crossPromoButton;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        VersionViewParts.FillPromo(crossPromoButton);
    }

    protected override void Update()
    {
        if (!(AccountManager.Instance?.IsUnderMaintainance() ?? false) && !isInMenuTransision && UIManager.Instance is { } views && views.IsReady())
            OnClose();
    }

    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<MaintainanceView>("MaintainanceView", animated: true, fullscreen: false);
        VersionViewParts.Message(view, "MAINTENANCE_TITLE", "MAINTENANCE_TEXT", IconAtlas.Settings, 700f);
        view.crossPromoButton = VersionViewParts.Promo(view);
        return view.SceneObject;
    }
}

/// <summary>The store page of this application ("market://details?id=" and its identifier), handed to the platform as it is.</summary>
internal static class StorePage
{
    public static string Url => "market://details?id=" + Application.Identifier;
}

internal static class VersionViewParts
{
    /// <summary>The promotion button under the message box; hidden until a campaign fills it.</summary>
    public static CrossPromoButton Promo(UIView view)
    {
        var slot = ThemedUI.Panel(view.Transform, "CrossPromoButton", Palette.SurfaceSunken);
        slot.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 240f), new Vector2(900f, 198f));
        var button = slot.SceneObject.AddComponent<CrossPromoButton>();
        slot.SceneObject.SetActive(false);
        return button;
    }

    /// <summary>Fills the button with the next campaign, or hides it when there is no promotion.</summary>
    public static void FillPromo(CrossPromoButton? button)
    {
        if (button is null)
            return;
        if (CrossPromo.Instance is { } promo)
            promo.UpdateButton(button, true);
        else
            button.Hide();
    }

    /// <summary>The message box the three screens share: a title and a text under a badge.</summary>
    public static Image Message(UIView view, string titleKey, string textKey, string icon, float? height = null)
    {
        var (panel, title, content) = height is { } h ? ViewTemplate.MessageBox(view.Transform, h) : ViewTemplate.MessageBox(view.Transform);
        title.Text = GameTexts.Get(titleKey);
        content.Text = GameTexts.Get(textKey);
        Badge(panel, icon);
        return panel;
    }

    /// <summary>The screen's one action, at the foot of its panel.</summary>
    public static void Button(Image panel, string name, string textKey, Action pressed)
    {
        var button = LocalizedLabel.Bind(ThemedUI.PrimaryButton(panel.Transform, name, "", pressed), textKey);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 130f), new Vector2(560f, ThemedUI.ButtonHeight));
    }

    /// <summary>A round icon badge sitting on the panel's top edge.</summary>
    public static void Badge(Image panel, string icon)
    {
        var disc = ThemedUI.Node(panel.Transform, "Badge").AddComponent<Image>();
        disc.Sprite = ThemeSprites.Circle;
        disc.Color = Palette.Secondary;
        disc.RaycastTarget = false;
        disc.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 10f), new Vector2(170f, 170f));
        var glyph = ThemedUI.Icon(disc.Transform, "Icon", icon, 100f);
        glyph.RectTransform.AnchoredPosition = Vector2.Zero;
        // The title moves down to clear the badge.
        foreach (var child in panel.Transform.Children)
        {
            if (child.SceneObject.Name == "Title" && child is RectTransform title)
                title.AnchoredPosition = new Vector2(0, -150f);
        }
    }
}
