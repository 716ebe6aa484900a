namespace Tessel.Platform.Input;

/// <summary>Receives one step of a drag; delta is the movement since the previous step, in canvas units. Delivered to the nearest active and enabled component up the hierarchy.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
