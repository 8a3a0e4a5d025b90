namespace Zephyrdune.Engine.UI.Events;

/// <summary>Receives OnDrag: the finger moved while dragging.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
