using System.Collections.Concurrent;

namespace Zephyrdune.Platform.Android;

/// <summary>Stand-in of the maker's native ad-guard plugin. Its entry class has one static method, "initialize", taking the
/// activity, a user id, a token and whether the game waits for an answer; when it does, the plugin answers later, from a
/// thread of its own, with "onInitFinished" on the scene object "VantoroAdguard" through the player's message bridge.</summary>
public static class AdguardPlugin
{
    /// <summary>The entry class's fully qualified name.</summary>
    public const string ClassName = "com.vantoro.adguard.VantoroAdguard";

    /// <summary>The scene object the plugin answers on, and the method it calls there.</summary>
    public const string CallbackObject = "VantoroAdguard";
    public const string CallbackMethod = "onInitFinished";

    /// <summary>One call of "initialize", as the plugin received it (the token is never kept).</summary>
    public sealed record Start(string UserId, bool HasCallback);

    private static readonly ConcurrentQueue<Start> Starts = new();

    /// <summary>The starts received in this process, oldest first.</summary>
    public static IReadOnlyList<Start> Received => Starts.ToArray();

    /// <summary>Makes the entry class available to <see cref="AndroidClass"/>.</summary>
    internal static void Register() => AndroidClass.Register(ClassName, Call);

    private static object? Call(string method, object?[] args)
    {
        if (method != "initialize")
            throw new MissingMethodException(ClassName, method);
        if (args.Length != 4 || args[0] is not AndroidActivity || args[1] is not string userId || args[2] is not string token || args[3] is not bool hasCallback)
            throw new ArgumentException("initialize takes (activity, user id, token, has callback).", nameof(args));
        Initialize(userId, token, hasCallback);
        return null;
    }

    private static void Initialize(string userId, string token, bool hasCallback)
    {
        Starts.Enqueue(new Start(userId, hasCallback));
        if (!hasCallback)
            return;
        ThreadPool.QueueUserWorkItem(_ => AndroidPlayer.SendMessage(CallbackObject, CallbackMethod, "initialized"));
    }
}
