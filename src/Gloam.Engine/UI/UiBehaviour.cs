namespace Gloam.Engine.UI;

/// <summary>
/// Base of every interface component. It finds (or adds) the object's <see cref="RectTransform"/> on
/// first use and registers itself there while enabled, which is how the layout pass and the event
/// routing know it without searching components each frame. Subclasses that override
/// <c>OnEnable</c>/<c>OnDisable</c> must call the base.
/// Pointer handlers (<see cref="IPointerClickHandler"/> and the rest) are found only on UI behaviours.
/// </summary>
public abstract class UiBehaviour : Behaviour
{
    [NonSerialized] private RectTransform? _rectTransform;

    public RectTransform RectTransform
    {
        get
        {
            if (_rectTransform is null || _rectTransform._destroyed)
                _rectTransform = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rectTransform;
        }
    }

    /// <summary>The UI state of the runtime this component lives in.</summary>
    protected static UiSystem Ui => UiSystem.Current;

    protected override void OnEnable() => RectTransform.Attach(this);

    protected override void OnDisable()
    {
        if (_rectTransform is not null) _rectTransform.Detach(this);
    }
}
