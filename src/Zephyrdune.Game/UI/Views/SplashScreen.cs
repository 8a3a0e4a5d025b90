/*
 * Runs a splash view whose show and hide animations are coroutines instead of animator triggers.
 * The view manager calls OnLoaded, then PlayShowAnimation, and later PlayHideAnimation, and after
 * each play call it polls isInMenuTransision until the flag drops. That flag is thus the only
 * signal that a fade is over, so each routine has to clear it as its last step. FadingIn also
 * leaves the playing sound in sonicBrand, which FadingOut reads to decide how long to wait. The
 * static builders create the object tree and fill in the canvas groups that the fades act on.
 */
using Zephyrdune.Game.UI.Localization;
using System.Collections;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.UI.Views;

/// <summary>The SDK's default brand splash: the logo fades in with the brand sound; on hide it waits for the sound to end
/// and fades everything out.</summary>
public class SplashScreen : UIView
{
    public const string TemplatePath = "UI/Views/Splash";

    /// <summary>The brand logo.</summary>
    public CanvasGroup? logo;

    /// <summary>The splash background.</summary>
    public CanvasGroup? background;

    /// <summary>A second logo; may be absent.</summary>
    public CanvasGroup? sublogo;

    /// <summary>Duration of every fade, in seconds.</summary>
    public float fadingTime = 1f;

    /// <summary>The source playing the brand sound.</summary>
    public AudioSource? sonicBrand;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        // Fade starts from the current alpha, so the logos must be at 0 before the show animation
        // or there would be nothing to fade in. The background keeps its alpha and is faded only
        // on hide.
        if (logo is not null)
            logo.Alpha = 0f;
        if (sublogo is not null)
            sublogo.Alpha = 0f;
    }

    public override void PlayShowAnimation()
    {
        // Raised before the routine starts, because the manager checks the flag as soon as this
        // call returns and would otherwise take the view as shown.
        isInMenuTransision = true;
        StartRoutine(FadingIn());
    }

    public override void PlayHideAnimation()
    {
        isInMenuTransision = true;
        StartRoutine(FadingOut());
    }

    /// <summary>
    /// An override must also clear isInMenuTransision at the end; otherwise the manager holds back
    /// other requests until its animation timeout.
    /// </summary>
    protected virtual IEnumerator FadingIn()
    {
        isInMenuTransision = true;
        StartRoutine(Fade(logo, 1f, fadingTime));
        StartRoutine(Fade(sublogo, 1f, fadingTime));
        yield return new WaitForSeconds(0.1f);
        // Without a sound system this stays null, and the hide then has no sound to wait for.
        sonicBrand = SoundSystem.Instance?.Play(SoundType.SFX, (int)SoundIDs.SFX_SONIC_BRAND, false);
        // The two waits add up to one fade: with fadingTime 1, 0.1 s and then 0.9 s.
        yield return new WaitForSeconds(fadingTime - 0.1f);
        isInMenuTransision = false;
    }

    /// <summary>The fade-out length.</summary>
    protected virtual float HideFadeTime => fadingTime;

    protected IEnumerator FadingOut()
    {
        isInMenuTransision = true;
        // A null, destroyed or stopped source ends the wait. Time spent here counts towards the
        // manager's 5-second hide limit, after which the view is destroyed even in mid-fade.
        while (sonicBrand is { IsDestroyed: false, IsPlaying: true })
            yield return null;
        // Read once, so the three fades and the wait below share one length even when a subclass
        // overrides it.
        float t = HideFadeTime;
        StartRoutine(Fade(background, 0f, t));
        StartRoutine(Fade(logo, 0f, t));
        StartRoutine(Fade(sublogo, 0f, t));
        yield return new WaitForSeconds(t);
        isInMenuTransision = false;
    }

    /// <summary>Cross-fades the group's alpha from where it is, in game time.</summary>
    protected static IEnumerator Fade(CanvasGroup? group, float to, float duration)
    {
        // Lets callers pass an absent group, such as a missing sublogo, without checking.
        if (group is null)
            yield break;
        float from = group.Alpha, elapsed = 0f;
        while (elapsed < duration)
        {
            // Capped at the duration so a long frame cannot push alpha past the target. Fading
            // from 1 to 0 over 1 s, 0.25 s elapsed gives 0.75.
            elapsed = MathF.Min(duration, elapsed + Clock.DeltaTime);
            group.Alpha = from + (to - from) * (duration <= 0 ? 1f : elapsed / duration);
            yield return null;
        }
        // A zero duration skips the loop, so this line alone sets the target.
        group.Alpha = to;
    }

    /// <summary>The shared look of both splashes: the dark brand ground with a soft glow, a studio mark and the game's logo.</summary>
    public static T BuildSplash<T>(string name) where T : SplashScreen, new()
    {
        var view = ViewTemplate.Create<T>(name);
        var ground = ThemedUI.Node(view.Transform, "Background");
        ground.Rect().Stretch();
        ground.AddComponent<Image>().Color = Palette.SplashBackground;
        var glow = ThemedUI.Node(ground.Transform, "Glow").AddComponent<Image>();
        glow.Sprite = ThemeSprites.SoftGlow;
        glow.Color = Palette.Secondary.WithAlpha(0.35f);
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(1300f, 1300f));
        // The group sits on the ground object, so the glow, its child, fades with it.
        view.background = ground.AddComponent<CanvasGroup>();

        var sub = ThemedUI.Node(view.Transform, "SubLogo");
        sub.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 400f));
        var mark = ThemedUI.Icon(sub.Transform, "Mark", IconAtlas.Star, 150f);
        mark.RectTransform.AnchoredPosition = new Vector2(0, 90f);
        var studio = ThemedUI.Text(sub.Transform, "Studio", "ZEPHYRDUNE STUDIO", TypeScale.Heading, Palette.TextSecondary, bold: true);
        studio.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60f), new Vector2(900f, 80f));
        view.sublogo = sub.AddComponent<CanvasGroup>();

        // Measured from the logo's centre, the parts stack without overlap: disc 40 to 300, title
        // -125 to 5, tagline -195 to -125.
        var logo = ThemedUI.Node(view.Transform, "Logo");
        logo.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60f), new Vector2(1000f, 700f));
        var disc = ThemedUI.Node(logo.Transform, "Disc").AddComponent<Image>();
        disc.Sprite = ThemeSprites.Circle;
        disc.Color = Palette.Brand;
        disc.RaycastTarget = false;
        disc.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 170f), new Vector2(260f, 260f));
        var note = ThemedUI.Icon(disc.Transform, "Note", IconAtlas.Library, 170f);
        note.RectTransform.AnchoredPosition = Vector2.Zero;
        var title = ThemedUI.Text(logo.Transform, "Title", "ZEPHYRDUNE", TypeScale.Display, Palette.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60f), new Vector2(1000f, 130f));
        var tagline = LocalizedLabel.Bind(ThemedUI.Text(logo.Transform, "Tagline", "", TypeScale.Body, Palette.Primary), "GAME_TAGLINE");
        tagline.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -160f), new Vector2(1000f, 70f));
        view.logo = logo.AddComponent<CanvasGroup>();
        return view;
    }

    /// <summary>The template of the SDK splash (no studio mark).</summary>
    public static SceneObject Build()
    {
        var view = BuildSplash<SplashScreen>("Splash");
        view.sublogo!.SceneObject.SetActive(false);
        // With the reference cleared, OnLoaded and both fades skip the studio mark, which stays in
        // the tree as an inactive object.
        view.sublogo = null;
        return view.SceneObject;
    }
}
