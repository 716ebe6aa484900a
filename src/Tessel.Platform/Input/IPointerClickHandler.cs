namespace Tessel.Platform.Input;

/// <summary>Receives a tap: press and release on the same element without a drag. Delivered to the nearest active and enabled component up the hierarchy.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
