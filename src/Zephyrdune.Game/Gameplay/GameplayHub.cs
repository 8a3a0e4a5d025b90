using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Gameplay;

/// <summary>Where run code reaches the application hub: the one set here, else the running <see cref="GameApplication"/>.</summary>
public static class GameplayHub
{
    private static IGameplayHub? _current;
    private static GameApplicationHub? _adapter;

    /// <summary>The hub, or null while there is none.</summary>
    public static IGameplayHub? Current
    {
        get
        {
            if (_current is not null)
            {
                return _current;
            }
            var hub = GameApplication.Instance;
            if (hub is null)
            {
                return null;
            }
            if (_adapter?.Hub != hub)
            {
                _adapter = new GameApplicationHub(hub);
            }
            return _adapter;
        }
        set => _current = value;
    }
}
