using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Particles;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.Gameplay.Effects;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.Gameplay;

/// <summary>The pieces both modes' gameplay scenes are built from: the camera riding with the character, the sky behind
/// it, the sun, the judgement bursts and the hit flash.</summary>
public static class SceneKit
{
    /// <summary>The character controller the figures are built by, made once for the first scene that needs it.</summary>
    public static void EnsureCharacterController()
    {
        if (Characters.CharacterController.Instance is null)
            new SceneObject("CharacterController").AddComponent<Characters.CharacterController>();
    }

    /// <summary>The main camera, riding with <paramref name="rider"/> at the given local pose, its backdrop the theme's.</summary>
    public static Transform CameraRig(Transform rider, Vector3 position, Vector3 angles)
    {
        var cameraObject = new SceneObject("MainCamera");
        cameraObject.Transform.SetParent(rider, false);
        cameraObject.Transform.LocalPosition = position;
        cameraObject.Transform.LocalEulerAngles = angles;
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Palette.BackgroundBottom;
        camera.FieldOfView = 60;
        camera.FarClipPlane = 400;
        return cameraObject.Transform;
    }

    /// <summary>The sky's gradient material, which the colour changes drive.</summary>
    public static Material SkyMaterial() => new("bg_01") { ColorProperty = "_Color2", TopColorProperty = "_Color1", Lit = false };

    /// <summary>The sky: a wide quad far ahead of the camera, riding with it.</summary>
    public static void Sky(Transform camera, Material material)
    {
        var o = new SceneObject("Sky");
        o.Transform.SetParent(camera, false);
        o.Transform.LocalPosition = new Vector3(0, 0, 300);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Quad("Sky", 800, 500);
        r.SharedMaterial = material;
    }

    /// <summary>The low sun and the ambient light of both courses.</summary>
    public static void Sun()
    {
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        light.Intensity = 1.1f;
        RenderSettings.AmbientLight = new Color(0.45f, 0.42f, 0.6f);
    }

    /// <summary>A judgement burst, stopped and inactive until a hit plays it; it reports its end through its life check.</summary>
    public static SceneObject Burst(string name, Color color, int count)
    {
        var o = new SceneObject(name);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Duration = 0.6f;
        ps.StartLifetime = 0.6f;
        ps.StartSpeed = 4f;
        ps.StartSize = 0.16f;
        ps.StartSizeSpread = 0.08f;
        ps.StartColor = color;
        ps.EndColor = color.WithAlpha(0);
        ps.ConeAngle = 70;
        ps.ShapeRadius = 0.5f;
        ps.GravityModifier = 0.6f;
        ps.MaxParticles = 64;
        ps.Bursts.Add(new ParticleBurst(0, count));
        o.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        // Created playing (its start hook ran before the settings above); it plays only when a hit takes it.
        ps.Stop(true, clear: true);
        var check = o.AddComponent<ParticleSystemLifeCheck>();
        check.pSystem = ps;
        o.SetActive(false);
        return o;
    }

    /// <summary>The hit flash of a course object, its materials' flash copies prepared up front.</summary>
    public static HitFlash Flash(SceneObject root)
    {
        var flash = root.AddComponent<HitFlash>();
        flash.Prepare();
        return flash;
    }
}
