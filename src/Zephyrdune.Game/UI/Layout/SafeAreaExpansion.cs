using System.Numerics;

namespace Zephyrdune.Game.UI.Layout;

/// <summary>Stretches its object over the parent and, on the chosen sides, out of the safe area to the screen edge.</summary>
public sealed class SafeAreaExpansion : SafeAreaBehaviour
{
    /// <summary>Settings: the sides that reach out to the screen edge.</summary>
    public bool isTop, isBottom, isLeft, isRight;

    protected override void UpdateLayout()
    {
        var rt = SelfRectTransform;
        if (rt is null || !(isTop || isBottom || isLeft || isRight))
            return;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        SafeAreaUtility.GetOutsideOffset(Transform, out var min, out var max);
        var offsetMin = rt.OffsetMin;
        var offsetMax = rt.OffsetMax;
        if (isLeft)
            offsetMin.X = -min.X;
        if (isBottom)
            offsetMin.Y = -min.Y;
        if (isRight)
            offsetMax.X = -max.X;
        if (isTop)
            offsetMax.Y = -max.Y;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
    }
}
