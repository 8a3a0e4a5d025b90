using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>The scene's warning banner: shows a text and plays its "active" animation.</summary>
public sealed class Warning : SceneSingleton<Warning>
{
    public Animator? animator;
    public Label? warning;

    public void TriggerText(string text)
    {
        animator?.SetTrigger("active");
        if (warning is not null)
        {
            warning.Text = text;
        }
    }
}
