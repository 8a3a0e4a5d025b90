using System.Reflection;
using Zephyrdune.Engine;

namespace Zephyrdune.Platform.Android;

/// <summary>The engine's Android player class, which holds the current activity and carries native plugins' messages to
/// scene objects.</summary>
public static class AndroidPlayer
{
    /// <summary>The activity the game runs in.</summary>
    public static AndroidActivity CurrentActivity { get; } = new();

    /// <summary>Calls <paramref name="method"/>(<paramref name="message"/>) on every component of the active scene object named
    /// <paramref name="objectName"/> that has such a public method, on the main thread at its next drain; any thread may send.
    /// A message to an object or a method that does not exist is logged and dropped, as the player does.</summary>
    public static void SendMessage(string objectName, string method, string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        MainThread.Post(() => Deliver(objectName, method, message));
    }

    private static void Deliver(string objectName, string method, string message)
    {
        if (SceneObject.Find(objectName) is not { } target)
        {
            Log.Warning($"Native message {method} for '{objectName}': no such object.");
            return;
        }
        bool delivered = false;
        foreach (var component in target.Components.ToArray())
        {
            var handler = component.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (handler is null)
                continue;
            delivered = true;
            handler.Invoke(component, [message]);
        }
        if (!delivered)
            Log.Warning($"Native message {method} for '{objectName}': no receiver.");
    }
}
