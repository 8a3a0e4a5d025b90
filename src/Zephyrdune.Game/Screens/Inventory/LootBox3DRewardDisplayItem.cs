using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>The 3D loot box: its animator is advanced by hand each frame, and its clip's events (flash, sounds, end) are
/// passed on to the display that shows it.</summary>
public sealed class LootBox3DRewardDisplayItem : Behaviour
{
    public const string EventFunction = "ProcessAnimationEvent";

    public Animator? displayAnimator;
    public LootBoxRewardDisplay? rewardDisplay;
    public readonly List<Renderer> renderers = [];

    public void SetRewardDisplay(LootBoxRewardDisplay? display) => rewardDisplay = display;

    /// <summary>Takes the animator over: the engine no longer advances it, the box does, and the box hears its events.</summary>
    public void Attach(Animator animator)
    {
        displayAnimator = animator;
        animator.Enabled = false;
        animator.SetEventHandler(EventFunction, ProcessAnimationEvent);
    }

    public void SetMaterial(Material? material)
    {
        if (material is null)
            return;
        foreach (var r in renderers)
            r.SharedMaterial = material;
    }

    public void ProcessAnimationEvent(string name)
    {
        if (rewardDisplay is not { } display || string.IsNullOrEmpty(name))
            return;
        var parts = name.Split('|', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return;
        switch (parts[0])
        {
            case "ShowFlashLight":
                display.ShowFlashLight();
                break;
            case "End":
                display.End();
                break;
            case "PlaySound" when parts.Length > 1:
                // A third part that is not a boolean word plays the clip once.
                bool loop = parts.Length > 2 && bool.TryParse(parts[2], out var value) && value;
                display.PlaySound(parts[1], loop);
                break;
        }
    }

    protected override void Update()
    {
        displayAnimator?.Update(Clock.DeltaTime);
    }
}
