using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Events;

/// <summary>A listener component for a <see cref="TextureEvent"/>.</summary>
public sealed class TextureEventListener : GameEventListener<Texture2D, TextureEvent, TextureResponse>
{
}
