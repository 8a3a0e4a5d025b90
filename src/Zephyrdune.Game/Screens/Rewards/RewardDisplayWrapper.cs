using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>The host of the reward chain: shows the hub's queued reward displays one at a time and closes after the last.</summary>
public sealed class RewardDisplayWrapper : UIView, IRewardDisplayWrapper
{
    public const string TemplatePath = GameApplication.RewardDisplayWrapperPath;

    public Transform? displayRoot;
    public RewardDisplay? activeDisplay;
    private bool _closed;
    // The record on screen: the hub's file keeps it until the player has moved past it.
    private PendingRewardDisplayData? _shown;

    public bool HasClosed => _closed;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        LoadNext();
    }

    /// <summary>Shows the next queued display. A record whose template is missing or has no display is logged and
    /// skipped, so a bad record can never hold the chain for good.</summary>
    public void LoadNext()
    {
        if (_closed)
            return;
        var hub = GameApplication.Instance;
        if (_shown is not null)
        {
            hub?.RewardDisplayShown(_shown);
            _shown = null;
        }
        while (true)
        {
            if (hub?.PopPendingRewardDisplayData() is not { } record)
            {
                DestroyActive();
                _closed = true;
                // Closes this wrapper, not whatever view has come on top of its layer.
                OnClose();
                hub?.ClearActiveRewardDisplayWrapper();
                return;
            }
            DestroyActive();
            var obj = GameApplication.GetResourcePrefab(record.prefabPath);
            if (obj is null)
            {
                Log.Error("Reward display skipped: no template at '" + record.prefabPath + "'");
                hub.RewardDisplayShown(record);
                continue;
            }
            if (displayRoot is not null)
                obj.Transform.SetParent(displayRoot, false);
            if (obj.GetComponent<RewardDisplay>() is not { } display || record.itemEntry is null)
            {
                Log.Error("Reward display skipped: '" + record.prefabPath + "' " + (record.itemEntry is null ? "has no item" : "has no display component"));
                Destroy(obj);
                hub.RewardDisplayShown(record);
                continue;
            }
            activeDisplay = display;
            _shown = record;
            display.Init(this, record.itemEntry, record.addonInfo);
            return;
        }
    }

    private void DestroyActive()
    {
        if (activeDisplay is { IsDestroyed: false })
            activeDisplay.Destroy();
        activeDisplay = null;
    }
}
