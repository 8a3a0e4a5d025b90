using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>Animation events that hide and show their own object.</summary>
public sealed class GameObjectActiveSetter : Behaviour
{
    public void Hide() => SceneObject.SetActive(false);

    public void Show() => SceneObject.SetActive(true);
}
