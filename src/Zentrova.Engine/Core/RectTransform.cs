namespace Zentrova.Engine;

/// <summary>
/// Position and size of an object relative to its parent's rectangle, in reference units
/// (1280x720 for a canvas). Anchors run from (0,0) at the parent's top-left to (1,1) at its bottom-right.
/// </summary>
public sealed class RectTransform
{
    private readonly List<RectTransform> _children = new();

    internal RectTransform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public RectTransform? Parent { get; private set; }
    public IReadOnlyList<RectTransform> Children => _children;
    public int ChildCount => _children.Count;
    public RectTransform GetChild(int index) => _children[index];

    public RectTransform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public Vector2 AnchorMin { get; set; } = Vector2.Half;
    public Vector2 AnchorMax { get; set; } = Vector2.Half;
    public Vector2 Pivot { get; set; } = Vector2.Half;
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Set by layout groups; while set, it replaces the size and position computed from anchors.</summary>
    internal Rect? DrivenRect { get; set; }

    /// <summary>Stretches to fill the parent with the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Vector2.Half;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Places a fixed-size rectangle at an anchor point of the parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    public void SetParent(RectTransform? parent, bool worldPositionStays = false)
    {
        _ = worldPositionStays; // layout is always relative to the parent
        if (parent == Parent) return;
        if (parent != null && parent.IsDescendantOf(this)) throw new InvalidOperationException("A parent cannot become its own child");
        bool wasActive = GameObject.ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this);
        else World.DetachRoot(GameObject);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else World.AttachRoot(GameObject, World.ActiveScene);
        bool isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive && GameObject.ActiveSelf) GameObject.PropagateActivation(isActive);
    }

    internal void RemoveChild(RectTransform child)
    {
        _children.Remove(child);
        child.Parent = null;
    }

    private bool IsDescendantOf(RectTransform other)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.RootScene?.Roots.IndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public RectTransform? Find(string name)
    {
        foreach (var c in _children) if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>The size of the parent's rectangle in reference units (the canvas size for a root).</summary>
    private Vector2 ParentSize()
    {
        if (Parent != null) return Parent.Rect.Size();
        return UI.Canvases.ReferenceSizeFor(GameObject);
    }

    /// <summary>This rectangle in its own space: its size, with its origin at the pivot.</summary>
    public Rect Rect
    {
        get
        {
            if (DrivenRect is { } d) return new Rect(-Pivot.X * d.Width, -Pivot.Y * d.Height, d.Width, d.Height);
            if (Parent == null && GameObject.GetComponent<UI.Canvas>() != null)
            {
                var c = UI.Canvas.Size;
                return new Rect(-Pivot.X * c.X, -Pivot.Y * c.Y, c.X, c.Y);
            }
            var p = ParentSize();
            float w = (AnchorMax.X - AnchorMin.X) * p.X + SizeDelta.X;
            float h = (AnchorMax.Y - AnchorMin.Y) * p.Y + SizeDelta.Y;
            return new Rect(-Pivot.X * w, -Pivot.Y * h, w, h);
        }
    }

    /// <summary>This rectangle inside the parent's rectangle, relative to the parent's top-left corner, unscaled.</summary>
    internal Rect LocalRectInParent(Vector2 parentSize)
    {
        if (DrivenRect is { } d) return d;
        float minX = AnchorMin.X * parentSize.X, maxX = AnchorMax.X * parentSize.X;
        float minY = AnchorMin.Y * parentSize.Y, maxY = AnchorMax.Y * parentSize.Y;
        float w = maxX - minX + SizeDelta.X;
        float h = maxY - minY + SizeDelta.Y;
        float pivotX = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
        float pivotY = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(pivotX - Pivot.X * w, pivotY - Pivot.Y * h, w, h);
    }

    /// <summary>The rectangle on screen, in pixels, as of the last layout pass.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The accumulated scale from canvas to screen, as of the last layout pass.</summary>
    public float ScreenScale { get; internal set; } = 1;
}

internal static class RectExtensions
{
    public static Vector2 Size(this Rect r) => new(r.Width, r.Height);
}
