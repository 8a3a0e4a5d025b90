namespace Zephyrdune.Game.Sdk.Startup;

/// <summary>The persistent component that owns the social start-up step (<see cref="FacebookManagerImpl"/>).</summary>
public sealed class FacebookManager : SingletonPersistent<FacebookManager>
{
    /// <summary>The step this component created at its start; null before.</summary>
    public FacebookManagerImpl? impl { get; private set; }

    protected override void Start()
    {
        impl = new FacebookManagerImpl();
        impl.Init();
    }

    protected override void OnApplicationPause(bool pauseStatus) => impl?.OnApplicationPause(pauseStatus);

    protected override void OnDestroy() => impl?.Shutdown();
}
