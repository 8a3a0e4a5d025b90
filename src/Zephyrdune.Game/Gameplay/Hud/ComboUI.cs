/*
 * Turns a combo number into a centred row of sprites and copies an animated opacity onto them.
 * ShowCombo lays the value out through UpdateCombo, then fires the show trigger; Hide fires its
 * trigger only if a Show came before it. A layout takes renderers from Numbs in order, counting
 * them in freeId, and ends by switching off the rest and setting the count back to 0.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.Gameplay.Hud;

/// <summary>The combo counter: the multiplication sign and up to three digits drawn edge to edge from a fixed pool of sprite renderers.</summary>
public sealed class ComboUI : Behaviour
{
    /// <summary>Gap between two sprites.</summary>
    public const float spaceBetween = 0f;

    /// <summary>Opacity of the digits while <see cref="shouldUpdateAlpha"/> is set; the counter's animation drives it.</summary>
    public float alpha = 1f;
    public Sprite?[] nums = new Sprite?[10];
    public Sprite? xSymbol;
    /// <summary>
    /// A full layout needs four renderers, three digits and the sign; with fewer, the sprites
    /// placed last are not drawn.
    /// </summary>
    public SpriteRenderer[] Numbs = [];
    public Animator? animator;
    public bool isShow;
    /// <summary>
    /// Enters only the width calculation: nothing here scales the renderers, so their own scale
    /// must match it for the sprites to meet edge to edge.
    /// </summary>
    public float defaultScale = 0.5f;
    public readonly List<Sprite?> sprites = [];
    public bool shouldUpdateAlpha;
    public int freeId;

    public void ShowCombo(int combo)
    {
        UpdateCombo(combo);
        Show();
    }

    /// <summary>Lays the value out centred on the counter: the sign, then the digits, most significant first.</summary>
    public void UpdateCombo(int combo)
    {
        sprites.Clear();
        var v = Math.Min(combo, 999);
        while (v > 0)
        {
            // Digits come off the low end, so the list runs right to left on screen: 123 gives 3,
            // 2, 1, then the sign. A combo of 0 or less leaves only the sign.
            sprites.Add(nums[v % 10]);
            if (v <= 9)
            {
                break;
            }
            v /= 10;
        }
        sprites.Add(xSymbol);
        var m = sprites.Count;
        // An odd count centres the middle sprite on x = 0: for 42 that is the 4, with the sign to
        // its left and the 2 to its right. An even count puts the seam between the two middle
        // sprites there instead.
        if (m % 2 == 1)
        {
            var mid = m / 2;
            if (GetFreeSR() is { } renderer)
            {
                Draw(renderer, sprites[mid], m - mid, 0f);
                PlaceLeft(sprites, mid + 1, -HalfWidth(sprites[mid]));
                PlaceRight(sprites, mid - 1, HalfWidth(sprites[mid]));
            }
        }
        else
        {
            PlaceLeft(sprites, m / 2, 0f);
            PlaceRight(sprites, m / 2 - 1, 0f);
        }
        for (var i = freeId; i < Numbs.Length; i++)
        {
            Numbs[i].SceneObject.SetActive(false);
        }
        freeId = 0;
    }

    public void Show()
    {
        isShow = true;
        shouldUpdateAlpha = true;
        animator?.SetTrigger("show");
    }

    public void Hide()
    {
        if (!isShow)
        {
            return;
        }
        isShow = false;
        animator?.SetTrigger("hide");
    }

    /// <summary>Animation event at the end of the show and hide animations.</summary>
    public void OnEndAnim() => shouldUpdateAlpha = false;

    public void SetPosition(float x, float y, float z) => Transform.Position = new Vector3(x, y, z);

    protected override void Update()
    {
        if (!shouldUpdateAlpha)
        {
            return;
        }
        foreach (var renderer in Numbs)
        {
            if (renderer.SceneObject.ActiveSelf)
            {
                renderer.Color = renderer.Color.WithAlpha(alpha);
            }
        }
    }

    private SpriteRenderer? GetFreeSR()
    {
        if (freeId >= Numbs.Length)
        {
            return null;
        }
        var renderer = Numbs[freeId++];
        if (!renderer.SceneObject.ActiveSelf)
        {
            renderer.SceneObject.SetActive(true);
        }
        return renderer;
    }

    /// <summary>
    /// Here x is the right edge of the next sprite, and it moves on even when no renderer is free.
    /// The sorting order equals the list count minus the index, as in PlaceRight, so each sprite
    /// sorts above its left neighbour.
    /// </summary>
    private void PlaceLeft(List<Sprite?> list, int start, float x)
    {
        var m = list.Count;
        for (int i = start, k = 0; i < m; i++, k++)
        {
            var h = HalfWidth(list[i]);
            if (GetFreeSR() is { } renderer)
            {
                Draw(renderer, list[i], m - start - k, x - h);
            }
            x -= 2 * h;
        }
    }

    private void PlaceRight(List<Sprite?> list, int start, float x)
    {
        var m = list.Count;
        for (int i = start, k = 0; i >= 0; i--, k++)
        {
            var h = HalfWidth(list[i]);
            var position = x + h + spaceBetween;
            if (GetFreeSR() is { } renderer)
            {
                Draw(renderer, list[i], m - start + k, position);
            }
            x = position + h;
        }
    }

    private static void Draw(SpriteRenderer renderer, Sprite? sprite, int order, float x)
    {
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        var position = renderer.Transform.LocalPosition;
        renderer.Transform.LocalPosition = position with { X = x };
    }

    // Half the drawn width of a sprite.
    private float HalfWidth(Sprite? sprite) => sprite is null ? 0f : defaultScale * sprite.Rect.Width / (2f * sprite.PixelsPerUnit);
}
