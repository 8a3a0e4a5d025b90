namespace Zephyrdune.Engine.UI.Events;

/// <summary>Receives OnPointerDown: the finger went down on the object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
