using System.Numerics;

namespace Gloam.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> that the pointer sets by pressing
/// and dragging along the slider's area (the handle's parent, else the fill's parent, else the slider
/// itself). It keeps <see cref="FillRect"/> and <see cref="HandleRect"/> anchored to the value, so they
/// draw as a bar and a knob. <see cref="OnValueChanged"/> fires only when the value really changes;
/// bound calls (<c>_onValueChangedCalls</c>) get the value after the code listeners.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private float _value;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private SliderDirection _direction;
    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private List<PersistentCall> _onValueChangedCalls = new();

    [NonSerialized] private readonly UiEvent<float> _onValueChanged = new();

    public UiEvent<float> OnValueChanged => _onValueChanged;
    public List<PersistentCall> OnValueChangedCalls => _onValueChangedCalls;

    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }

    /// <summary>Rounds the value to whole numbers (and the range ends with it).</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    /// <summary>Setting clamps to the range (and rounds for whole numbers) and notifies on change.</summary>
    public float Value { get => ClampValue(_value); set => Set(value, true); }

    /// <summary>The value as 0..1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => Mathf.Approximately(Lo, Hi) ? 0f : Mathf.InverseLerp(Lo, Hi, Value);
        set => Value = Mathf.LerpUnclamped(Lo, Hi, Mathf.Clamp01(value));
    }

    /// <summary>Sets the value (clamped) without calling listeners: for showing a stored setting.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Lo => MathF.Min(_minValue, _maxValue);
    private float Hi => MathF.Max(_minValue, _maxValue);

    private float ClampValue(float v)
    {
        if (float.IsNaN(v)) v = Lo;
        v = Mathf.Clamp(v, Lo, Hi);
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float value, bool notify)
    {
        var v = ClampValue(value);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (!changed || !notify) return;
        _onValueChanged.Invoke(v);
        for (int i = 0; i < _onValueChangedCalls.Count; i++) _onValueChangedCalls[i].Invoke(this, v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _value = ClampValue(_value);
        UpdateVisuals();
    }

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>Anchors the fill from the start to the value and the handle at the value.</summary>
    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (_fillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1f - n);
            else SetAxis(ref max, axis, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }

        static void SetAxis(ref Vector2 v, int axis, float value)
        {
            if (axis == 0) v.X = value;
            else v.Y = value;
        }
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) UpdateDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) UpdateDrag(e);
    }

    private void UpdateDrag(PointerEventData e)
    {
        var area = DragArea().ScreenRect;
        float t;
        if (Axis == 0) t = area.Width <= 0f ? 0f : (e.Position.X - area.X) / area.Width;
        else t = area.Height <= 0f ? 0f : (area.YMax - e.Position.Y) / area.Height; // window Y points down
        t = Mathf.Clamp01(t);
        // A mirrored screen shows a horizontal slider growing from the right.
        var reversed = Reversed != (Axis == 0 && Ui.RightToLeft);
        NormalizedValue = reversed ? 1f - t : t;
    }

    private RectTransform DragArea()
    {
        var inner = _handleRect ?? _fillRect;
        var parent = inner?.LayoutParent;
        return parent ?? RectTransform;
    }
}
