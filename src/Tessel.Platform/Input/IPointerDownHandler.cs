namespace Tessel.Platform.Input;

/// <summary>Receives the pointer pressed on the element. Delivered to the nearest active and enabled component up the hierarchy.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
