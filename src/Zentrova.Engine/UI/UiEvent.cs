/*
 * Holds the listener lists widgets expose and the pointer data and handler interfaces that
 * UiSystem uses to deliver input. Adding or removing a listener builds a new array and never
 * changes the old one, so a running Invoke is undisturbed. Components receive input by
 * implementing a handler interface; UiSystem searches for it from the object under the pointer
 * upwards.
 */
namespace Zentrova.Engine.UI;

/// <summary>A list of listeners a widget calls, in the order they were added.</summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;
    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];
    public void RemoveListener(Action listener)
    {
        // Only the first match goes: a listener added twice needs removing twice. An unknown one
        // is ignored.
        int i = Array.IndexOf(_listeners, listener);
        if (i >= 0) _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }
    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        // The loop keeps the array it started with, so listeners added or removed by a callback
        // count from the next Invoke.
        foreach (var l in _listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;
    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];
    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i >= 0) _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }
    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var l in _listeners)
        {
            // Caught one by one, so a failing listener doesn't keep the later ones from being
            // called.
            try { l(value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>Where the pointer is and where it went down, in screen pixels.</summary>
public sealed class PointerEventData
{
    /// <summary>
    /// UiSystem rewrites one shared instance in place, so a handler that needs a value later must
    /// copy it.
    /// </summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(float wheel); }
