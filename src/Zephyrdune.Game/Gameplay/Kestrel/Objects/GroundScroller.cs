using System.Numerics;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Game.Gameplay.Kestrel;

/// <summary>
/// The ground under the runner: it travels with the runner and scrolls its texture by the distance run, so the track
/// seems to pass beneath. The game calls <see cref="Forward"/> with the same clock advance that moves the runner.
/// </summary>
public sealed class GroundScroller : GameItem
{
    public const float adjustment = 0.05f;
    public const string MAIN_TEX = "_MainTex";

    public MeshRenderer? meshRenderer;
    public Material? material;

    /// <summary>The texture's scroll position, from 0 up to 1.</summary>
    public float scroll;

    /// <summary>Scrolls by a clock advance in beatmap units.</summary>
    public void Forward(float delta)
    {
        if (game is not { } g)
            return;
        // Its own copy of the material, taken at the first scroll (the renderer is set after the component is made).
        material ??= meshRenderer?.Material;
        var s = scroll + g.GAME_SPEED * delta * adjustment;
        scroll = s - MathF.Floor(s);
        material?.SetTextureOffset(MAIN_TEX, new Vector2(0, -scroll));
    }
}
