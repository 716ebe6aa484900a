namespace Tessel.Platform.Input;

/// <summary>Receives a drag started from the element: the pointer moved past the drag threshold while pressed. Delivered to the nearest active and enabled component up the hierarchy.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
