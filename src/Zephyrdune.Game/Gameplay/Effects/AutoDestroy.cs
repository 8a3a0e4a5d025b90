using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>Destroys its object <see cref="time"/> seconds after it starts.</summary>
public sealed class AutoDestroy : Behaviour
{
    public float time;

    protected override void Start() => Destroy(SceneObject, time);
}
