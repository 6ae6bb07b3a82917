using System.Numerics;

namespace Gloam.Engine.UI;

/// <summary>
/// One pointer (the mouse, or one finger) as the event system routes it. Positions are window pixels,
/// origin top-left, Y down. One instance per pointer is reused for its whole life: read it inside
/// the handler, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The mouse's pointer id; fingers use their touch ids (0 and up).</summary>
    public const int MouseId = -1;

    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsDragging { get; internal set; }

    /// <summary>The topmost graphic under the pointer this frame.</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The object that took the press (down or click handler), while pressed.</summary>
    public GameObject? PressTarget => _press?.GameObject;

    /// <summary>The object that takes the drag, while pressed.</summary>
    public GameObject? DragTarget => _drag?.GameObject;

    /// <summary>Wait for <see cref="UiSystem.DragThreshold"/> pixels of movement before dragging; a handler may turn it off in OnInitializePotentialDrag.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>A release over the pressed object will click it.</summary>
    public bool EligibleForClick { get; internal set; }

    public bool IsMouse => PointerId == MouseId;

    internal RectTransform? _press;
    internal RectTransform? _drag;
    internal bool _seen;
    internal readonly List<RectTransform> _hovered = new();
    internal readonly List<RectTransform> _newHover = new();
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Pressed and released over the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Called on press for the object that may be dragged; may turn off <see cref="PointerEventData.UseDragThreshold"/>.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>The selected object was activated from the keyboard (Return).</summary>
public interface ISubmitHandler { void OnSubmit(); }

/// <summary>Selection moved to (or away from) this object.</summary>
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
