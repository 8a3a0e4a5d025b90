namespace Zephyrdune.Game.Sdk;

/// <summary>A plain object that exists once per process, made by the first read of <see cref="Instance"/>.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    protected static T? _instance;

    public static T Instance => _instance ??= new T();
}
