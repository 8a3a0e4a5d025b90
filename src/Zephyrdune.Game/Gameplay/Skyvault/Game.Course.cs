using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Game.Gameplay.Skyvault;

// The window of tiles shown around the clock, and the slow cycling of the scene's colours.
public sealed partial class Game
{
    public bool enableColorChanged;
    public float switchTimer = 20f;
    public float colorTicker;
    public int colorIndex;
    public int nextColorIndex = 1;
    public Material? block_02;
    public ColorPack_01[] b02_ColorPacks = [];
    public Material? block_03;
    public ColorPack_02[] b03_ColorPacks = [];
    public Material? bg_01;
    public ColorPack_03[] bgColors = [];

    /// <summary>The backdrop's dune layers, far to near: shades of the sky's colours, darker the nearer.</summary>
    public Material[] skyline = [];
    public Material? characterMaterial;
    public Color[] charShadowColors = [];
    public Material? polySolidRim;
    public ColorPack_PolyRIM[] polyRimColors = [];
    public Material? bg_block_blue_01;
    public ColorPack_PolyRIM[] bgBlockRimColors = [];

    /// <summary>A platform from the pool (a new one when none is free), attached to the game.</summary>
    public MusicPlatform? GetMusicPlatform()
    {
        if (platformPool?.Get() is not { } o || o.GetComponent<MusicPlatform>() is not { } platform)
            return null;
        AddObject(platform);
        return platform;
    }

    public MusicPlatform? GetLastPlatform() => lastPlatform;

    public void OnPlatformHide(SceneObject o) => platformPool?.Deactive(o);

    /// <summary>Shows every tile that the reveal edge, 20 units ahead of the clock position, has reached.</summary>
    public override void UpdateVisiblePoints(float time)
    {
        if (points.Count == 0)
            return;
        var edge = GAME_SPEED * time + SHOW_OFFSET_DISTANCE;
        if (!isEndlessMode)
        {
            while (nextVisiblePoint <= numPoints && nextVisiblePoint < points.Count)
            {
                var p = points[nextVisiblePoint];
                if (!(edge > p.GetZ()))
                    return;
                p.SetVisible(true);
                nextVisiblePoint++;
            }
            return;
        }
        // Bounded by one pass: every tile can be shown at most once per call.
        for (var i = 0; i < numPoints; i++)
        {
            var p = points[nextVisiblePoint];
            if (p.IsVisible() || !(p.GetZ() < edge))
                return;
            p.SetVisible(true);
            nextVisiblePoint = (nextVisiblePoint + 1) % numPoints;
        }
    }

    /// <summary>Hides landed tiles once they lie 10 units behind the clock position; an endless tile moves on one pass.</summary>
    public override void UpdatePendingDismissPoints(float time)
    {
        while (pendingDismissPoints.Count > 0)
        {
            var p = pendingDismissPoints.Peek();
            if (!(GAME_SPEED * time - HIDE_OFFSET_DISTANCE > p.GetZ()))
                return;
            Dismiss(pendingDismissPoints.Dequeue());
        }
    }

    public override void ClearPendingDismissPoints()
    {
        while (pendingDismissPoints.Count > 0)
            Dismiss(pendingDismissPoints.Dequeue());
    }

    private void Dismiss(Point p)
    {
        p.SetVisible(false);
        if (isEndlessMode)
            p.IncreaseLoopCount();
    }

    // ---- colours ---------------------------------------------------------------------------------

    public void InitColor()
    {
        if (enableColorChanged)
            characterMaterial = character?.RequestMaterial();
    }

    public void UpdateColors(float dt)
    {
        if (!enableColorChanged || b02_ColorPacks.Length == 0)
            return;
        colorTicker += dt;
        if (colorTicker >= switchTimer)
        {
            colorTicker -= switchTimer;
            NextID();
        }
        ApplyColors(colorIndex, nextColorIndex, colorTicker / switchTimer);
    }

    public void ResetColors()
    {
        if (!enableColorChanged || b02_ColorPacks.Length == 0)
            return;
        ApplyColors(0, 0, 0);
    }

    public void NextID()
    {
        colorIndex = nextColorIndex;
        nextColorIndex = b02_ColorPacks.Length == 0 ? 0 : (nextColorIndex + 1) % b02_ColorPacks.Length;
    }

    private void ApplyColors(int a, int b, float f)
    {
        if (block_02 is not null && Has(b02_ColorPacks, a, b))
            ColorPack_01.Apply(block_02, b02_ColorPacks[a], b02_ColorPacks[b], f);
        if (block_03 is not null && Has(b03_ColorPacks, a, b))
            ColorPack_02.Apply(block_03, b03_ColorPacks[a], b03_ColorPacks[b], f);
        if (bg_01 is not null && Has(bgColors, a, b))
        {
            ColorPack_03.Apply(bg_01, bgColors[a], bgColors[b], f);
            var top = ColorPack.Lerp(bgColors[a]._Color1, bgColors[b]._Color1, f);
            var horizon = ColorPack.Lerp(bgColors[a]._Color2, bgColors[b]._Color2, f);
            RenderSettings.FogColor = horizon;
            for (var i = 0; i < skyline.Length; i++)
            {
                // Far layers take the horizon's colour with a touch of the sky's top; nearer ones sink towards dark.
                var shade = ColorPack.Lerp(horizon, top, 0.35f + 0.2f * i);
                skyline[i].Color = ColorPack.Lerp(shade, Color.Black, 0.12f + 0.2f * i).WithAlpha(1);
            }
        }
        if (characterMaterial is not null && Has(charShadowColors, a, b))
            characterMaterial.SetColor("_SColor", ColorPack.Lerp(charShadowColors[a], charShadowColors[b], f));
        if (polySolidRim is not null && Has(polyRimColors, a, b))
            ColorPack_PolyRIM.Apply(polySolidRim, polyRimColors[a], polyRimColors[b], f);
        if (bg_block_blue_01 is not null && Has(bgBlockRimColors, a, b))
            ColorPack_PolyRIM.Apply(bg_block_blue_01, bgBlockRimColors[a], bgBlockRimColors[b], f);
    }

    // A palette shorter than the first one is skipped instead of indexed past its end.
    private static bool Has<T>(T[] palette, int a, int b) => a < palette.Length && b < palette.Length;
}
