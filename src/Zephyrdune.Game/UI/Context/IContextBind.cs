namespace Zephyrdune.Game.UI;

/// <summary>A node of the Context tree that carries listeners (a bound leaf or a list).</summary>
public interface IContextBind
{
    /// <summary>Removes the listener from this node.</summary>
    void RemoveBind(IContextBindable bind);
}
