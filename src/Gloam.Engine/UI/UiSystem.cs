using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Engine.UI;

/// <summary>
/// The interface of one runtime: its canvases, the window size, the text measurer and theme, and the
/// event system. Once per frame, right after input is polled and before any Start or Update, it lays
/// every canvas out, hit-tests each pointer (the mouse unless the cursor is locked, and every finger
/// of <see cref="TouchScreen"/>) against raycast targets topmost first (higher canvas sort order, then
/// later in drawing order), sends enter/exit, down/up, click and drag events, keeps the selected
/// object (Return submits it), updates selectable looks and sets <see cref="InputSystem.PointerOverUI"/>.
/// It costs nothing until the first canvas is enabled.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private bool _sortDirty;
    private long _registrations;
    private readonly List<Selectable> _selectables = new();
    private readonly PointerEventData _mouse = new() { PointerId = PointerEventData.MouseId };
    private bool _mouseTracked;
    private readonly List<PointerEventData> _touches = new();
    private readonly Stack<PointerEventData> _spareTouches = new();
    private readonly List<List<UiBehaviour>> _scratchParts = new();
    private int _dispatchDepth;
    private readonly Runtime _runtime;
    private bool _routing;
    private int _pass;
    private int _structureVersion;
    private GameObject? _selected;
    private bool _isPointerOverUI;

    internal readonly List<TextLine> _scratchLines = new();

    /// <summary>The interface of the current runtime.</summary>
    public static UiSystem Current => Runtime.Current.Ui;

    public static UiSystem Of(Runtime runtime) => runtime.Ui;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    private readonly List<Sprite> _newSprites = new();

    /// <summary>Whether sprites content makes are kept for <see cref="TakeNewSprites"/> (a host that draws sets it; headless runs keep none).</summary>
    public bool KeepNewSprites { get; set; }

    internal void Track(Sprite sprite)
    {
        if (KeepNewSprites) _newSprites.Add(sprite);
    }

    /// <summary>
    /// Moves the sprites content made since the last call into <paramref name="into"/>, so the host can load
    /// their textures with the scene instead of on the frame that first shows one.
    /// </summary>
    public void TakeNewSprites(List<Sprite> into)
    {
        into.AddRange(_newSprites);
        _newSprites.Clear();
    }

    /// <summary>The window's size in pixels: the run's screen, which the host writes each frame (default 1280x720).</summary>
    public Vector2 ScreenSize
    {
        get => new(_runtime.Screen.Width, _runtime.Screen.Height);
        set
        {
            _runtime.Screen.Width = (int)MathF.Round(value.X);
            _runtime.Screen.Height = (int)MathF.Round(value.Y);
        }
    }

    public ITextMeasurer TextMeasurer { get; set; } = HeadlessTextMeasurer.Instance;

    public UiTheme Theme { get; set; } = new();

    /// <summary>Pixels a pressed pointer must move before a drag starts (handlers may waive it).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Route the mouse as a pointer (a touch screen that also fakes mouse events may turn it off).</summary>
    public bool RouteMouse { get; set; } = true;

    /// <summary>Root canvases in drawing order: ascending sort order, equal orders in enabling order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _sorted;
        }
    }

    /// <summary>The object that took the last press on a selectable (or was selected in code); null when none.</summary>
    public GameObject? SelectedObject => _selected;

    /// <summary>A pointer was over a raycast target at the last routing.</summary>
    public bool IsPointerOverUI => _isPointerOverUI;

    /// <summary>The mouse pointer's state.</summary>
    public PointerEventData Mouse => _mouse;

    /// <summary>Active finger pointers, in the order they went down.</summary>
    public IReadOnlyList<PointerEventData> TouchPointers => _touches;

    /// <summary>Lays out every root canvas now (also done each frame before routing and in each canvas's LateUpdate).</summary>
    public void Layout()
    {
        SortCanvases();
        for (int i = 0; i < _sorted.Count; i++) LayoutCanvas(_sorted[i]);
    }

    /// <summary>The topmost raycastable graphic at a window point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        for (int ci = _sorted.Count - 1; ci >= 0; ci--)
        {
            var list = _sorted[ci]._drawList;
            for (int gi = list.Count - 1; gi >= 0; gi--)
            {
                var g = list[gi];
                if (!g.IsRaycastable) continue;
                if (!g.RectTransform._screenRect.Contains(screenPoint)) continue;
                if (g._hasClip && !g._clip.Contains(screenPoint)) continue;
                if (!g.IsRaycastLocationValid(screenPoint)) continue;
                return g;
            }
        }
        return null;
    }

    /// <summary>Moves the selection; the old object's selectables are told first, then the new one's.</summary>
    public void SetSelected(GameObject? target)
    {
        if (target is not null && !Obj.IsAlive(target)) target = null;
        if (ReferenceEquals(target, _selected)) return;
        var old = _selected;
        _selected = target;
        if (old is not null && Obj.IsAlive(old) && old.GetComponent<RectTransform>() is { } ort)
            Execute<IDeselectHandler>(ort, null, static (h, _) => h.OnDeselect());
        if (target is not null && target.GetComponent<RectTransform>() is { } nrt)
            Execute<ISelectHandler>(nrt, null, static (h, _) => h.OnSelect());
    }

    /// <summary>
    /// True after the selection was moved by keys or a gamepad, so the host draws a focus frame around it;
    /// the mouse moving or pressing hides it again.
    /// </summary>
    public bool ShowFocus { get; set; }

    /// <summary>Lay every screen out mirrored, for languages read from the right (set by the game).</summary>
    public bool RightToLeft { get; set; }

    /// <summary>
    /// Moves the selection to the nearest interactable control in <paramref name="direction"/> (window pixels,
    /// y down) among those under <paramref name="scope"/> (all when null). Without a selection in the scope the
    /// first control (top row; leftmost, or rightmost when <paramref name="rightToLeft"/>) is selected.
    /// Returns whether the selection moved.
    /// </summary>
    public bool Navigate(Vector2 direction, Transform? scope = null, bool rightToLeft = false)
    {
        ShowFocus = true;
        Selectable? from = null;
        if (_selected is not null && Obj.IsAlive(_selected) && _selected.ActiveInHierarchy)
        {
            from = _selected.GetComponent<Selectable>();
            if (from is not null && !IsNavigable(from, scope)) from = null;
        }
        Selectable? best = null;
        var bestScore = float.PositiveInfinity;
        if (from is null)
        {
            for (int i = 0; i < _selectables.Count; i++)
            {
                var s = _selectables[i];
                if (!IsNavigable(s, scope)) continue;
                var c = s.RectTransform._screenRect.Center;
                // Rows first (a few pixels of slack), then the reading side.
                var score = MathF.Round(c.Y / 8f) * 100000f + (rightToLeft ? -c.X : c.X);
                if (score < bestScore) { bestScore = score; best = s; }
            }
        }
        else
        {
            var origin = from.RectTransform._screenRect;
            for (int i = 0; i < _selectables.Count; i++)
            {
                var s = _selectables[i];
                if (ReferenceEquals(s, from) || !IsNavigable(s, scope)) continue;
                var r = s.RectTransform._screenRect;
                // Only controls wholly on that side count (a few pixels of overlap allowed): the gap to cross
                // that way, then the gap sideways (0 when they overlap), so the next row or column wins.
                float along, across;
                if (MathF.Abs(direction.X) >= MathF.Abs(direction.Y))
                {
                    along = direction.X > 0f ? r.X - origin.XMax : origin.X - r.XMax;
                    across = MathF.Max(0f, MathF.Max(r.Y - origin.YMax, origin.Y - r.YMax));
                }
                else
                {
                    along = direction.Y > 0f ? r.Y - origin.YMax : origin.Y - r.YMax;
                    across = MathF.Max(0f, MathF.Max(r.X - origin.XMax, origin.X - r.XMax));
                }
                if (along < -4f || direction == Vector2.Zero) continue;
                var centres = Vector2.Distance(r.Center, origin.Center) * 0.001f;
                var score = MathF.Max(0f, along) + across * 0.5f + centres;
                if (score < bestScore) { bestScore = score; best = s; }
            }
        }
        if (best is null) return false;
        SetSelected(best.GameObject);
        return true;
    }

    /// <summary>Sends a submit (as Return does) to the selected object; false when nothing is selected.</summary>
    public bool SubmitSelected()
    {
        if (_selected is null || !Obj.IsAlive(_selected) || !_selected.ActiveInHierarchy) return false;
        if (_selected.GetComponent<RectTransform>() is not { } srt) return false;
        Execute<ISubmitHandler>(srt, null, static (h, _) => h.OnSubmit());
        return true;
    }

    private static bool IsNavigable(Selectable s, Transform? scope)
    {
        if (!s.IsActiveAndEnabled || !s.GameObject.ActiveInHierarchy || !s.IsInteractable()) return false;
        var r = s.RectTransform._screenRect;
        if (r.Width <= 0f || r.Height <= 0f) return false;
        return scope is null || s.Transform.IsChildOf(scope);
    }

    // ---------------------------------------------------------------- registration

    internal void AddCanvas(Canvas canvas)
    {
        Hook();
        if (canvas._registered) return;
        canvas._registered = true;
        canvas._registration = ++_registrations;
        _canvases.Add(canvas);
        _sortDirty = true;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        if (!canvas._registered) return;
        canvas._registered = false;
        _canvases.Remove(canvas);
        _sortDirty = true;
    }

    internal void CanvasOrderChanged() => _sortDirty = true;

    internal void AddSelectable(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void RemoveSelectable(Selectable s) => _selectables.Remove(s);

    internal void BumpStructure() => _structureVersion++;

    // Pointer routing starts with the first canvas; a run without interface pays nothing.
    private void Hook() => _routing = true;

    private void SortCanvases()
    {
        if (!_sortDirty) return;
        _sortDirty = false;
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        // Insertion sort: stable, and the list is short.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _sorted[j])) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }

        static bool Before(Canvas a, Canvas b) =>
            a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a._registration < b._registration);
    }

    // ---------------------------------------------------------------- layout

    internal void LayoutCanvas(Canvas canvas)
    {
        if (!canvas._registered || canvas._destroyed) return;
        _pass++;
        canvas._pass = _pass;
        var scale = canvas.ComputeScaleFactor(ScreenSize);
        canvas._scale = scale;
        canvas._drawList.Clear();
        var size = ScreenSize / scale;
        Walk(canvas, canvas.RectTransform, null, new Rect(0f, 0f, size.X, size.Y), Vector2.One, Vector2.Zero,
            1f, true, true, false, default, isRoot: true);
    }

    private void Walk(Canvas canvas, RectTransform rt, RectTransform? parent, Rect layoutRect, Vector2 mapScale, Vector2 mapOffset,
        float alpha, bool interactable, bool blocks, bool hasClip, Rect clip, bool isRoot)
    {
        rt._layoutRect = layoutRect;
        rt._canvas = canvas;
        rt._layoutParent = parent;
        rt._layoutPass = _pass;

        if (!isRoot)
        {
            var s3 = rt.Transform.LocalScale;
            var k = new Vector2(s3.X, s3.Y);
            if (k != Vector2.One)
            {
                var pivot = layoutRect.Min + layoutRect.Size * rt.Pivot;
                mapOffset = pivot * (Vector2.One - k) * mapScale + mapOffset;
                mapScale = k * mapScale;
            }
        }
        rt._mapScale = mapScale;
        rt._mapOffset = mapOffset;
        var a = layoutRect.Min * mapScale + mapOffset;
        var b = layoutRect.Max * mapScale + mapOffset;
        var cr = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        rt._canvasRect = cr;
        var px = canvas._scale;
        rt._screenRect = new Rect(cr.X * px, ScreenSize.Y - cr.YMax * px, cr.Width * px, cr.Height * px);

        if (rt._group is { } g)
        {
            if (g.IgnoreParentGroups)
            {
                alpha = g.Alpha;
                interactable = g.Interactable;
                blocks = g.BlocksRaycasts;
            }
            else
            {
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
            }
        }
        rt._groupAlpha = alpha;
        rt._groupInteractable = interactable;
        rt._groupBlocksRaycasts = blocks;

        if (rt._graphic is { } graphic)
        {
            graphic._hasClip = hasClip;
            graphic._clip = clip;
            graphic._drawIndex = canvas._drawList.Count;
            canvas._drawList.Add(graphic);
            try { graphic.OnLayout(canvas); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (rt._mask is not null)
        {
            clip = hasClip ? clip.Intersect(rt._screenRect) : rt._screenRect;
            hasClip = true;
        }
        if (rt._layoutGroup is { } lg)
        {
            try { lg.Arrange(rt, layoutRect, _pass, _structureVersion); }
            catch (Exception ex) { Log.Exception(ex); }
        }

        var children = rt.ChildRects(_structureVersion);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c._destroyed || !c.GameObject.ActiveSelf) continue;
            var driven = c._drivenPass == _pass;
            if (!driven && c._fitter is { } fitter)
            {
                try { fitter.Fit(c, layoutRect, _structureVersion); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            var r = driven ? c._drivenRect : c.ComputeRect(layoutRect);
            // Right to left: each element is reflected inside its parent, which mirrors the whole screen
            // (rows run from the right, anchors on the left land on the right); texts keep their letters.
            if (RightToLeft) r = new Rect(layoutRect.X + layoutRect.XMax - r.XMax, r.Y, r.Width, r.Height);
            Walk(canvas, c, rt, r, mapScale, mapOffset, alpha, interactable, blocks, hasClip, clip, isRoot: false);
        }
    }

    // ---------------------------------------------------------------- routing

    /// <summary>Routes this frame's pointers; the runtime calls it right after input is polled.</summary>
    internal void RouteFrame()
    {
        if (!_routing) return;
        var rt = _runtime;
        try
        {
            Layout();
            if (_selected is not null && (!Obj.IsAlive(_selected) || !_selected.ActiveInHierarchy)) SetSelected(null);

            var input = rt.Input;
            // The pointer moving (or pressing) takes over from the keys: the focus frame goes.
            if ((_mouseTracked && input.PointerPosition != _mouse.Position) || input.GetKeyDown(KeyCode.Mouse0)) ShowFocus = false;
            bool over = false;
            if (RouteMouse && !input.CursorLocked)
            {
                _mouseTracked = UpdatePointer(_mouse, input.PointerPosition, input.GetKey(KeyCode.Mouse0), _mouseTracked);
                over |= _mouse.Hit is not null;
            }
            else if (_mouseTracked)
            {
                Cancel(_mouse);
                _mouseTracked = false;
            }

            RouteTouches(TouchScreen.Of(rt), ref over);

            _isPointerOverUI = over;
            input.PointerOverUI = over;

            if (_selected is not null && input.GetKeyDown(KeyCode.Return) && _selected.GetComponent<RectTransform>() is { } srt)
                Execute<ISubmitHandler>(srt, null, static (h, _) => h.OnSubmit());

            var dt = rt.Time.UnscaledDeltaTime;
            for (int i = 0; i < _selectables.Count; i++) _selectables[i].UpdateLook(dt);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void RouteTouches(TouchScreen screen, ref bool over)
    {
        for (int i = 0; i < _touches.Count; i++) _touches[i]._seen = false;
        var touches = screen.Touches;
        for (int t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            PointerEventData? p = null;
            for (int i = 0; i < _touches.Count; i++)
            {
                if (_touches[i].PointerId == touch.Id) { p = _touches[i]; break; }
            }
            var tracked = p is not null;
            if (p is null)
            {
                p = _spareTouches.Count > 0 ? _spareTouches.Pop() : new PointerEventData();
                p.PointerId = touch.Id;
                _touches.Add(p);
            }
            p._seen = true;
            UpdatePointer(p, touch.Position, held: true, tracked);
            over |= p.Hit is not null;
        }
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var p = _touches[i];
            if (p._seen) continue;
            // The finger lifted where it was last seen: release there, then it leaves everything.
            UpdatePointer(p, p.Position, held: false, tracked: true);
            ExitAll(p);
            _touches.RemoveAt(i);
            _spareTouches.Push(p);
        }
    }

    /// <summary>One frame of one pointer; returns true (the pointer is tracked from now on).</summary>
    private bool UpdatePointer(PointerEventData p, Vector2 position, bool held, bool tracked)
    {
        p.Delta = tracked ? position - p.Position : Vector2.Zero;
        p.Position = position;
        var hit = Raycast(position);
        p.Hit = hit;
        UpdateHover(p, hit);
        if (held && !p.IsPressed) Press(p, hit);
        else if (held) DragStep(p);
        else if (p.IsPressed) Release(p, hit);
        return true;
    }

    private void UpdateHover(PointerEventData p, Graphic? hit)
    {
        var next = p._newHover;
        next.Clear();
        for (var r = hit?.RectTransform; r is not null; r = r._layoutParent) next.Add(r);
        var old = p._hovered;
        for (int i = 0; i < old.Count; i++)
        {
            if (!next.Contains(old[i])) Execute<IPointerExitHandler>(old[i], p, static (h, e) => h.OnPointerExit(e!));
        }
        for (int i = next.Count - 1; i >= 0; i--)
        {
            if (!old.Contains(next[i])) Execute<IPointerEnterHandler>(next[i], p, static (h, e) => h.OnPointerEnter(e!));
        }
        old.Clear();
        old.AddRange(next);
    }

    private void ExitAll(PointerEventData p)
    {
        var old = p._hovered;
        for (int i = 0; i < old.Count; i++) Execute<IPointerExitHandler>(old[i], p, static (h, e) => h.OnPointerExit(e!));
        old.Clear();
        p.Hit = null;
    }

    private void Press(PointerEventData p, Graphic? hit)
    {
        p.IsPressed = true;
        p.IsDragging = false;
        p.PressPosition = p.Position;
        p.EligibleForClick = true;
        p.UseDragThreshold = true;
        var start = hit?.RectTransform;

        // A press anywhere but on the selected object (or one of its parts) clears the selection.
        var selectable = FindHandler<ISelectHandler>(start);
        if (selectable is null || !ReferenceEquals(selectable.GameObject, _selected)) SetSelected(null);

        var down = FindHandler<IPointerDownHandler>(start);
        if (down is not null) Execute<IPointerDownHandler>(down, p, static (h, e) => h.OnPointerDown(e!));
        p._press = down ?? FindHandler<IPointerClickHandler>(start);
        p._drag = FindHandler<IDragHandler>(start);
        if (p._drag is not null)
        {
            Execute<IInitializePotentialDragHandler>(p._drag, p, static (h, e) => h.OnInitializePotentialDrag(e!));
            DragStep(p);
        }
    }

    private void DragStep(PointerEventData p)
    {
        var drag = p._drag;
        if (drag is null) return;
        if (!p.IsDragging && (!p.UseDragThreshold || Vector2.Distance(p.Position, p.PressPosition) >= DragThreshold))
        {
            Execute<IBeginDragHandler>(drag, p, static (h, e) => h.OnBeginDrag(e!));
            p.IsDragging = true;
            if (!ReferenceEquals(p._press, drag))
            {
                // Dragging something else than what was pressed (a list under a button) cancels the press.
                if (p._press is not null) Execute<IPointerUpHandler>(p._press, p, static (h, e) => h.OnPointerUp(e!));
                p.EligibleForClick = false;
                p._press = null;
            }
        }
        if (p.IsDragging && p.Delta != Vector2.Zero) Execute<IDragHandler>(drag, p, static (h, e) => h.OnDrag(e!));
    }

    private void Release(PointerEventData p, Graphic? hit)
    {
        var press = p._press;
        if (press is not null) Execute<IPointerUpHandler>(press, p, static (h, e) => h.OnPointerUp(e!));
        var clickTarget = FindHandler<IPointerClickHandler>(hit?.RectTransform);
        if (press is not null && p.EligibleForClick && ReferenceEquals(press, clickTarget))
            Execute<IPointerClickHandler>(press, p, static (h, e) => h.OnPointerClick(e!));
        if (p._drag is not null && p.IsDragging) Execute<IEndDragHandler>(p._drag, p, static (h, e) => h.OnEndDrag(e!));
        p.IsPressed = false;
        p.IsDragging = false;
        p.EligibleForClick = false;
        p._press = null;
        p._drag = null;
    }

    /// <summary>Ends a pointer without a click: up and end-drag to its targets, exit from everything.</summary>
    private void Cancel(PointerEventData p)
    {
        if (p.IsPressed)
        {
            p.EligibleForClick = false;
            Release(p, null);
        }
        ExitAll(p);
    }

    /// <summary>The nearest element from <paramref name="start"/> up that has an enabled handler of type T.</summary>
    private static RectTransform? FindHandler<T>(RectTransform? start) where T : class
    {
        for (var r = start; r is not null; r = r._layoutParent)
        {
            if (r._destroyed) return null;
            var parts = r._parts;
            for (int i = 0; i < parts.Count; i++)
            {
                if (parts[i] is T && parts[i].IsActiveAndEnabled) return r;
            }
        }
        return null;
    }

    /// <summary>Calls every enabled handler of type T on one element; a handler that throws is logged.</summary>
    private void Execute<T>(RectTransform target, PointerEventData? e, Action<T, PointerEventData?> call) where T : class
    {
        if (target._destroyed || target._parts.Count == 0) return;
        if (_scratchParts.Count <= _dispatchDepth) _scratchParts.Add(new List<UiBehaviour>());
        var parts = _scratchParts[_dispatchDepth++];
        parts.Clear();
        parts.AddRange(target._parts);
        try
        {
            for (int i = 0; i < parts.Count; i++)
            {
                if (parts[i] is not T h || !parts[i].IsActiveAndEnabled) continue;
                try { call(h, e); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            parts.Clear();
            _dispatchDepth--;
        }
    }
}
