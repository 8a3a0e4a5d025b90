namespace Zephyrdune.Engine.UI.Events;

/// <summary>Receives OnDeselect: the object stopped being the selected one.</summary>
public interface IDeselectHandler
{
    void OnDeselect();
}
