using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;

namespace Zephyrdune.Game.Gameplay.Characters;

/// <summary>Builds a run's figure for both modes: the active character's model, or the built-in figure when it has none.</summary>
public static class RunFigure
{
    /// <summary>
    /// Waits until a model can be made (a test's own factory, else the character controller), makes it under
    /// <paramref name="parent"/> and hands it to <paramref name="take"/>. Without a model the run would have no figure to
    /// carry or judge while its clock runs on; the built-in figure, driven by the mode's controller, stands in.
    /// </summary>
    public static IEnumerator Build(Func<Func<Transform, SceneObject?>?> factory, Transform parent, Func<AnimatorController?> controller, Action<SceneObject> take)
    {
        while (factory() is null && CharacterController.Instance is null)
            yield return null;
        var model = factory() is { } make ? make(parent) : CharacterController.Instance!.CreateActionCharacter(parent);
        if (model is null)
        {
            Log.Error($"No model for the active character {GameplayHub.Current?.activeCharacterId}; the built-in figure stands in.");
            model = CharacterFigures.Create(0);
            model.Transform.SetParent(parent, false);
            model.GetComponent<ModelController>()?.SetController(controller());
            model.GetComponent<ModelController>()?.SetPlaneShadowVisible(false);
        }
        take(model);
    }
}
