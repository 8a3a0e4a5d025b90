using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Events;

/// <summary>An event asset carrying an audio clip.</summary>
public sealed class AudioClipEvent : GameEvent<AudioClip>
{
}
