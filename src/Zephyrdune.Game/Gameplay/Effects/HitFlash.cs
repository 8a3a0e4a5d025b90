using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>
/// Lights a course object up when it is hit and lets it fade back. For the flash each of its renderers draws with a copy
/// of its material, coloured from the shared material's current colours toward the flash colour, so the shared
/// materials (which the colour cycling drives) and every other copy stay as they are. The copies are made once by
/// <see cref="Prepare"/>; a flash and its frames allocate nothing.
/// </summary>
public sealed class HitFlash : Behaviour
{
    /// <summary>Seconds a flash takes to fade out.</summary>
    public float duration = 0.35f;

    private MeshRenderer[] _renderers = [];
    private Material[] _shared = [];
    private Material[] _flash = [];
    private Color _color;
    private float _strength;
    private float _time = -1f;

    /// <summary>True from a flash until it has faded out.</summary>
    public bool IsFlashing => _time >= 0f;

    /// <summary>How far the surfaces are toward the flash colour now (0 when not flashing).</summary>
    public float Level => _time < 0f ? 0f : _strength * Falloff(_time / duration);

    /// <summary>The colour of the current (or last) flash.</summary>
    public Color FlashColor => _color;

    /// <summary>Takes the renderers under this object and makes their flash materials; call once the model is built.</summary>
    public void Prepare()
    {
        Restore();
        _renderers = [.. SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.SharedMaterial is not null)];
        _shared = [.. _renderers.Select(r => r.SharedMaterial!)];
        _flash = [.. _shared.Select(m => new Material(m) { Name = m.Name + " (Flash)" })];
    }

    /// <summary>Starts a flash toward <paramref name="color"/>: <paramref name="strength"/> 1 turns the surfaces fully into it at first.</summary>
    public void Flash(Color color, float strength)
    {
        _color = color;
        _strength = Math.Clamp(strength, 0f, 1f);
        _time = 0f;
        for (int i = 0; i < _renderers.Length; i++)
            _renderers[i].SharedMaterial = _flash[i];
        Apply();
    }

    /// <summary>Ends a flash at once (the object goes back to its pool or is shown anew).</summary>
    public void Stop()
    {
        if (_time < 0f)
            return;
        _time = -1f;
        Restore();
    }

    protected override void OnDisable() => Stop();

    protected override void Update() => Step(Clock.DeltaTime);

    /// <summary>Advances the fade by <paramref name="dt"/> seconds; at its end the shared materials are back.</summary>
    public void Step(float dt)
    {
        if (_time < 0f)
            return;
        _time += dt;
        if (_time >= duration)
        {
            Stop();
            return;
        }
        Apply();
    }

    // Fast out, soft tail: the hit reads at once and does not linger into the next landing.
    private static float Falloff(float t)
    {
        var left = 1f - Math.Clamp(t, 0f, 1f);
        return left * left;
    }

    private void Apply()
    {
        var k = Level;
        for (int i = 0; i < _flash.Length; i++)
        {
            var shared = _shared[i];
            var flash = _flash[i];
            flash.SetColor(shared.ColorProperty, Color.Lerp(shared.GetColor(shared.ColorProperty), _color, k));
            if (shared.TopColorProperty is { } top && shared.HasProperty(top))
                flash.SetColor(top, Color.Lerp(shared.GetColor(top), _color, k));
        }
    }

    private void Restore()
    {
        for (int i = 0; i < _renderers.Length; i++)
        {
            if (ReferenceEquals(_renderers[i].SharedMaterial, _flash[i]))
                _renderers[i].SharedMaterial = _shared[i];
        }
    }
}
