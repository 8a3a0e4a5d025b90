using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>A promotion button for a picture drawn under a mask (a scroll list's viewport): the cell goes to the rendering
/// material's main texture, where the masking sees it.</summary>
public sealed class MaskableCrossPromo : CrossPromoButton
{
    /// <summary>The material the picture is drawn with under its mask.</summary>
    public Material? MaterialForRendering => imageMaterial;

    public override void UpdateCrossPromoFrame() => ShowCell("_MainTex", MaterialForRendering);
}
