using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Layout;

/// <summary>Shows its object only on the platforms chosen for it.</summary>
public sealed class PlatformToggle : Behaviour
{
    /// <summary>Settings: whether the object shows on each platform.</summary>
    public bool activeOnDesktop, activeOnAndroid, activeOniOS;

    protected override void Start() => MakeActive();

    /// <summary>Shows or hides the object for the platform the build reports (Android on the desktop build).</summary>
    public void MakeActive() => SceneObject.SetActive(Application.Platform switch
    {
        RuntimePlatform.Android => activeOnAndroid,
        RuntimePlatform.IPhonePlayer => activeOniOS,
        _ => activeOnDesktop,
    });
}
