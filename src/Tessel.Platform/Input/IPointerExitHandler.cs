namespace Tessel.Platform.Input;

/// <summary>Receives the pointer left the element and its children. Delivered to the nearest active and enabled component up the hierarchy.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
