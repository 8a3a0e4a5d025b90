using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.UI.Scripts;

/// <summary>The tutorials' full-screen dimming mask: named holes over the elements to touch, which let taps through
/// when asked; a tap anywhere else raises <see cref="EventNames.ClickTutorialScreen"/>.</summary>
public sealed class TutorialMaskPanel : UIView
{
    public const string TemplatePath = "UI/Views/TutorialMaskPanel";

    public sealed class CutoutItem(SceneObject cutout, CutoutClickFilter? filter)
    {
        public SceneObject Cutout { get; } = cutout;

        public CutoutClickFilter? Filter { get; } = filter;
    }

    public Transform? cutoutGroup;
    public CutoutMask? mask;
    public readonly Dictionary<string, CutoutItem> cutoutItems = new(StringComparer.Ordinal);

    /// <summary>Cuts a hole named <paramref name="name"/> over the target; with <paramref name="allowRaycast"/> taps inside
    /// it reach the element below. A name already cut is a script fault: nothing is added.</summary>
    public void AddCutout(string name, RectTransform target, bool allowRaycast)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(target);
        if (cutoutItems.ContainsKey(name))
            throw new InvalidOperationException("the tutorial mask already has a hole named " + name);
        var hole = ThemedUI.Node(cutoutGroup ?? Transform, "Cutout_" + name);
        var cutout = hole.AddComponent<Cutout>();
        cutout.Mask = mask;
        cutout.Target = target;
        CutoutClickFilter? filter = null;
        if (allowRaycast)
        {
            filter = SceneObject.AddComponent<CutoutClickFilter>();
            filter.Cutout = cutout;
        }
        cutoutItems[name] = new CutoutItem(hole, filter);
    }

    public void RemoveCutout(string name)
    {
        if (!cutoutItems.Remove(name, out var item))
            return;
        if (item.Filter is { } filter)
        {
            filter.Cutout = null;
            EngineObject.Destroy(filter);
        }
        item.Cutout.GetComponent<Cutout>()?.Mask = null;
        EngineObject.Destroy(item.Cutout);
    }

    /// <summary>True while the mask stands aside for a popup on the layer below it.</summary>
    public bool IsStandingAside => mask is { Enabled: false };

    // A popup (what the server said of a failed claim, a reward) must be read and answered: while one lies below the mask,
    // the mask neither dims nor takes taps. A hole over an element that is not shown cuts nothing and passes no taps, so
    // a retry that shows only after a failure can have its hole from the start.
    protected override void LateUpdate()
    {
        if (mask is not null)
        {
            bool aside = UIManager.Instance is { } views && !views.IsLayerEmpty(UILayer.OVERLAY);
            if (mask.Enabled == aside)
                mask.Enabled = !aside;
        }
        foreach (var item in cutoutItems.Values)
        {
            if (item.Cutout.GetComponent<Cutout>() is { } cutout && cutout.Target is { } target)
            {
                bool shown = !target.SceneObject.IsDestroyed && target.SceneObject.ActiveInHierarchy;
                if (cutout.Enabled != shown)
                    cutout.Enabled = shown;
            }
        }
    }

    public void OnClick() => EventManager.Instance?.Invoke(EventNames.ClickTutorialScreen);

    public override void OnClose()
    {
        base.OnClose();
        foreach (var name in cutoutItems.Keys.ToList())
            RemoveCutout(name);
    }

    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<TutorialMaskPanel>("TutorialMaskPanel");
        var mask = view.SceneObject.AddComponent<CutoutMask>();
        mask.Color = Palette.Backdrop;
        view.mask = mask;
        var button = view.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(view.OnClick);
        var group = ThemedUI.Node(view.Transform, "Cutouts");
        group.Rect().Stretch();
        view.cutoutGroup = group.Transform;
        return view.SceneObject;
    }
}
