/*
 * Draw collects the canvases of both scenes, sorts them, and walks each tree parent first,
 * arranging layout groups, drawing graphics and recording a Hit for each one that takes the
 * pointer. ProcessInput works on the hits of the latest Draw, so input sees what the player last
 * saw. It finds targets with Raycast and HandlerFor, and carries a press through to a click or a
 * drag in the static fields. That state is shared and unlocked, so drawing and input must not
 * overlap.
 */
using Zentrova.Engine.Backend;

namespace Zentrova.Engine.UI;

/// <summary>
/// Lays out and draws every canvas in sorting order, remembers what was drawn where, and routes the
/// pointer to the topmost graphic under it and then up to the first handler among its parents.
/// </summary>
public static class UiSystem
{
    /// <summary>
    /// Clip is the mask area in force when the graphic was drawn; parts outside it must not take
    /// the pointer.
    /// </summary>
    private readonly record struct Hit(Graphic Graphic, Rect Rect, Rect Clip);

    private static readonly List<Canvas> CanvasList = new();
    private static readonly List<Hit> Hits = new();
    private static readonly Stack<Rect> Clips = new();
    private static readonly PointerEventData Pointer = new();
    /// <summary>
    /// The object hit by the press, not its handler; handlers are looked up again for each event.
    /// </summary>
    private static GameObject? _pressed;
    private static GameObject? _dragTarget;
    private static bool _dragging;
    private static Vector2 _lastPointer;

    /// <summary>Pixels the pointer must move while pressed before a press becomes a drag.</summary>
    public static float DragThreshold { get; set; } = 10;

    /// <summary>
    /// Stable, so canvases of one order keep the order of their roots from frame to frame
    /// (List.Sort is not, and would let them swap which one is on top); there are only a handful.
    /// </summary>
    private static void SortBySortingOrder(List<Canvas> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            // The strict comparison keeps equals in place: orders 0, 5, 0 become 0, 0, 5 with the
            // first 0 still first.
            while (j >= 0 && list[j].SortingOrder > item.SortingOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    internal static void Draw(IRenderer renderer)
    {
        CanvasList.Clear();
        // The two scenes by name, not World.LoadedScenes: its enumerator would allocate every frame.
        CollectCanvases(World.PersistentScene);
        CollectCanvases(World.ActiveScene);
        SortBySortingOrder(CanvasList);

        Hits.Clear();
        float scale = Canvas.ScaleFactor;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        var area = Canvas.ScreenArea;
        foreach (var canvas in CanvasList)
        {
            Clips.Clear();
            // The screen stays at the bottom of the stack, so Peek in DrawNode has a value even
            // without masks.
            Clips.Push(screen);
            // DrawNode arranges only the children it visits, so the canvas's own group is arranged
            // here.
            ArrangeLayout(canvas.GameObject);
            DrawNode(renderer, canvas.Transform, area, scale, 1, true, Canvas.Size);
        }
    }

    private static void CollectCanvases(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveInHierarchy && root.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) CanvasList.Add(c);
        }
    }

    /// <summary>
    /// The screenRect is in pixels, while size is the node's unscaled size in layout units, against
    /// which its children are placed.
    /// </summary>
    private static void DrawNode(IRenderer renderer, RectTransform node, Rect screenRect, float scale, float alpha, bool raycasts, Vector2 size)
    {
        var go = node.GameObject;
        node.ScreenRect = screenRect;
        node.ScreenScale = scale;

        CanvasGroup? group = null;
        bool masked = false;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup g when g.IsActiveAndEnabled: group = g; break;
                case RectMask m when m.IsActiveAndEnabled: masked = true; break;
            }
        }
        if (group != null)
        {
            alpha *= group.Alpha;
            // Once a group turns raycasts off, no group further down can turn them on again.
            raycasts &= group.BlocksRaycasts;
        }
        // Leaves before the children and before any clip is pushed, so an invisible subtree is
        // neither drawn nor hit and the stack stays balanced.
        if (alpha <= 0.001f) return;

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.DrawInternal(new DrawContext(renderer, screenRect, scale, alpha));
                // Recorded before this node's own mask is pushed: a mask crops the children, not
                // the graphics beside it.
                if (raycasts && g.RaycastTarget) Hits.Add(new Hit(g, screenRect, Clips.Peek()));
            }
        }

        if (masked)
        {
            // Intersecting with the outer clip means a nested mask can only narrow the visible
            // area.
            var clip = Clips.Peek().Intersect(screenRect);
            Clips.Push(clip);
            renderer.PushClip(clip);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf) continue;
            // A group that fits its children must be arranged before its own rectangle is read.
            ArrangeLayout(child.GameObject);
            var local = child.LocalRectInParent(size);
            var s = child.LocalScale;
            // Scale around the child's pivot.
            float px = local.X + local.Width * child.Pivot.X, py = local.Y + local.Height * child.Pivot.Y;
            // For a left edge of 100, width 40 and pivot 0.5 the pivot lies at 120; scale 2 gives
            // width 80 and a left edge of 80, so the pivot stays at 120.
            float w = local.Width * s.X, h = local.Height * s.Y;
            var childScreen = new Rect(
                screenRect.X + (px - w * child.Pivot.X) * scale,
                screenRect.Y + (py - h * child.Pivot.Y) * scale,
                w * scale, h * scale);
            // The size goes down unscaled because the scale argument already carries the child's
            // scale; passing w and h would apply it twice.
            DrawNode(renderer, child, childScreen, scale * s.Y, alpha, raycasts, new Vector2(local.Width, local.Height));
        }
        if (masked)
        {
            Clips.Pop();
            renderer.PopClip();
        }
    }

    private static void ArrangeLayout(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is VerticalLayoutGroup { IsActiveAndEnabled: true } group) group.Arrange();
    }

    /// <summary>The topmost object drawn under a point that receives the pointer.</summary>
    public static GameObject? Raycast(Vector2 point)
    {
        // Later hits were drawn on top, so the search runs backwards. The active check is repeated
        // because a graphic may have been disabled since it was drawn.
        for (int i = Hits.Count - 1; i >= 0; i--)
        {
            var hit = Hits[i];
            if (hit.Graphic.IsActiveAndEnabled && hit.Rect.Contains(point) && hit.Clip.Contains(point))
                return hit.Graphic.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Returns the nearest enabled handler, from the object itself upwards. A Selectable with
    /// Interactable off is still found, so it absorbs the event rather than passing it to a parent.
    /// </summary>
    private static T? HandlerFor<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T h && components[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    internal static void ProcessInput(InputFrame input)
    {
        var p = input.PointerPosition;
        Pointer.Delta = p - _lastPointer;
        Pointer.Position = p;
        _lastPointer = p;

        if (input.Wheel != 0) HandlerFor<IScrollHandler>(Raycast(p))?.OnScroll(input.Wheel);

        if (input.PointerPressed)
        {
            _pressed = Raycast(p);
            Pointer.PressPosition = p;
            _dragging = false;
            _dragTarget = null;
            HandlerFor<IPointerDownHandler>(_pressed)?.OnPointerDown(Pointer);
            // A press anywhere outside an input field, even on nothing, ends text entry.
            if (HandlerFor<InputField>(_pressed) == null) InputField.Focused?.Unfocus();
        }
        else if ((input.PointerHeld || input.PointerReleased) && _pressed != null)
        {
            // Also on the release frame: a quick flick moves the whole way between two frames.
            var moved = p - Pointer.PressPosition;
            bool began = false;
            // Squares avoid a root. With a threshold of 10, a move of (6, 8) gives 100 and is
            // still a press; (8, 8) gives 128 and starts a drag.
            if (!_dragging && moved.X * moved.X + moved.Y * moved.Y > DragThreshold * DragThreshold)
            {
                _dragging = true;
                began = true;
                Pointer.Dragging = true;
                // Without a drag handler the target stays null, but _dragging is set all the same,
                // so the release won't click.
                var target = HandlerFor<IDragHandler>(_pressed) as Component;
                _dragTarget = target?.GameObject;
                (target as IBeginDragHandler)?.OnBeginDrag(Pointer);
            }
            // A pointer held still sends no OnDrag.
            bool moving = began || Pointer.Delta != Vector2.Zero;
            if (moving && _dragging && _dragTarget != null && _dragTarget.IsAlive)
                HandlerFor<IDragHandler>(_dragTarget)?.OnDrag(Pointer);
        }

        if (input.PointerReleased)
        {
            // The press is cleared before the handlers run; the local copy keeps the object for
            // them.
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null && pressed.IsAlive)
            {
                // Goes to the pressed object wherever the pointer is now, so a Selectable drops
                // its pressed look even when released elsewhere.
                HandlerFor<IPointerUpHandler>(pressed)?.OnPointerUp(Pointer);
                if (_dragging)
                {
                    if (_dragTarget is { IsAlive: true }) HandlerFor<IEndDragHandler>(_dragTarget)?.OnEndDrag(Pointer);
                }
                else
                {
                    var click = HandlerFor<IPointerClickHandler>(pressed);
                    // A click counts when released over the same handler it was pressed on.
                    if (click != null && HandlerFor<IPointerClickHandler>(Raycast(p)) == click) click.OnPointerClick(Pointer);
                }
            }
            _dragging = false;
            Pointer.Dragging = false;
            _dragTarget = null;
        }

        // Comes after the pointer events, so the keys go to whichever field has the focus once
        // those have run.
        if (InputField.Focused is { } field)
        {
            if (field.IsAlive && field.IsActiveAndEnabled) field.HandleKeyboard(input);
            else field.Unfocus();
        }
    }

    internal static void Reset()
    {
        // Drops references to old objects; until the next Draw, Raycast finds nothing.
        Hits.Clear();
        _pressed = null;
        _dragTarget = null;
        _dragging = false;
        InputField.Focused?.Unfocus();
    }
}
