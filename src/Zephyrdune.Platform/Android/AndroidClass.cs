using System.Collections.Concurrent;

namespace Zephyrdune.Platform.Android;

/// <summary>A handle on a native class of a plugin, opened by its fully qualified name, through which its static methods are
/// called; it holds a native reference until it is released.</summary>
public sealed class AndroidClass : IDisposable
{
    private static readonly ConcurrentDictionary<string, Func<string, object?[], object?>> Classes = new(StringComparer.Ordinal);
    private static int _open;
    private readonly Func<string, object?[], object?> _methods;
    private bool _released;

    // The stand-in plugins of this build.
    static AndroidClass() => AdguardPlugin.Register();

    /// <summary>Opens the class; a name no plugin of this build provides fails as a missing class does.</summary>
    public AndroidClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        if (!Classes.TryGetValue(className, out var methods))
            throw new TypeLoadException("No native class " + className + " in this build.");
        _methods = methods;
        ClassName = className;
        Interlocked.Increment(ref _open);
    }

    public string ClassName { get; }

    /// <summary>Handles opened and not yet released, over every class.</summary>
    public static int OpenHandles => Volatile.Read(ref _open);

    /// <summary>Calls the class's static method <paramref name="method"/>; its exception reaches the caller.</summary>
    public object? CallStatic(string method, params object?[] args)
    {
        ObjectDisposedException.ThrowIf(_released, this);
        ArgumentException.ThrowIfNullOrEmpty(method);
        return _methods(method, args ?? []);
    }

    /// <summary>Releases the native reference.</summary>
    public void Dispose()
    {
        if (_released)
            return;
        _released = true;
        Interlocked.Decrement(ref _open);
    }

    /// <summary>Makes a plugin's class known under its name (each stand-in plugin registers its own).</summary>
    internal static void Register(string className, Func<string, object?[], object?> methods) => Classes[className] = methods;
}
