/*
 * Shifts the X of a raw image's UV rectangle each frame, keeping the Y and size read in Awake.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>Scrolls a raw image's UV rectangle sideways, <see cref="speed"/> widths per second.</summary>
public sealed class AutoScrollUV : Behaviour
{
    public RawImage? image;
    public float speed = 1f;
    private Rect _uv = new(0, 0, 1, 1);

    protected override void Awake()
    {
        image ??= GetComponent<RawImage>();
        if (image is not null)
        {
            _uv = image.UvRect;
        }
    }

    protected override void Update()
    {
        if (image is null)
        {
            return;
        }
        // Wrapping keeps X small: 0.95 plus 0.1 becomes 0.05. A negative speed scrolls the other
        // way, with X between -1 and 0.
        var x = (_uv.X + Clock.DeltaTime * speed) % 1f;
        _uv = _uv with { X = x };
        image.UvRect = _uv;
    }
}
