/*
 * Builds the state machines that choose which clip a model plays. Each builder declares its
 * parameters, adds a layer with a default state, adds states that name clips, and then links them;
 * All hands the results out by name. Links follow three patterns: a condition on a parameter, an
 * exit time that waits for the clip instead of a parameter, and a move from any state fired by a
 * trigger. State, clip and parameter names are plain strings, so they must match the clips and the
 * code that sets the parameters.
 */
using Zephyrdune.Engine.Animation;
using static Zephyrdune.Engine.Animation.AnimatorController;

namespace Zephyrdune.Tools.Models;

/// <summary>The animator controllers the models are played with, by resource name.</summary>
public static class Controllers
{
    /// <summary>
    /// The iterator is lazy: a controller is built when the loop reaches it, and enumerating again
    /// builds new ones.
    /// </summary>
    public static IEnumerable<(string Name, AnimatorController Controller)> All()
    {
        yield return ("Skyvault", Skyvault());
        yield return ("Kestrel", Kestrel());
        yield return ("SkyvaultTile", Tile());
        yield return ("KestrelObject", KestrelObject());
        yield return ("MissMarker", MissMarker());
        yield return ("LootBox", LootBox());
    }

    /// <summary>The hop figure: every hop clip is a state of its own (scrubbed by the hops), with idle and win by trigger.</summary>
    public static AnimatorController Skyvault()
    {
        var c = new AnimatorController { Name = "Skyvault" }
            .Parameter("idle", AnimatorParameterType.Trigger)
            .Parameter("win", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        // States take their names from SkyvaultClips, so "idle" here, and "idle" and "win" below,
        // must be names of clips in that set.
        layer.DefaultState = "idle";
        foreach (var clip in SkyvaultClips.All())
            layer.AddState(clip.Name, clip.Name, loop: clip.IsLooping);
        // Triggers from any state may restart the state they lead to, so a trigger is always used when it is set
        // (one left waiting would fire long after, in another state).
        layer.FromAny("idle", 0.15f, If("idle")).CanTransitionToSelf = true;
        layer.FromAny("win", 0.2f, If("win")).CanTransitionToSelf = true;
        return c;
    }

    /// <summary>The runner: base layer states by bools and triggers; the attack layer (weight set by the game) for cuts,
    /// long splashes and the rainbow breath.</summary>
    public static AnimatorController Kestrel()
    {
        var c = new AnimatorController { Name = "Kestrel" }
            .Parameter("running", AnimatorParameterType.Bool)
            .Parameter("rainbow-breath", AnimatorParameterType.Bool)
            .Parameter("ultimate", AnimatorParameterType.Bool)
            .Parameter("attack", AnimatorParameterType.Trigger)
            .Parameter("special-attack", AnimatorParameterType.Trigger)
            .Parameter("start-breath", AnimatorParameterType.Trigger)
            .Parameter("jump", AnimatorParameterType.Trigger)
            .Parameter("idle", AnimatorParameterType.Trigger)
            .Parameter("lose", AnimatorParameterType.Trigger)
            .Parameter("win", AnimatorParameterType.Trigger)
            .Parameter("dance", AnimatorParameterType.Trigger)
            .Parameter("splash", AnimatorParameterType.Int)
            .Parameter("special-id", AnimatorParameterType.Int);
        var b = c.AddLayer("Base Layer");
        b.DefaultState = "Dance";
        // The figure dances until "running" is set. When that clears, Run leads to Idle, so the
        // dance returns only by its trigger.
        b.AddState("Dance", "Dance").To("Run", 0.2f, If("running"));
        var idle = b.AddState("Idle", "Idle");
        idle.To("Run", 0.2f, If("running"));
        var run = b.AddState("Run", "Run");
        run.To("Idle", 0.2f, IfNot("running"));
        // A jump lands in Idle, not in Run. With "running" still true, the path is Jump, Idle,
        // then Run, each step with a 0.2 fade.
        b.AddState("Jump", "Jump").To("Idle", 0.2f).HasExitTime = true;
        // Lose and Win have no exits of their own; only the triggers from any state below lead out
        // of them.
        b.AddState("Lose", "Lose");
        b.AddState("Win", "Win");
        // Run is not listed because it has no trigger: it is entered from Dance or Idle while
        // "running" is true.
        foreach (var (state, trigger, fade) in new[] { ("Dance", "dance", 0.2f), ("Jump", "jump", 0.1f), ("Idle", "idle", 0.2f), ("Lose", "lose", 0.1f), ("Win", "win", 0.2f) })
            b.FromAny(state, fade, If(trigger)).CanTransitionToSelf = true;

        // The layer starts at weight 0, so it does not show until the game raises the weight. Its
        // resting state, Empty, names no clip.
        var a = c.AddLayer("Attack Layer", 0f);
        a.DefaultState = "Empty";
        a.AddState("Empty");
        for (int i = 0; i < 2; i++)
        {
            a.AddState("Cut_" + i, "Cut_" + i).To("Empty", 0.1f).HasExitTime = true;
            // Both conditions must hold: "attack" with "splash" at 1 plays Cut_1, and no Cut state
            // answers a value other than 0 or 1.
            a.FromAny("Cut_" + i, 0.05f, If("attack"), Equal("splash", i)).CanTransitionToSelf = true;
        }
        // Same scheme as the cuts, chosen by "special-id" from 0 to LongSplashes - 1; each number
        // needs a clip named Special_ with that number.
        for (int i = 0; i < KestrelClips.LongSplashes; i++)
        {
            a.AddState("Special_" + i, "Special_" + i).To("Empty", 0.1f).HasExitTime = true;
            a.FromAny("Special_" + i, 0.05f, If("special-attack"), Equal("special-id", i)).CanTransitionToSelf = true;
        }
        // StartBreath plays through and leads to Breath, which lasts until "rainbow-breath"
        // clears. A cut in between ends in Empty, not back in Breath.
        a.AddState("StartBreath", "StartBreath").To("Breath", 0.1f).HasExitTime = true;
        a.AddState("Breath", "Breath").To("Empty", 0.2f, IfNot("rainbow-breath"));
        a.FromAny("StartBreath", 0.05f, If("start-breath")).CanTransitionToSelf = true;
        return c;
    }

    /// <summary>
    /// The states in which a tile can be hit or told to hide. Each name must be a state added in
    /// Tile, or the lookup with First throws.
    /// </summary>
    private static readonly string[] TileVisible = ["Show", "Idle", "Hit", "PerfectHit", "LastHit"];

    /// <summary>A Skyvault tile: shown by the bool "show", bounced by the hit triggers, hidden when "show" clears.</summary>
    public static AnimatorController Tile()
    {
        var c = new AnimatorController { Name = "SkyvaultTile" }
            .Parameter("show", AnimatorParameterType.Bool)
            .Parameter("hit", AnimatorParameterType.Trigger)
            .Parameter("perfectHit", AnimatorParameterType.Trigger)
            .Parameter("lastHit", AnimatorParameterType.Trigger);
        var l = c.AddLayer("Base Layer");
        l.DefaultState = "Hidden";
        l.AddState("Hidden", "hidden").To("Show", 0f, If("show"));
        l.AddState("Show", "show").To("Idle", 0f).HasExitTime = true;
        l.AddState("Idle", "idle", loop: true);
        l.AddState("Hit", "hit").To("Idle", 0f).HasExitTime = true;
        l.AddState("PerfectHit", "perfectHit").To("Idle", 0f).HasExitTime = true;
        l.AddState("LastHit", "lastHit").To("Idle", 0f).HasExitTime = true;
        // Hide ignores "show" and runs to its end. If "show" is set again meanwhile, the tile
        // still passes through Hidden before Show.
        l.AddState("Hide", "hide").To("Hidden", 0f).HasExitTime = true;
        foreach (var name in TileVisible)
        {
            var s = l.States.First(x => x.Name == name);
            // Placed ahead of the exit-time move to Idle already in the list and of the hits added
            // next, so that hiding comes before them in order.
            s.Transitions.Insert(0, new AnimatorTransition { Destination = "Hide", Duration = 0, Conditions = [IfNot("show")] });
            s.To("Hit", 0f, If("hit"));
            s.To("PerfectHit", 0f, If("perfectHit"));
            s.To("LastHit", 0f, If("lastHit"));
        }
        return c;
    }

    /// <summary>A Kestrel block, rainbow block, obstacle or finish: shown by "show", cut by "hit", blown up by "explode".</summary>
    public static AnimatorController KestrelObject()
    {
        var c = new AnimatorController { Name = "KestrelObject" }
            .Parameter("show", AnimatorParameterType.Bool)
            .Parameter("hit", AnimatorParameterType.Trigger)
            .Parameter("explode", AnimatorParameterType.Trigger)
            .Parameter("lastHit", AnimatorParameterType.Trigger)
            .Parameter("splashID", AnimatorParameterType.Int);
        var l = c.AddLayer("Base Layer");
        l.DefaultState = "Hidden";
        l.AddState("Hidden", "hidden").To("Show", 0f, If("show"));
        l.AddState("Show", "show").To("Idle", 0f).HasExitTime = true;
        l.AddState("Idle", "idle", loop: true);
        l.AddState("LastHit", "lastHit").To("Idle", 0f).HasExitTime = true;
        // Hit and Explode hold until "show" clears, then go by way of Gone to Hidden. A block that
        // was cut therefore never plays the hide clip, and it can appear again only once "show" is
        // set anew.
        l.AddState("Hit", "hit").To("Gone", 0f, IfNot("show"));
        l.AddState("Explode", "explode").To("Gone", 0f, IfNot("show"));
        l.AddState("Hide", "hide").To("Hidden", 0f).HasExitTime = true;
        l.AddState("Gone", "gone").To("Hidden", 0f).HasExitTime = true;
        // Hit and Explode are left out, so a block already cut or blown up takes no further hits.
        // LastHit is included and returns to Idle, so it can be followed by another hit.
        foreach (var name in new[] { "Show", "Idle", "LastHit" })
        {
            var s = l.States.First(x => x.Name == name);
            s.Transitions.Insert(0, new AnimatorTransition { Destination = "Hide", Duration = 0, Conditions = [IfNot("show")] });
            s.To("Hit", 0f, If("hit"));
            s.To("Explode", 0f, If("explode"));
            s.To("LastHit", 0f, If("lastHit"));
        }
        return c;
    }

    /// <summary>A lane's miss marker: flashes on the trigger "show".</summary>
    public static AnimatorController MissMarker()
    {
        // Here "show" is a trigger, not a bool as for tiles and blocks: one firing gives one
        // flash, and nothing has to clear it.
        var c = new AnimatorController { Name = "MissMarker" }.Parameter("show", AnimatorParameterType.Trigger);
        var l = c.AddLayer("Base Layer");
        l.DefaultState = "Hidden";
        l.AddState("Hidden", "hidden");
        l.AddState("Show", "show").To("Hidden", 0f).HasExitTime = true;
        // A second miss during a flash starts the flash again.
        l.FromAny("Show", 0f, If("show")).CanTransitionToSelf = true;
        return c;
    }

    /// <summary>The loot box opens as soon as it is shown (its animator is advanced by hand).</summary>
    public static AnimatorController LootBox()
    {
        var c = new AnimatorController { Name = "LootBox" };
        var l = c.AddLayer("Base Layer");
        // With no parameters or transitions, being the default state is what makes Open play.
        l.DefaultState = "Open";
        l.AddState("Open", "open");
        l.AddState("Idle", "idle", loop: true);
        return c;
    }
}
