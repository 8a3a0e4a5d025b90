using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;

namespace Zephyrdune.Game.Gameplay.Characters;

/// <summary>A run character's model, made once however often its game registers the character.</summary>
public sealed class RunFigureMount
{
    /// <summary>Builds the model in place of the character controller; a test may hand in its own.</summary>
    public Func<Transform, SceneObject?>? modelFactory;
    private bool _started;

    /// <summary>Starts building the model under <paramref name="parent"/> on <paramref name="owner"/>'s routines, the first time only.</summary>
    public void Start(Behaviour owner, Transform parent, Func<AnimatorController?> controller, Action<SceneObject> take)
    {
        if (_started)
            return;
        _started = true;
        owner.StartRoutine(RunFigure.Build(() => modelFactory, parent, controller, take));
    }
}
