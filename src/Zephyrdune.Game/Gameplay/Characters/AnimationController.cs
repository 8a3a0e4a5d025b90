using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;

namespace Zephyrdune.Game.Gameplay.Characters;

/// <summary>A named clip with its animation, as listed on an animation manager.</summary>
public sealed record AnimationClipData(string name, AnimationClip clip);

/// <summary>
/// A small clip mixer over the engine's hand-evaluated mixer: plays named clips with cross-fades. Clips that fade out hold
/// their pose (they are paused) while their weight falls; time advances only when <see cref="Update"/> evaluates.
/// </summary>
public sealed class AnimationController
{
    public AnimationMixer? mixerPlayable;
    public readonly Dictionary<string, int> clipNameMap = new(StringComparer.Ordinal);
    public float[] clipTimes = [];
    public int activeClipId = -1;
    public bool isInTransition;
    public float transitionTime;
    public float transitionTimer;
    public readonly List<(int id, float weight)> transitionAnimationList = [];

    /// <summary>Builds the mixer: one paused input of weight 0 per clip, in list order; no clip active.</summary>
    public void Init(Animator? animator, IReadOnlyList<AnimationClipData> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        mixerPlayable = new AnimationMixer(animator);
        clipNameMap.Clear();
        clipTimes = new float[clips.Count];
        for (var i = 0; i < clips.Count; i++)
        {
            clipNameMap[clips[i].name] = i;
            clipTimes[i] = clips[i].clip.Length;
            mixerPlayable.AddInput(clips[i].clip);
        }
        isInTransition = false;
        transitionTime = transitionTimer = 0;
        transitionAnimationList.Clear();
        activeClipId = -1;
    }

    public void SetAnimator(Animator? animator)
    {
        if (mixerPlayable is not null)
            mixerPlayable.Output = animator;
    }

    public void Destroy()
    {
        mixerPlayable?.Destroy();
        mixerPlayable = null;
    }

    public int GetClipId(string name) => clipNameMap.TryGetValue(name, out var id) ? id : -1;

    public bool HasClip(string name) => clipNameMap.ContainsKey(name);

    /// <summary>Starts the named clip from its beginning, cross-fading from what played; false for an unknown name or the active clip.</summary>
    public bool PlayClip(string name, float crossFade)
    {
        var id = GetClipId(name);
        if (id == -1 || id == activeClipId || mixerPlayable is not { } mixer)
            return false;
        var previous = activeClipId;
        activeClipId = id;
        if (previous == -1)
            crossFade = 0;
        else
            mixer.Pause(previous);
        mixer.SetTime(id, 0);
        mixer.Play(id);
        if (crossFade <= 0)
        {
            isInTransition = false;
            transitionTimer = transitionTime = 0;
            if (previous != -1)
                mixer.SetWeight(previous, 0);
            ClearFading();
            mixer.SetWeight(id, 1);
            return true;
        }
        var r = 1f;
        if (isInTransition)
        {
            r = Math.Clamp(transitionTime > 0 ? transitionTimer / transitionTime : 1, 0, 1);
            for (var i = 0; i < transitionAnimationList.Count; i++)
            {
                var (fid, w) = transitionAnimationList[i];
                transitionAnimationList[i] = (fid, w * (1 - r));
                mixer.SetWeight(fid, w * (1 - r));
            }
        }
        RemoveFading(previous, id);
        transitionAnimationList.Add((previous, r));
        mixer.SetWeight(previous, r);
        mixer.SetWeight(id, 0);
        transitionTime = crossFade;
        transitionTimer = 0;
        isInTransition = true;
        return true;
    }

    public bool IsPlaying() => activeClipId != -1;

    public void SetClipTime(int id, float time) => mixerPlayable?.SetTime(id, time);

    public void SetClipNormalizedTime(int id, float time) => mixerPlayable?.SetTime(id, time * clipTimes[id]);

    public void SetClipWeight(int id, float weight) => mixerPlayable?.SetWeight(id, weight);

    public float GetClipTime(int id) => mixerPlayable?.GetTime(id) ?? 0;

    public float GetClipTime() => activeClipId == -1 ? 0 : GetClipTime(activeClipId);

    public float GetClipEndTime(int id) => clipTimes[id];

    public float GetClipEndTime(string name) => GetClipId(name) is var id && id >= 0 ? clipTimes[id] : 0;

    public float GetClipNormalizedTime(int id) => clipTimes[id] > 0 ? GetClipTime(id) / clipTimes[id] : 1;

    public float GetClipNormalizedTime() => activeClipId == -1 ? 0 : GetClipNormalizedTime(activeClipId);

    public bool IsAtEndClip() => activeClipId == -1 || GetClipTime(activeClipId) >= clipTimes[activeClipId];

    public bool IsAtEndClip(float time) => activeClipId == -1 || time >= clipTimes[activeClipId];

    /// <summary>Advances the cross-fade, then evaluates the mixer by <paramref name="dt"/>.</summary>
    public void Update(float dt)
    {
        if (mixerPlayable is not { } mixer)
            return;
        var r = 1f;
        if (isInTransition)
        {
            transitionTimer += dt;
            if (transitionTimer >= transitionTime)
            {
                isInTransition = false;
                transitionTimer = transitionTime = 0;
                ClearFading();
            }
            else
            {
                r = Math.Clamp(transitionTimer / transitionTime, 0, 1);
                foreach (var (id, w) in transitionAnimationList)
                    mixer.SetWeight(id, (1 - r) * w);
            }
        }
        if (activeClipId != -1)
            mixer.SetWeight(activeClipId, r);
        mixer.Evaluate(dt);
    }

    // In place, without a predicate: a dancer changes clips every few seconds and must not allocate when it does.
    private void RemoveFading(int a, int b)
    {
        var list = transitionAnimationList;
        int w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            if (list[r].id != a && list[r].id != b)
                list[w++] = list[r];
        }
        list.RemoveRange(w, list.Count - w);
    }

    private void ClearFading()
    {
        foreach (var (id, _) in transitionAnimationList)
            mixerPlayable?.SetWeight(id, 0);
        transitionAnimationList.Clear();
    }
}
