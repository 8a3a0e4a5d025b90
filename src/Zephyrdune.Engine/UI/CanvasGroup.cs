namespace Zephyrdune.Engine.UI;

/// <summary>Opacity and input settings for an object and everything below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Opacity multiplied into every graphic below (0 to 1).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes every selectable below non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets pointer hits pass through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True stops the groups above from applying here.</summary>
    public bool IgnoreParentGroups { get; set; }
}
