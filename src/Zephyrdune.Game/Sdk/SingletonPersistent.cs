namespace Zephyrdune.Game.Sdk;

/// <summary>A scene component that exists once and is kept across scene loads (made a root object); a later copy destroys itself.</summary>
public abstract class SingletonPersistent<T> : SingletonComponent<T> where T : SingletonPersistent<T>
{
    private protected sealed override bool KeepAcrossLoads => true;
}
