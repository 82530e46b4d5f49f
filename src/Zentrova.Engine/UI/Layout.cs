namespace Zentrova.Engine.UI;

/// <summary>Sizes a child of a layout group, and tells text layout how wide a line may be.</summary>
public sealed class LayoutElement : Component
{
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public bool IgnoreLayout { get; set; }
}

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>Stacks the active children from top to bottom.</summary>
public sealed class VerticalLayoutGroup : Component
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    /// <summary>Children take the group's inner width.</summary>
    public bool ChildControlWidth { get; set; } = true;
    /// <summary>The group grows or shrinks its own height to fit its children (for scroll contents).</summary>
    public bool FitHeight { get; set; }
    /// <summary>Children that don't fill the width are centred instead of aligned left.</summary>
    public bool CenterChildren { get; set; } = true;

    /// <summary>Places the children; runs in the layout pass before drawing.</summary>
    internal void Arrange()
    {
        var own = Transform.Rect;
        float innerWidth = own.Width - Padding.Left - Padding.Right;
        float y = Padding.Top;
        bool first = true;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var go = child.GameObject;
            if (!go.ActiveSelf) continue;
            var element = go.GetComponent<LayoutElement>();
            if (element is { IgnoreLayout: true }) { child.DrivenRect = null; continue; }
            if (!first) y += Spacing;
            first = false;
            float h = element is { PreferredHeight: >= 0 } ? element.PreferredHeight : child.SizeDelta.Y;
            float w = ChildControlWidth ? innerWidth
                : element is { PreferredWidth: >= 0 } ? element.PreferredWidth : child.SizeDelta.X;
            float x = Padding.Left + (ChildControlWidth || !CenterChildren ? 0 : (innerWidth - w) / 2);
            child.DrivenRect = new Rect(x, y, w, h);
            y += h;
        }
        y += Padding.Bottom;
        if (!FitHeight) return;
        // Only the height follows the children. Anchors spread apart vertically already add the
        // parent's share, so the size delta holds only what is left.
        float fromAnchors = Transform.DrivenRect == null ? own.Height - Transform.SizeDelta.Y : 0;
        float wanted = y - fromAnchors;
        if (Math.Abs(Transform.SizeDelta.Y - wanted) > 0.01f) Transform.SizeDelta = new Vector2(Transform.SizeDelta.X, wanted);
    }
}
