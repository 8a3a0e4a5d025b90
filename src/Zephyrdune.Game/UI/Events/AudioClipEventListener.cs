using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Events;

/// <summary>A listener component for an <see cref="AudioClipEvent"/>.</summary>
public sealed class AudioClipEventListener : GameEventListener<AudioClip, AudioClipEvent, AudioClipResponse>
{
}
