using System.Numerics;

namespace Fareway.Engine;

/// <summary>One pointer event, positions in the receiving canvas's pixels.</summary>
public readonly record struct PointerEventData(Vector2 Position, Vector2 Delta, Vector2 PressPosition, PointerButton Button);

/// <summary>
/// Raw pointer events on an element: held on-screen pedals listen to down/up, the showroom turntable to
/// drags. The element gets the pointer when it is the topmost one under it (or the nearest handler
/// above a child that was hit). Up and end-drag always go to the element that was pressed, also when
/// the pointer has left it, and also when the element is hidden while held, so nothing stays held.
/// </summary>
public sealed class PointerTrigger : UiBehaviour
{
    readonly ListenerList<PointerEventData> _down = new(), _up = new(), _enter = new(), _exit = new(),
        _click = new(), _beginDrag = new(), _drag = new(), _endDrag = new();

    public event Action<PointerEventData>? PointerDown { add => _down.Add(value); remove => _down.Remove(value); }
    public event Action<PointerEventData>? PointerUp { add => _up.Add(value); remove => _up.Remove(value); }
    public event Action<PointerEventData>? PointerEnter { add => _enter.Add(value); remove => _enter.Remove(value); }
    public event Action<PointerEventData>? PointerExit { add => _exit.Add(value); remove => _exit.Remove(value); }
    public event Action<PointerEventData>? PointerClick { add => _click.Add(value); remove => _click.Remove(value); }
    public event Action<PointerEventData>? BeginDrag { add => _beginDrag.Add(value); remove => _beginDrag.Remove(value); }
    public event Action<PointerEventData>? Drag { add => _drag.Add(value); remove => _drag.Remove(value); }
    public event Action<PointerEventData>? EndDrag { add => _endDrag.Add(value); remove => _endDrag.Remove(value); }

    public bool IsPointerOver { get; internal set; }

    /// <summary>Held by any pointer button that went down on it.</summary>
    public bool IsPressed => _pressedButtons != 0;

    int _pressedButtons;

    internal void SetPressed(PointerButton b, bool pressed)
    {
        if (pressed) _pressedButtons |= 1 << (int)b;
        else _pressedButtons &= ~(1 << (int)b);
    }

    internal void RaiseDown(in PointerEventData d) => _down.Raise(World, d, $"pointer down on {this}");
    internal void RaiseUp(in PointerEventData d) => _up.Raise(World, d, $"pointer up on {this}");
    internal void RaiseEnter(in PointerEventData d) => _enter.Raise(World, d, $"pointer enter on {this}");
    internal void RaiseExit(in PointerEventData d) => _exit.Raise(World, d, $"pointer exit on {this}");
    internal void RaiseClick(in PointerEventData d) => _click.Raise(World, d, $"pointer click on {this}");
    internal void RaiseBeginDrag(in PointerEventData d) => _beginDrag.Raise(World, d, $"begin drag on {this}");
    internal void RaiseDrag(in PointerEventData d) => _drag.Raise(World, d, $"drag on {this}");
    internal void RaiseEndDrag(in PointerEventData d) => _endDrag.Raise(World, d, $"end drag on {this}");
}
