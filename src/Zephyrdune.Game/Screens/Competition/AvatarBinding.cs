using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>Shows one player's photo in a picture element: the default picture while it loads, the downloaded one when it
/// arrives. A widget reused for another player stops waiting for the first, so a late photo never lands on the wrong row.</summary>
public sealed class AvatarBinding
{
    private readonly Func<Image?> _picture;
    private readonly Action _onLoaded;

    public AvatarBinding(Func<Image?> picture)
    {
        _picture = picture;
        _onLoaded = OnAvatarLoaded;
    }

    /// <summary>The id whose download this widget waits for; empty when none.</summary>
    public string waitingAvatarId = "";

    /// <summary>The shown picture was decoded for this widget, which owns it.</summary>
    public bool needUnloadAvatar;

    private static AvatarManager Manager => AvatarManager.Instance;

    public void SetupAvatar(string id, string url)
    {
        if (_picture() is not { } image)
            return;
        UnregisterAvatarCallback();
        ClearAvatar();
        if (Manager.GetAvatar(id, out var owned) is { } sprite)
        {
            image.Sprite = sprite;
            needUnloadAvatar = owned;
            return;
        }
        image.Sprite = Manager.GetDefaultAvatar();
        RegisterAvatarCallback(id);
        Manager.RequestAvatar(id, url);
    }

    public void RegisterAvatarCallback(string id)
    {
        UnregisterAvatarCallback();
        waitingAvatarId = id;
        Manager.RegisterFinishDownloadCallback(id, _onLoaded);
    }

    public void UnregisterAvatarCallback()
    {
        if (waitingAvatarId.Length == 0)
            return;
        Manager.UnregisterFinishDownloadCallback(waitingAvatarId, _onLoaded);
        waitingAvatarId = "";
    }

    public void OnAvatarLoaded()
    {
        if (waitingAvatarId.Length == 0 || _picture() is not { } image)
            return;
        ClearAvatar();
        image.Sprite = Manager.GetAvatar(waitingAvatarId, out var owned);
        needUnloadAvatar = owned;
        UnregisterAvatarCallback();
    }

    /// <summary>Drops a picture this widget decoded (its texture goes with it).</summary>
    public void ClearAvatar()
    {
        if (!needUnloadAvatar)
            return;
        if (_picture() is { } image)
            image.Sprite = null;
        needUnloadAvatar = false;
    }

    /// <summary>The widget's clean-up when it is destroyed.</summary>
    public void Release()
    {
        UnregisterAvatarCallback();
        ClearAvatar();
    }
}
