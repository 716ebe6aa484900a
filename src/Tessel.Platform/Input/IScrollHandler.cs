namespace Tessel.Platform.Input;

/// <summary>Receives the wheel turned over the element; scrollDelta is in notches, positive away from the user. Delivered to the nearest active and enabled component up the hierarchy.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
