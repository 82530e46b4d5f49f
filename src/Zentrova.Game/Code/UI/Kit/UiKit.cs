/*
 * Creates the basic widgets the screens are assembled from. Each method that takes a parent makes
 * a new object under it, stretches it over that parent, adds the component and returns it, so a
 * caller wanting a fixed size or corner calls Place on the result afterwards, as Debug_UI does.
 * Canvas makes the root that the others hang from. Button and Input build their captions through
 * Label, so text styling is set in one place.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>Builds the game's widgets in its own look, so every screen is made the same way.</summary>
public static class UiKit
{
    public static GameObject Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return go;
    }

    /// <summary>
    /// A plain container with no graphic of its own; the caller adds the components it needs.
    /// </summary>
    public static GameObject Child(RectTransform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.Transform.Stretch();
        return go;
    }

    public static Image Panel(RectTransform parent, string name, Color color, float radius = 24, bool shadow = true)
    {
        var go = new GameObject(name, parent);
        go.Transform.Stretch();
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.Shadow = shadow;
        return image;
    }

    public static Image Picture(RectTransform parent, string name, string resourcePath)
    {
        var go = new GameObject(name, parent);
        go.Transform.Stretch();
        var image = go.AddComponent<Image>();
        // The path must be one that is registered or otherwise known to Resources, such as the
        // constants in GamePictures.
        image.Sprite = Resources.LoadSprite(resourcePath);
        image.PreserveAspect = true;
        // A picture is decoration, so it does not take part in pointer hits and cannot block a
        // button beneath it.
        image.RaycastTarget = false;
        return image;
    }

    public static Label Label(RectTransform parent, string name, string text, int size = Palette.BodySize,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, parent);
        go.Transform.Stretch();
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        // The colour parameter is nullable because a Palette colour is a static field and cannot
        // be a parameter default; null means Palette.Ink.
        label.Color = color ?? Palette.Ink;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A rounded button with a label; the label is already in display order when given.</summary>
    public static (Button Button, Label Label) Button(RectTransform parent, string name, string text,
        Color? color = null, int size = Palette.BodySize)
    {
        var go = new GameObject(name, parent);
        go.Transform.Stretch();
        var image = go.AddComponent<Image>();
        image.Color = color ?? Palette.Taxi;
        image.CornerRadius = 22;
        image.Shadow = true;
        var button = go.AddComponent<Button>();
        // The button needs to know which graphic it acts on, so the image is created first and
        // assigned here.
        button.TargetGraphic = image;
        // Here Label is the method of this class, while in AddComponent<Label> it is the component
        // type. The caption is a child stretched over the button, so it follows the button's size.
        var label = Label(go.Transform, "Text", text, size, Palette.Ink);
        return (button, label);
    }

    /// <summary>A button that covers its parent and shows nothing: a tap area.</summary>
    public static Button TapArea(RectTransform parent, string name, Color? dim = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Stretch();
        var image = go.AddComponent<Image>();
        // The image is added even when fully transparent, so the button has a target graphic; a
        // given dim colour makes the area visible.
        image.Color = dim ?? Color.Clear;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        // White leaves a colour unchanged when multiplied, so pressing the area gives no visible
        // flash.
        button.PressedTint = Color.White;
        return button;
    }

    public static InputField Input(RectTransform parent, string name, string placeholder, int size = Palette.BodySize)
    {
        var go = new GameObject(name, parent);
        go.Transform.Stretch();
        var image = go.AddComponent<Image>();
        image.Color = Palette.PanelSoft;
        image.CornerRadius = 14;
        image.Outline = Palette.SkyDeep;
        var field = go.AddComponent<InputField>();
        field.TargetGraphic = image;
        // Right alignment suits Hebrew; a caller with left-to-right content changes it afterwards
        // on both labels.
        field.TextComponent = Label(go.Transform, "Text", "", size, Palette.Ink, TextAnchor.MiddleRight);
        field.TextComponent.Transform.Stretch(14, 0, 14, 0);
        field.Placeholder = Label(go.Transform, "Placeholder", placeholder, size, Palette.InkSoft, TextAnchor.MiddleRight);
        // The same insets as the text, so the hint stands exactly where the typed line will
        // appear.
        field.Placeholder.Transform.Stretch(14, 0, 14, 0);
        return field;
    }
}
