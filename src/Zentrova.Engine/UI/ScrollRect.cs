/*
 * Keeps the scroll position as a fraction and turns it into an offset of the content. Wheel and
 * drag both go through ScrollBy, which works in layout units and converts back to the fraction;
 * Apply then writes the anchors and position. Update applies it again, so the fraction holds when
 * the content or viewport changes height.
 */
namespace Zentrova.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport with the wheel or by dragging. The content hangs from
/// the viewport's top; a normalised position of 1 shows its top, 0 its bottom.
/// </summary>
public sealed class ScrollRect : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float _normalized = 1;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public float ScrollSensitivity { get; set; } = 40;
    public UiEvent<PointerEventData> OnEndDragEvent { get; } = new();

    public float VerticalNormalizedPosition
    {
        get => _normalized;
        set { _normalized = Math.Clamp(value, 0, 1); Apply(); }
    }

    private float Overflow
    {
        get
        {
            if (Content == null) return 0;
            var view = (Viewport ?? Transform).Rect.Height;
            return Math.Max(0, Content.Rect.Height - view);
        }
    }

    public void OnScroll(float wheel) => ScrollBy(-wheel * ScrollSensitivity);

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        // Delta is in screen pixels, so it is divided by the scale UiSystem stored when it last
        // drew this node.
        float scale = Transform.ScreenScale <= 0 ? 1 : Transform.ScreenScale;
        ScrollBy(-e.Delta.Y / scale);
    }

    public void OnEndDrag(PointerEventData e) => OnEndDragEvent.Invoke(e);

    private void ScrollBy(float units)
    {
        float overflow = Overflow;
        // Content that fits goes back to the top, which also keeps the division below away from
        // zero.
        if (overflow <= 0 || !Vertical) { _normalized = 1; Apply(); return; }
        // With an overflow of 200 and a position of 0.75 the offset is 50; 40 more units make 90,
        // so the position becomes 0.55.
        float offset = (1 - _normalized) * overflow + units;
        _normalized = 1 - Math.Clamp(offset, 0, overflow) / overflow;
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (Content == null) return;
        Content.AnchorMin = new Vector2(0, 0);
        Content.AnchorMax = new Vector2(1, 0);
        Content.Pivot = new Vector2(0.5f, 0);
        float offset = (1 - _normalized) * Overflow;
        Content.AnchoredPosition = new Vector2(0, -offset);
    }
}
