using System.Runtime.InteropServices;
using Zentrova.Engine.Backend;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using static Raylib_cs.Raylib;

namespace Zentrova.Engine.Raylib;

/// <summary>Mouse, typed characters and the few keys the widgets use, read once a frame.</summary>
public sealed class RaylibInput : IInputSource
{
    private readonly PointerEdges _edges = new();

    internal RaylibInput()
    {
        // A touchpad tap presses and releases within one frame: take the presses from the window system's events.
        _edges.Active = WindowSystemHooks.ListenToMouseButtons((button, down) =>
        {
            if (button == (int)MouseButton.Left) _edges.Report(down);
        });
    }

    /// <summary>Called when F11 is pressed; the backend toggles full screen with it.</summary>
    internal Action? FullScreenPressed { get; set; }

    public void Poll(InputFrame frame)
    {
        var p = GetMousePosition();
        frame.PointerPosition = new Vector2(p.X, p.Y);
        if (_edges.Active) _edges.Apply(frame);
        else
        {
            frame.PointerHeld = IsMouseButtonDown(MouseButton.Left);
            frame.PointerPressed = IsMouseButtonPressed(MouseButton.Left);
            frame.PointerReleased = IsMouseButtonReleased(MouseButton.Left);
        }
        frame.Wheel = GetMouseWheelMove();

        // Characters arrive as Unicode codepoints in the layout the player uses, Hebrew included.
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) frame.Characters.Add(c);

        // The queue keeps a key tapped and let go within one frame, which the key state would miss.
        var keys = Keys.None;
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed()) keys |= Map((KeyboardKey)k);
        // Held keys repeat for deleting and moving through a text.
        if (IsKeyPressedRepeat(KeyboardKey.Backspace)) keys |= Keys.Backspace;
        if (IsKeyPressedRepeat(KeyboardKey.Delete)) keys |= Keys.Delete;
        if (IsKeyPressedRepeat(KeyboardKey.Left)) keys |= Keys.Left;
        if (IsKeyPressedRepeat(KeyboardKey.Right)) keys |= Keys.Right;
        frame.KeysPressed |= keys;
        if ((keys & Keys.FullScreen) != 0) FullScreenPressed?.Invoke();
    }

    private static Keys Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Backspace => Keys.Backspace,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Keys.Enter,
        KeyboardKey.Escape => Keys.Escape,
        KeyboardKey.Delete => Keys.Delete,
        KeyboardKey.Left => Keys.Left,
        KeyboardKey.Right => Keys.Right,
        KeyboardKey.Tab => Keys.Tab,
        KeyboardKey.F11 => Keys.FullScreen,
        _ => Keys.None,
    };
}

/// <summary>The system clipboard; empty when there is nothing or nothing readable.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get
        {
            try
            {
                unsafe
                {
                    sbyte* text = GetClipboardText();
                    return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
                }
            }
            catch (Exception e)
            {
                Log.Warning($"Clipboard unreadable: {e.Message}");
                return "";
            }
        }
        set
        {
            try { SetClipboardText(value ?? ""); }
            catch (Exception e) { Log.Warning($"Clipboard not set: {e.Message}"); }
        }
    }
}
