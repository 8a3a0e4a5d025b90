using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.UI.Views;

/// <summary>The start of every view template: a full-screen root with a group opacity and the view component.</summary>
public static class ViewTemplate
{
    /// <summary>The root object and its view; <paramref name="animated"/> adds the theme's fade-and-pop animation.</summary>
    public static T Create<T>(string name, bool animated = false, bool fullscreen = true) where T : UIView, new()
    {
        var root = new SceneObject(name, new RectTransform());
        ((RectTransform)root.Transform).Stretch();
        root.AddComponent<CanvasGroup>();
        if (animated)
        {
            var animator = root.AddComponent<ViewAnimator>();
            animator.showTransition = ViewAnimator.Transition.Scale;
            animator.hideTransition = ViewAnimator.Transition.Fade;
        }
        var view = root.AddComponent<T>();
        view.isFullscreen = fullscreen;
        return view;
    }

    /// <summary>A themed message box: dimmed backdrop, panel, title and text; returns the panel for the buttons.</summary>
    public static (Image Panel, Label Title, Label Content) MessageBox(Transform root, float height = 860f)
    {
        var panel = ThemedUI.Popup(root, new Vector2(900f, height));
        var title = ThemedUI.Text(panel.Transform, "Title", "", TypeScale.Title, Palette.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -110f), new Vector2(800f, 110f));
        var content = ThemedUI.Text(panel.Transform, "Content", "", TypeScale.Body, Palette.TextSecondary);
        content.WordWrap = true;
        content.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 40f), new Vector2(-120f, -440f));
        return (panel, title, content);
    }
}
