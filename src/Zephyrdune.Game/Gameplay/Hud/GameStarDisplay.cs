/*
 * Drives one star's images and position through references that may be missing; a setter whose
 * target is null does nothing, so callers need not tell star kinds apart.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.Gameplay.Hud;

/// <summary>One star icon of a star bar: an active or inactive sprite and a partial fill.</summary>
public sealed class GameStarDisplay : Behaviour
{
    public Sprite? activeSprite;
    public Sprite? inactiveSprite;
    public Image? image;
    public Image? fillImage;
    public RectTransform? rectTransform;

    /// <summary>
    /// Swaps the sprite only; the scene object stays shown and the fill keeps its amount.
    /// </summary>
    public void SetActive(bool value)
    {
        if (image is not null)
        {
            image.Sprite = value ? activeSprite : inactiveSprite;
        }
    }

    public void SetFill(float value)
    {
        if (fillImage is not null)
        {
            fillImage.FillAmount = value;
        }
    }

    /// <summary>The current fill, 0 without a fill image.</summary>
    public float GetFill() => fillImage?.FillAmount ?? 0f;

    public void SetX(float x)
    {
        if (rectTransform is not null)
        {
            rectTransform.AnchoredPosition = new Vector2(x, rectTransform.AnchoredPosition.Y);
        }
    }

    public void SetY(float y)
    {
        if (rectTransform is not null)
        {
            rectTransform.AnchoredPosition = new Vector2(rectTransform.AnchoredPosition.X, y);
        }
    }

    /// <summary>
    /// Removes the whole star object, not just this component.
    /// </summary>
    public void Destroy() => Destroy(SceneObject);

    /// <summary>
    /// Replaces any value assigned earlier, and leaves null on a plain transform; until this runs,
    /// SetX and SetY have nothing to move unless the field was set by hand.
    /// </summary>
    protected override void Awake() => rectTransform = Transform as RectTransform;
}
