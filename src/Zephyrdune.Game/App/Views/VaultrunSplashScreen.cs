using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.App.Vaultrun;

/// <summary>The game's brand splash: the studio mark with the brand sound, then the game's logo; a fast mode shortens
/// every fade to 0.1 s (used when returning to the splash).</summary>
public sealed class SplashScreen : UI.Views.SplashScreen
{
    public new const string TemplatePath = "UI/Views/SplashScreen";

    /// <summary>Every fade lasts 0.1 s instead of the fading time.</summary>
    public bool fastMode;

    public void SetFastMode(bool value) => fastMode = value;

    private float T => fastMode ? 0.1f : fadingTime;

    protected override float HideFadeTime => T;

    protected override IEnumerator FadingIn()
    {
        isInMenuTransision = true;
        float t = T;
        StartRoutine(Fade(sublogo, 1f, t));
        yield return new WaitForSeconds(0.1f);
        sonicBrand = BrandSound.Play(SceneObject);
        yield return new WaitForSeconds(1f);
        StartRoutine(Fade(sublogo, 0f, t));
        yield return new WaitForSeconds(t);
        StartRoutine(Fade(logo, 1f, t));
        yield return new WaitForSeconds(2 * t);
        isInMenuTransision = false;
    }

    /// <summary>The template.</summary>
    public static new SceneObject Build() => BuildSplash<SplashScreen>("SplashScreen").SceneObject;
}
