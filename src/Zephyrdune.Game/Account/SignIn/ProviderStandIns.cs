using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Providers;

namespace Zephyrdune.Game.Account;

/// <summary>How the back-ends reach the provider stand-ins: LocalCloud's address, the local settings file, the main thread, the
/// device's account chooser.</summary>
public static class ProviderStandIns
{
    public static ProviderClientOptions Options() => new()
    {
        BaseAddress = new Uri(GameApplication.DATABASE_URL, UriKind.Absolute),
        ReadSetting = LocalSettings.Get,
        PostToMainThread = MainThread.Post,
        Chooser = ProviderAccountChooser.Device,
    };
}
