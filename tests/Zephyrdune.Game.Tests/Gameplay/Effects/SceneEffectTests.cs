/*
 * Checks the small scene effects, some by running the host's frames, with 60 to the second, and
 * others by calling them directly. The constructor installs a new FakeHub in the static
 * GameplayHub.Current for each test. Dispose removes it and resets the fog colour, because both
 * are static and would carry over into later tests. Group and Near support the colour and bounce
 * tests.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Particles;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Effects;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.Gameplay.Effects;

public sealed class SceneEffectTests : EngineTest
{
    /// <summary>
    /// Kept in a field so that a test can switch the hub's fog setting after the constructor has
    /// installed it.
    /// </summary>
    private readonly FakeHub _hub = new();

    public SceneEffectTests() => GameplayHub.Current = _hub;

    public override void Dispose()
    {
        GameplayHub.Current = null;
        RenderSettings.FogColor = new Color(0.5f, 0.5f, 0.5f);
        base.Dispose();
    }

    /// <summary>
    /// With scales 1 to 2 and a 4 second period the curve is 1.5 + 0.5 * sin(2π * t / 4): 60 frames
    /// are a quarter period and give 2, and 180 frames give 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f)]
    [InlineData(60, 2f)]
    [InlineData(120, 1.5f)]
    [InlineData(180, 1f)]
    public void Pulse_FollowsASineBetweenItsScales(int frames, float scale)
    {
        var holder = new SceneObject("pulse");
        // The holder stays inactive until the fields are set, so the component does not start with
        // its default values.
        holder.SetActive(false);
        var pulse = holder.AddComponent<AutoPulse>();
        (pulse.minScale, pulse.maxScale, pulse.period) = (1f, 2f, 4f);
        holder.SetActive(true);

        // The extra frame makes the 0 case run at all. It shifts the scale by about 0.013 at most,
        // which the one-decimal check absorbs.
        Host.RunFrames(frames + 1);

        Assert.Equal(scale, holder.Transform.LocalScale.X, 1);
    }

    [Fact]
    public void Bounce_MovesBetweenItsOffsetsAroundItsStart()
    {
        var holder = new SceneObject("bounce");
        holder.Transform.LocalPosition = new Vector3(5, 0, 0);
        holder.SetActive(false);
        var bounce = holder.AddComponent<AutoBounce>();
        (bounce.minOffset, bounce.maxOffset, bounce.cycleTime) = (new Vector3(0, -1, 0), new Vector3(0, 1, 0), 4f);
        holder.SetActive(true);

        // About a quarter of the 4 second cycle, where the offset peaks at +1. The start's x of 5
        // must survive, since the offsets are added to the start position.
        Host.RunFrames(61);

        Assert.Equal(new Vector3(5, 1, 0), holder.Transform.LocalPosition, new Near());
    }

    /// <summary>
    /// A screen of ratio 2 is too wide for 1.5, so the width becomes 1.5 / 2 = 0.75 with (1 - 0.75)
    /// / 2 = 0.125 left at each side. Ratio 0.5 against 1 is too tall and halves the height
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.5f, 0.125f, 0f, 0.75f, 1f)]
    [InlineData(0.5f, 1f, 0f, 0.25f, 1f, 0.5f)]
    [InlineData(1.5f, 1.5f, 0f, 0f, 1f, 1f)]
    public void CameraCrop_KeepsTheTargetRatio(float screen, float target, float x, float y, float w, float h)
    {
        var crop = new SceneObject("camera").AddComponent<Camera>().SceneObject.AddComponent<CameraCrop>();

        crop.UpdateCrop(screen, target);

        Assert.Equal(new Rect(x, y, w, h), crop.camera!.Rect);
        crop.ResetCrop();
        Assert.Equal(new Rect(0, 0, 1, 1), crop.camera.Rect);
    }

    /// <summary>
    /// Each variation gives the material and the fog the same colour, so one value checks both. The
    /// default holds no fog colour.
    /// </summary>
    private static ColorChangeGroup Group(Material[] materials, params Color[] variations) => new()
    {
        materials = materials,
        variation = variations.Select(c => new ColorParams([new ColorParam(COLOR_PARAM._ColorTop, c), new ColorParam(COLOR_PARAM._Fog_Color, c)])).ToArray(),
        defaultColor = new ColorParams([new ColorParam(COLOR_PARAM._ColorTop, Color.White)]),
    };

    [Fact]
    public void ColorGroup_WrapsTheIndexAndStepsOn()
    {
        var material = new Material();
        var group = Group([material], Color.Red, Color.Green, Color.Blue);

        // Index 3 wraps to 0 among three variations, giving red, and the stored id steps on to 1.
        group.TriggerColorChange(3);
        Assert.Equal((Color.Red, 1), (material.GetColor("_ColorTop"), group.currentID));
        // -1 takes the stored id, 1, and gives green; wrapped as an index it would have been 2,
        // blue.
        group.TriggerColorChange(-1);
        Assert.Equal(Color.Green, material.GetColor("_ColorTop"));
        Assert.Equal(Color.Green, RenderSettings.FogColor);

        new ColorDefination { groups = [group] }.ResetColors();
        Assert.Equal(Color.White, material.GetColor("_ColorTop"));
    }

    [Fact]
    public void ColorGroup_WithoutMaterials_OrWithFogOff_LeavesTheFog()
    {
        var before = RenderSettings.FogColor;
        // A group with no materials must not write the fog, although its variation carries a fog
        // colour.
        Group([], Color.Red).TriggerColorChange(0);
        Assert.Equal(before, RenderSettings.FogColor);

        // Turning fog off skips only the fog: the material still takes the new colour.
        _hub.EnableFog = false;
        var material = new Material();
        Group([material], Color.Blue).TriggerColorChange(0);
        Assert.Equal((before, Color.Blue), (RenderSettings.FogColor, material.GetColor("_ColorTop")));
    }

    [Fact]
    public void LifeCheck_ReportsOncePerCallback()
    {
        var holder = new SceneObject("fx");
        var particles = holder.AddComponent<ParticleSystem>();
        (particles.PlayOnAwake, particles.Duration, particles.StartLifetime, particles.RateOverTime) = (false, 0.1f, 0.1f, 50f);
        var check = holder.AddComponent<ParticleSystemLifeCheck>();
        var reports = 0;
        check.ItemStoppedCallback = _ => reports++;

        check.Play();
        Assert.True(Host.RunUntil(() => reports > 0, 120));
        // The callback was cleared when it fired, so this second play goes unreported. A caller
        // must set it again before each play. The 60 frames outlast the 0.1 seconds of emission
        // plus 0.1 of particle life.
        check.Play();
        Host.RunFrames(60);

        Assert.Equal(1, reports);
        Assert.Null(check.ItemStoppedCallback);
    }

    [Fact]
    public void SmallRelays_DestroyScrollAndToggle()
    {
        var doomed = new SceneObject("doomed");
        doomed.SetActive(false);
        doomed.AddComponent<AutoDestroy>().time = 0.5f;
        doomed.SetActive(true);
        var image = new SceneObject("strip", new RectTransform()).AddComponent<RawImage>();
        image.SceneObject.AddComponent<AutoScrollUV>().speed = 0.6f;
        var heard = new List<string>();
        var relay = new SceneObject("relay").AddComponent<ObjectAnimationEventTrigger>();
        relay.triggerEvent = new ObjectAnimationEventTrigger.TriggerEvent();
        relay.triggerEvent.AddListener(heard.Add);
        var setter = new SceneObject("toggled").AddComponent<GameObjectActiveSetter>();

        // One second: past the 0.5 second destroy time, and enough for 0.6 a second to scroll the
        // strip by 0.6.
        Host.RunFrames(60);
        relay.Trigger("flash");
        setter.Hide();

        Assert.True(doomed.IsDestroyed);
        Assert.Equal(0.6f, image.UvRect.X, 2);
        Assert.Equal(["flash"], heard);
        Assert.False(setter.SceneObject.ActiveSelf);
        setter.Show();
        Assert.True(setter.SceneObject.ActiveSelf);
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 0.02f;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a distance tolerance only a
        /// constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
