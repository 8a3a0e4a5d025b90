using Zephyrdune.Game.UI.Events;

namespace Zephyrdune.Game.App;

public sealed partial class GameApplication
{
    /// <summary>True once the push registration was asked for in this run of the app.</summary>
    public bool hasRegisteredPN;

    /// <summary>The selected song index from which the player is registered for push messages; the remote configuration may replace it.</summary>
    public int PushNotificationMinLevel = 15;

    /// <summary>Raised just before <see cref="OnRegisterPN"/>, when set.</summary>
    public BasicEvent? InitFireBaseEvent;

    /// <summary>The index of the selected song.</summary>
    public int selectedIndex;

    /// <summary>Raised at most once per run of the app, when push messages are to be registered.</summary>
    public event Action? OnRegisterPN;

    /// <summary>The index of the selected song.</summary>
    public int GetLevelIndex() => selectedIndex;

    /// <summary>Asks for the push registration the first time the selected song index reaches <see cref="PushNotificationMinLevel"/>.</summary>
    public void RegisterPN()
    {
        if (hasRegisteredPN || GetLevelIndex() < PushNotificationMinLevel)
            return;
        hasRegisteredPN = true;
        InitFireBaseEvent?.Raise();
        OnRegisterPN?.Invoke();
    }
}
