using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay;

/// <summary>The non-generic base of every item a game drives.</summary>
public abstract class BaseGameItem : Behaviour
{
}
