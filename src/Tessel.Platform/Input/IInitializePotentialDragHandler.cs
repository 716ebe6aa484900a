namespace Tessel.Platform.Input;

/// <summary>Receives a press that may become a drag; set useDragThreshold false to drag from the first movement. Delivered to the nearest active and enabled component up the hierarchy.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
