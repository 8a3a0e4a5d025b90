namespace Zephyrdune.Engine.UI.Events;

/// <summary>Receives OnEndDrag: the dragging finger was lifted.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
