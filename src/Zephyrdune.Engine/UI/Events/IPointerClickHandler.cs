namespace Zephyrdune.Engine.UI.Events;

/// <summary>Receives OnPointerClick: the finger went down and up on the object without a drag taking over.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
