namespace Zephyrdune.Game.App;

public sealed partial class GameApplication
{
    /// <summary>The ad mediation; none until the ads service installs itself (then no ad is ever shown).</summary>
    public IAdMediation? adMediation;

    /// <summary>The banner has been asked for.</summary>
    public bool isShowBanner;

    public void CheckGameScriptTrigger(string name, bool force)
    {
    }
}
