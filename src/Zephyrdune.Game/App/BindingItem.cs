using Zephyrdune.Engine;

namespace Zephyrdune.Game.App;

/// <summary>A named interface object that a screen registers for the tutorial scripts.</summary>
public sealed class BindingItem
{
    public string name = "";
    public SceneObject? item;
}
