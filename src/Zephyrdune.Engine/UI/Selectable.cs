using Zephyrdune.Engine.UI.Events;

namespace Zephyrdune.Engine.UI;

/// <summary>Base of the interactive widgets: interactable state and the press feedback (a colour tint on the target graphic).</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    /// <summary>False ignores input and shows the disabled tint.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            UpdateTint();
        }
    }

    /// <summary>The graphic tinted by state (usually the widget's background image).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Tint while idle.</summary>
    public Color NormalColor { get; set; } = Color.White;
    /// <summary>Tint while pressed.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    /// <summary>Tint while not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while a finger that went down on the widget is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True when interactable and no canvas group above forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!_interactable)
            return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled)
                    continue;
                if (!g.Interactable)
                    return false;
                if (g.IgnoreParentGroups)
                    return true;
            }
        }
        return true;
    }

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        IsPressed = true;
        UpdateTint();
    }

    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        UpdateTint();
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        UpdateTint();
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        UpdateTint();
    }

    /// <summary>Applies the tint of the current state to the target graphic.</summary>
    protected void UpdateTint()
    {
        if (TargetGraphic is null || TargetGraphic.IsDestroyed)
            return;
        TargetGraphic.TintColor = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}
