namespace Tessel.Platform.Input;

/// <summary>Receives the drag ended with the release; delta is the movement since the last step (often zero). Delivered to the nearest active and enabled component up the hierarchy.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
