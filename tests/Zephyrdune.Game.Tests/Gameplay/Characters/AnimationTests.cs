/*
 * Tests the clip mixer, the menu dance manager, the run's model builder and the following pet by
 * stepping them by hand, so fade weights and positions come out as known numbers without running
 * frames. Clip makes a tiny clip of a chosen length, and Mixer puts such clips on a fresh Animator
 * and returns the initialised controller. The dance tests feed their manager from dictionaries
 * through a lookup function. The model test installs a fake hub in the static GameplayHub.Current
 * and must set it back to null even when an assertion fails.
 */
using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Characters;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.Gameplay.Characters;

/// <summary>The clip mixer's cross-fades, the menu dancer's choices, the run's model and the pet.</summary>
public sealed class AnimationTests : EngineTest
{
    /// <summary>
    /// The channel has two keys, at 0 and at length, so the last key falls on the clip's stated
    /// end. Pass a short length when a test needs the clip to finish within its steps.
    /// </summary>
    private static AnimationClipData Clip(string name, float length = 1f) =>
        new(name, new AnimationClip(name, [new AnimationChannel("", ChannelProperty.Translation, [0f, length], [Vector3.Zero, Vector3.UnitY])], length));

    /// <summary>
    /// Clip ids follow the order of the names: Mixer("a", "b") gives a id 0 and b id 1, and the
    /// tests use these ids as weight indices. Each clip lasts one second, longer than the steps
    /// taken in these tests.
    /// </summary>
    private static AnimationController Mixer(params string[] names)
    {
        var c = new AnimationController();
        c.Init(new SceneObject("model").AddComponent<Animator>(), names.Select(n => Clip(n)).ToArray());
        return c;
    }

    [Fact]
    public void Playing_the_active_or_an_unknown_clip_changes_nothing_and_the_first_clip_never_fades()
    {
        var c = Mixer("a", "b");
        // There is no earlier clip to fade from, so the 0.5 second fade is ignored and the weight
        // is 1 at once.
        Assert.True(c.PlayClip("a", 0.5f));
        Assert.False(c.isInTransition);
        Assert.Equal(1f, c.mixerPlayable!.GetWeight(0));
        // PlayClip returns false both for the clip that is already active and for a name it does
        // not know, and the active id stays 0. An unknown name gives id -1 and end time 0 instead
        // of throwing.
        Assert.False(c.PlayClip("a", 0.2f));
        Assert.False(c.PlayClip("zzz", 0.2f));
        Assert.Equal(0, c.activeClipId);
        Assert.Equal(-1, c.GetClipId("zzz"));
        Assert.Equal(0f, c.GetClipEndTime("zzz"));
    }

    [Fact]
    public void A_third_clip_halfway_through_a_fade_fades_both_earlier_clips_from_half_while_they_hold_their_pose()
    {
        var c = Mixer("a", "b", "c");
        c.PlayClip("a", 0);
        c.Update(0.3f);
        c.PlayClip("b", 0.2f);
        // 0.1 of a 0.2 second fade is halfway, so a has dropped to 0.5 and b has risen to 0.5.
        c.Update(0.1f);
        Assert.Equal(0.5f, c.mixerPlayable!.GetWeight(0), 3);
        Assert.Equal(0.5f, c.mixerPlayable.GetWeight(1), 3);
        var heldA = c.GetClipTime(0);

        // Starting c must not make the pose jump: both earlier weights stay at 0.5 and c enters at
        // 0.
        c.PlayClip("c", 0.4f);
        Assert.Equal(0.5f, c.mixerPlayable.GetWeight(0), 3);
        Assert.Equal(0.5f, c.mixerPlayable.GetWeight(1), 3);
        Assert.Equal(0f, c.mixerPlayable.GetWeight(2));
        // Half of the 0.4 second fade has passed, so a and b each go from 0.5 to 0.5 * 0.5 = 0.25
        // while c reaches 0.5, and the weights still add up to 1.
        c.Update(0.2f);
        Assert.Equal(0.25f, c.mixerPlayable.GetWeight(0), 3);
        Assert.Equal(0.25f, c.mixerPlayable.GetWeight(1), 3);
        Assert.Equal(0.5f, c.mixerPlayable.GetWeight(2), 3);
        Assert.Equal(heldA, c.GetClipTime(0));
        Assert.False(c.mixerPlayable.IsPlaying(1));
        // The fade has now had 0.45 of its 0.4 seconds, so the weights must stop at exactly 0 and
        // 1 and the list of fades must be emptied.
        c.Update(0.25f);
        Assert.False(c.isInTransition);
        Assert.Equal((0f, 0f, 1f), (c.mixerPlayable.GetWeight(0), c.mixerPlayable.GetWeight(1), c.mixerPlayable.GetWeight(2)));
        Assert.Empty(c.transitionAnimationList);
    }

    [Fact]
    public void The_menu_dancer_takes_only_available_dances_of_its_mode_and_holds_a_single_one_after_it_ends()
    {
        var records = new Dictionary<string, DanceData>
        {
            ["Wave"] = new() { Name = "Wave", Available = true, GameMode = GameMode.SKYVAULT },
            ["Gone"] = new() { Name = "Gone", Available = false, GameMode = GameMode.SKYVAULT },
            ["Blade"] = new() { Name = "Blade", Available = true, GameMode = GameMode.KESTREL },
        };
        // Only Wave is both available and of the manager's mode. The fields are set before Init
        // because Init filters the clips through them.
        var manager = new CharacterMenuAnimationManager
        {
            gameMode = GameMode.SKYVAULT,
            danceClips = [Clip("Wave", 0.5f), Clip("Gone"), Clip("Blade")],
            danceLookup = name => records.GetValueOrDefault(name),
        };
        manager.Init(new SceneObject("model").AddComponent<Animator>());
        Assert.Equal(["Wave"], manager.dancesData.Select(d => d.Name));
        Assert.False(manager.animationController!.HasClip("Gone"));
        Assert.Equal("Wave", manager.lastDanceAnimationName);
        // 0.6 passes Wave's end at 0.5. With no other dance to move on to, the manager stays on
        // Wave at its end.
        manager.Process(0.6f);
        Assert.Equal("Wave", manager.lastDanceAnimationName);
        Assert.True(manager.animationController.IsAtEndClip());
        manager.Cleanup();
        Assert.False(manager.HasInited());
        Assert.Null(manager.animationController);
    }

    [Fact]
    public void A_dancer_going_from_dance_to_dance_with_cross_fades_allocates_nothing_once_warm()
    {
        var records = new[] { "Wave", "Spin", "Hop" }.ToDictionary(n => n, n => new DanceData { Name = n, Available = true, GameMode = GameMode.SKYVAULT });
        var manager = new CharacterMenuAnimationManager
        {
            gameMode = GameMode.SKYVAULT,
            danceClips = [Clip("Wave", 0.3f), Clip("Spin", 0.2f), Clip("Hop", 0.25f)],
            danceLookup = name => records.GetValueOrDefault(name),
        };
        manager.Init(new SceneObject("model").AddComponent<Animator>());
        var picks = new HashSet<string>();
        // 200 steps of 0.02 make 4 seconds, many times the longest clip. Adding a name the set
        // already holds allocates nothing, so recording the picks does not spoil the measurement.
        void Dance()
        {
            for (int i = 0; i < 200; i++)
            {
                manager.Process(0.02f);
                picks.Add(manager.lastDanceAnimationName);
            }
        }
        // The first pass pays for one-time costs such as compiling methods and growing
        // collections; only the second is measured.
        Dance();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Dance();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // All three names must turn up, or the zero above could come from a dancer that hardly
        // changed dance.
        Assert.Equal(3, picks.Count);
        Assert.True(manager.animationController!.transitionAnimationList.Count <= 2, "finished fades are kept");
    }

    [Fact]
    public void The_runs_model_in_skyvault_has_the_skyvault_controller_no_weapon_and_no_flat_shadow()
    {
        var hub = new FakeHub { gameMode = GameMode.SKYVAULT, activeCharacterId = 2 };
        GameplayHub.Current = hub;
        try
        {
            var controller = new SceneObject("controller").AddComponent<CharacterController>();
            // Only id 2 has data, so asking for id 9 below must give null.
            controller.characterLookup = id => id == 2 ? new CharacterData { CharacterId = 2, PrefabPath = "Models/Characters/Marlow" } : null;
            var created = 0;
            // Counts weapon lookups: zero afterwards shows that the Skyvault model was built
            // without asking for a weapon.
            controller.weaponLookup = _ => { created++; return null; };
            var root = new SceneObject("root");
            var model = controller.CreateActionCharacter(root.Transform)!;
            Assert.Same(root.Transform, model.Transform.Parent);
            Assert.Same(controller.actionSkyvaultController, model.GetComponent<Animator>()!.Controller);
            Assert.False(model.GetComponent<ModelController>()!.planeShadowObject!.ActiveSelf);
            Assert.Equal(0, created);
            Assert.Null(controller.CreateCharacter(root.Transform, 9));
            foreach (var name in CharacterFigures.HopClipNames.Append(CharacterFigures.IDLE).Append(CharacterFigures.WIN))
                Assert.True(CharacterFigures.Clips.ContainsKey(name), name);
        }
        finally
        {
            GameplayHub.Current = null;
        }
    }

    [Fact]
    public void A_following_pet_mirrors_its_owners_sideways_offset_at_its_own_pace()
    {
        var display = new SceneObject("petDisplay");
        var pet = display.AddComponent<Pet>();
        pet.display = display.Transform;
        var owner = new SceneObject("owner");
        owner.Transform.LocalPosition = new Vector3(1, 0, 0);
        pet.SetOwner(owner.Transform);
        pet.FollowOwner();
        pet.Step(0.4f);
        // The owner stands at +1, so the target is -1, and 0.4 seconds cover half the way. At that
        // pace another second would reach -1.75, so the exact -1 below shows that the pet stops at
        // its target.
        Assert.Equal(-0.5f, display.Transform.LocalPosition.X, 3);
        pet.Step(1f);
        Assert.Equal(new Vector3(-1, 0, 0), display.Transform.LocalPosition);
        pet.BackToIdlePosition(new Vector3(1, 0, 0));
        Assert.False(pet.isFollowOwner);
    }
}
