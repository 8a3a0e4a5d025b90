namespace Zephyrdune.Engine.UI.Events;

/// <summary>Receives OnBeginDrag: the finger moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
