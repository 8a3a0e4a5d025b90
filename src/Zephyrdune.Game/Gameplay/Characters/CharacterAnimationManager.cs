/*
 * Plays clips on an Animator in three layers. The base class holds the animator and the init flag,
 * the basic manager builds an AnimationController from its clips, and the menu manager adds the
 * dances its mode allows and starts another when one ends. Init leads to SetupClips, Process then
 * advances the controller, and Cleanup destroys it. Process does nothing before Init or after
 * Cleanup, so a manager moved to another model needs Init again.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;

namespace Zephyrdune.Game.Gameplay.Characters;

/// <summary>Drives a model's animator outside its state machine; one asset may be moved from model to model.</summary>
public abstract class CharacterAnimationManager
{
    public Animator? animator;
    public bool hasInited;
    public AnimationClipData[] clips = [];

    public virtual void Init(Animator? animator)
    {
        this.animator = animator;
        hasInited = true;
    }

    public virtual void Process(float dt)
    {
    }

    public virtual void Cleanup()
    {
        hasInited = false;
        SetAnimator(null);
    }

    public virtual void SetAnimator(Animator? animator) => this.animator = animator;

    public bool HasInited() => hasInited;
}

/// <summary>A manager that plays its clips through an <see cref="AnimationController"/>.</summary>
public class CharacterBasicAnimationManager : CharacterAnimationManager
{
    public AnimationController? animationController;

    public override void Init(Animator? animator)
    {
        base.Init(animator);
        // Runs after the base call because SetupClips passes the animator field on to the new
        // controller.
        SetupClips();
    }

    public override void Process(float dt) => animationController?.Update(dt);

    public override void Cleanup()
    {
        // The base call reaches the SetAnimator override below, which clears the mixer's output
        // while the controller still exists; destroying the controller first would skip that.
        base.Cleanup();
        animationController?.Destroy();
        animationController = null;
    }

    public override void SetAnimator(Animator? animator)
    {
        base.SetAnimator(animator);
        animationController?.SetAnimator(animator);
    }

    public virtual void SetupClips()
    {
        animationController = new AnimationController();
        animationController.Init(animator, clips);
    }
}

/// <summary>The menu's dancer: random available dances of one mode, never the same one twice in a row.</summary>
public class CharacterMenuAnimationManager : CharacterBasicAnimationManager
{
    public const string RESOURCE_FOLDER = "CharacterAnimations/Menu/";

    public GameMode gameMode;
    public AnimationClipData[] danceClips = [];
    public readonly List<DanceData> dancesData = [];
    public readonly List<string> validDanceAnimationsNames = [];
    public string lastDanceAnimationName = "";
    public float danceCrossFade = 0.1f;

    /// <summary>Finds a dance record by its name; the hub's database unless a test sets another.</summary>
    public Func<string, DanceData?> danceLookup = DefaultDanceLookup;

    /// <summary>A random number below the argument; replaceable so tests can choose the dance.</summary>
    public Func<int, int> random = Random.Shared.Next;

    public override void Process(float dt)
    {
        // Time advances before the end test, so a dance that reaches its end in this step is
        // followed by the next one in the same call.
        animationController?.Update(dt);
        if (animationController is { } c && c.IsPlaying() && c.IsAtEndClip())
            PlayRandomDanceClip();
    }

    public override void Cleanup()
    {
        base.Cleanup();
        validDanceAnimationsNames.Clear();
        lastDanceAnimationName = "";
    }

    public override void SetupClips()
    {
        // A copy, so the dances join the mixer without growing the clips array, and a repeated
        // setup starts from the same base list.
        var list = new List<AnimationClipData>(clips);
        dancesData.Clear();
        foreach (var dance in danceClips)
        {
            if (danceLookup(dance.name) is { } record && record.GameMode == gameMode && record.Available)
            {
                list.Add(dance);
                dancesData.Add(record);
            }
        }
        animationController = new AnimationController();
        animationController.Init(animator, list);
        validDanceAnimationsNames.Clear();
        lastDanceAnimationName = "";
        PlayRandomDanceClip();
    }

    public void PlayRandomDanceClip()
    {
        validDanceAnimationsNames.Clear();
        foreach (var d in dancesData)
        {
            // With dances A, B and C and B played last, the list is A, C and the random index is 0
            // or 1. With one dance the list comes out empty after its first play, and it stays the
            // active clip.
            if (d.Name is { } name && name != lastDanceAnimationName)
                validDanceAnimationsNames.Add(name);
        }
        if (validDanceAnimationsNames.Count == 0 || animationController is null)
            return;
        var pick = validDanceAnimationsNames[random(validDanceAnimationsNames.Count)];
        // The name is kept only when PlayClip accepts it, so a refused pick can be drawn again.
        // The first dance has nothing to fade from and starts at full weight.
        if (animationController.PlayClip(pick, danceCrossFade))
            lastDanceAnimationName = pick;
    }

    public void Destroy() => Cleanup();

    private static DanceData? DefaultDanceLookup(string name) =>
        App.GameApplication.Instance?.database is { } db && db.DanceDataTable.TryFindByName(name, out var row) ? row : null;
}
