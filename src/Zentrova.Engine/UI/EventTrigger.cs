/*
 * Turns four pointer callbacks into events: each handler passes its PointerEventData unchanged to
 * the matching UiEvent, so a screen can listen for taps and swipes without writing a component of
 * its own.
 */
namespace Zentrova.Engine.UI;

/// <summary>A touch area that reports clicks and drags to listeners (swipes end with <see cref="OnEndDrag"/>).</summary>
public sealed class EventTrigger : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UiEvent<PointerEventData> OnClick { get; } = new();
    public UiEvent<PointerEventData> OnBeginDrag { get; } = new();
    public UiEvent<PointerEventData> OnDrag { get; } = new();
    public UiEvent<PointerEventData> OnEndDrag { get; } = new();

    /// <summary>
    /// Implemented explicitly, so callers reach the handlers through the interfaces.
    /// </summary>
    void IPointerClickHandler.OnPointerClick(PointerEventData e) => OnClick.Invoke(e);
    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => OnBeginDrag.Invoke(e);
    void IDragHandler.OnDrag(PointerEventData e) => OnDrag.Invoke(e);
    void IEndDragHandler.OnEndDrag(PointerEventData e) => OnEndDrag.Invoke(e);
}
