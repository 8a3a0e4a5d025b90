using Zephyrdune.Engine;
using Zephyrdune.Game.UI.Events;

namespace Zephyrdune.Game.Sdk;

/// <summary>Receives the native side's stylus message and raises its event.</summary>
public sealed class VTHelperCallback : Behaviour
{
    public BasicEvent? ApplePencilTap;

    /// <summary>Sent by name by the native side on a stylus tap; the text is not used.</summary>
    public void OnApplePencil(string dataString) => ApplePencilTap?.Raise();
}
