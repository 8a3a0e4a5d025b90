namespace Zephyrdune.Game.UI;

/// <summary>Something bound to the Context tree: told when a bound value or the bound structure changes.</summary>
public interface IContextBindable
{
    /// <summary>A bound value changed; the listener reads what it needs itself.</summary>
    void UpdateBind();

    /// <summary>The structure it is bound to changed; the listener drops its bindings and binds again.</summary>
    void RecreateBinds();
}
