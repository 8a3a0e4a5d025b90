using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

/// <summary>The invitation to rate the game in the store; opened once per install by the hub after enough runs.</summary>
public sealed class RateView : UIView
{
    /// <summary>Opens the store page; the view stays until the player closes it.</summary>
    public void OnRatingButtonPressed()
    {
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        TrackingManager.Instance.SendEvent("vtsdk_store_rating_click");
        Application.OpenUrl(StorePage.Url);
    }

    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<RateView>("RateView", animated: true, fullscreen: true);
        var panel = VersionViewParts.Message(view, "RATE_TITLE", "RATE_TEXT", IconAtlas.Star);
        VersionViewParts.Button(panel, "RateButton", "RATE_BUTTON", view.OnRatingButtonPressed);
        StorePromptParts.CloseButton(panel, view.OnClose);
        return view.SceneObject;
    }
}

/// <summary>The note shown before the platform's tracking-consent request; its one button asks, then starts the ads.</summary>
public sealed class ATTPopupView : UIView
{
    public const string Path = "UI/Views/ATTPopup";

    public bool isButtonPressed;

    /// <summary>Acts on the first tap only: asks for consent, and whatever the answer closes and starts the ads.</summary>
    public void OnNextButtonPressed()
    {
        if (isButtonPressed)
            return;
        isButtonPressed = true;
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        HapticFeedback.Generate(UIFeedbackType.Selection);
        if (Boot.Instance is not { } boot)
        {
            OnClose();
            return;
        }
        boot.TriggerATTPopup(_ =>
        {
            OnClose();
            boot.SetupAds();
        });
    }

    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<ATTPopupView>("ATTPopup", animated: true, fullscreen: true);
        var panel = VersionViewParts.Message(view, "ATT_TITLE", "ATT_TEXT", IconAtlas.Settings);
        VersionViewParts.Button(panel, "NextButton", "ATT_BUTTON", view.OnNextButtonPressed);
        return view.SceneObject;
    }
}

internal static class StorePromptParts
{
    /// <summary>A round close button at the panel's top right corner.</summary>
    public static void CloseButton(Zephyrdune.Engine.UI.Image panel, Action close)
    {
        var button = ThemedUI.IconButton(panel.Transform, "CloseButton", IconAtlas.Close, () =>
        {
            SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
            close();
        }, 100f);
        ((Zephyrdune.Engine.UI.RectTransform)button.Transform).Place(Vector2.One, new Vector2(-30f, -30f), new Vector2(100f, 100f), Vector2.One);
    }
}
