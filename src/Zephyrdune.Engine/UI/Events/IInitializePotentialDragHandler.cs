namespace Zephyrdune.Engine.UI.Events;

/// <summary>Receives OnInitializePotentialDrag: a finger went down on an object that can be dragged (a slider starts dragging at once).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
