/*
 * Offsets the main texture of the material taken from the object's renderer in Awake, and does
 * nothing without one.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>Scrolls its renderer's main texture along a direction, one full offset per <see cref="cycleTime"/> seconds.</summary>
public sealed class AutoScrollTexture : Behaviour
{
    public Vector2 scrollDirection;
    public float cycleTime = 1f;
    public Material? material;
    public float curTime;

    protected override void Awake()
    {
        if (GetComponent<Renderer>() is { } renderer)
        {
            material = renderer.Material;
        }
    }

    protected override void Start() => curTime = 0f;

    protected override void Update()
    {
        if (material is null || cycleTime <= 0f)
        {
            return;
        }
        curTime = (curTime + Clock.DeltaTime) % cycleTime;
        // A direction of (1, 0) and a cycle of 4 s give offset 0.25 after one second. The wrap to
        // 0 is seamless on a repeating texture when the direction's components are whole numbers.
        material.MainTextureOffset = scrollDirection * curTime / cycleTime;
    }
}
