using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Events;

/// <summary>Callbacks taking an audio clip.</summary>
public sealed class AudioClipResponse : CallbackList<AudioClip>
{
}
