namespace Tessel.Platform.Input;

/// <summary>Receives the pointer came over the element or one of its children. Delivered to the nearest active and enabled component up the hierarchy.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
