/*
 * Blends matching colours of two palette entries and writes the results into a material's named
 * properties. Game.ApplyColors passes entries a and b with a fraction f; the pack's Apply sends
 * the colour pairs through ColorPack.Set, which mixes them with Lerp and stores the result. At f =
 * 0 the material shows a, and it nears b as f nears 1. The packs are immutable, so the material is
 * all that changes.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Game.Gameplay.Skyvault;

internal static class ColorPack
{
    /// <summary>
    /// Alpha is mixed like the other channels. f is not clamped, so callers keep it within 0 to 1:
    /// a channel going from 0.2 to 0.6 gives 0.3 at f = 0.25, but 0.8 at f = 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float f) =>
        new(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);

    public static void Set(Material m, string name, Color a, Color b, float f) => m.SetColor(name, Lerp(a, b, f));
}

/// <summary>Colours of the first block material: top and bottom gradients and the shadow.</summary>
public readonly record struct ColorPack_01(Color _Color1_T, Color _Color2_T, Color _Color1_B, Color _Color2_B, Color _ShadowColor)
{
    public static void Apply(Material m, ColorPack_01 a, ColorPack_01 b, float f)
    {
        // The property names must match those the block material is set up with in SkyvaultScene;
        // a name changed on one side stops that colour from following the cycle.
        ColorPack.Set(m, "_Color1_T", a._Color1_T, b._Color1_T, f);
        ColorPack.Set(m, "_Color2_T", a._Color2_T, b._Color2_T, f);
        ColorPack.Set(m, "_Color1_B", a._Color1_B, b._Color1_B, f);
        ColorPack.Set(m, "_Color2_B", a._Color2_B, b._Color2_B, f);
        ColorPack.Set(m, "_ShadowColor", a._ShadowColor, b._ShadowColor, f);
    }
}

/// <summary>Colours of the second block material: bottom, left and right gradients.</summary>
public readonly record struct ColorPack_02(Color _Color1_B, Color _Color2_B, Color _Color1_L, Color _Color2_L, Color _Color1_R, Color _Color2_R)
{
    public static void Apply(Material m, ColorPack_02 a, ColorPack_02 b, float f)
    {
        ColorPack.Set(m, "_Color1_B", a._Color1_B, b._Color1_B, f);
        ColorPack.Set(m, "_Color2_B", a._Color2_B, b._Color2_B, f);
        ColorPack.Set(m, "_Color1_L", a._Color1_L, b._Color1_L, f);
        ColorPack.Set(m, "_Color2_L", a._Color2_L, b._Color2_L, f);
        ColorPack.Set(m, "_Color1_R", a._Color1_R, b._Color1_R, f);
        ColorPack.Set(m, "_Color2_R", a._Color2_R, b._Color2_R, f);
    }
}

/// <summary>The background's two colours.</summary>
public readonly record struct ColorPack_03(Color _Color1, Color _Color2)
{
    public static void Apply(Material m, ColorPack_03 a, ColorPack_03 b, float f)
    {
        ColorPack.Set(m, "_Color1", a._Color1, b._Color1, f);
        ColorPack.Set(m, "_Color2", a._Color2, b._Color2, f);
    }
}

/// <summary>Inner and rim colours of a rimmed material.</summary>
public readonly record struct ColorPack_PolyRIM(Color InnerColor, Color RimColor)
{
    public static void Apply(Material m, ColorPack_PolyRIM a, ColorPack_PolyRIM b, float f)
    {
        // The property names carry a leading underscore that the record's members lack.
        ColorPack.Set(m, "_InnerColor", a.InnerColor, b.InnerColor, f);
        ColorPack.Set(m, "_RimColor", a.RimColor, b.RimColor, f);
    }
}
