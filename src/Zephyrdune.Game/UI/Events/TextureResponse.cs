using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Events;

/// <summary>Callbacks taking a texture.</summary>
public sealed class TextureResponse : CallbackList<Texture2D>
{
}
