namespace Tessel.Platform.Input;

/// <summary>Receives the pointer pressed on the element was released (wherever it is). Delivered to the nearest active and enabled component up the hierarchy.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
