namespace Zephyrdune.Game.Sdk;

/// <summary>A scene component that exists once and goes with its scene; a later copy destroys itself.</summary>
public abstract class SceneSingleton<T> : SingletonComponent<T> where T : SceneSingleton<T>
{
    private protected sealed override bool KeepAcrossLoads => false;
}
