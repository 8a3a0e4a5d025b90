using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Events;

/// <summary>A scene component registered with its event asset while it is enabled and active.</summary>
public abstract class EventListenerBehaviour<TListener> : Behaviour where TListener : class
{
    private EventAsset<TListener>? _asset;
    private bool _registered;

    /// <summary>The asset listened to. Setting it while enabled moves the registration, so wiring done after the
    /// component was added still takes effect.</summary>
    protected EventAsset<TListener>? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value))
                return;
            Unregister();
            _asset = value;
            if (IsActiveAndEnabled)
                Register();
        }
    }

    protected override void OnEnable() => Register();

    protected override void OnDisable() => Unregister();

    private void Register()
    {
        if (_asset is null)
            return;
        _asset.RegisterListener((TListener)(object)this);
        _registered = true;
    }

    private void Unregister()
    {
        if (!_registered || _asset is null)
            return;
        _asset.UnregisterListener((TListener)(object)this);
        _registered = false;
    }
}
