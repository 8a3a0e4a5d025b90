namespace Zephyrdune.Game.Sdk.Startup;

/// <summary>The persistent component that owns the cloud start-up step (<see cref="FirebaseManagerImpl"/>).</summary>
public sealed class FirebaseManager : SingletonPersistent<FirebaseManager>
{
    /// <summary>The step this component created at its start; null before.</summary>
    public FirebaseManagerImpl? impl { get; private set; }

    protected override void Start()
    {
        impl = new FirebaseManagerImpl();
        impl.Init();
    }
}
