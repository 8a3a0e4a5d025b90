namespace Zephyrdune.Engine.UI.Events;

/// <summary>Receives OnPointerUp: the finger that went down on the object was lifted (or a drag took the press over).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
