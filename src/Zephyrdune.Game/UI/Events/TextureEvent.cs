using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Events;

/// <summary>An event asset carrying a texture.</summary>
public sealed class TextureEvent : GameEvent<Texture2D>
{
}
