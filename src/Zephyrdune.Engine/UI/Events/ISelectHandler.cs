namespace Zephyrdune.Engine.UI.Events;

/// <summary>Receives OnSelect: the object became the selected one (a text input takes the focus).</summary>
public interface ISelectHandler
{
    void OnSelect();
}
