using System.Collections;
using Gloam.Engine.UI;

namespace Gloam.Game.Props;

/// <summary>
/// The menu's layered background: the layers sway one way for a period and back the other, then snap
/// to where they started, so the picture never drifts; deeper layers move faster. At irregular moments
/// the pictures flicker to their flash versions (index 1) and back.
/// </summary>
public sealed class Parallacs : Behaviour
{
    [SerializeField] private float _baseSpeed = 10f;
    [SerializeField] private float _layerSpeedRatio = 0.5f;
    [SerializeField] private float _periodSec = 4f;
    [SerializeField] private RectTransform[] _layers = Array.Empty<RectTransform>();
    [SerializeField] private Sprite[] _backgrounds = Array.Empty<Sprite>();
    [SerializeField] private Sprite[] _hands = Array.Empty<Sprite>();
    [SerializeField] private Sprite[] _logos = Array.Empty<Sprite>();
    [SerializeField] private Image? _logoImage;

    private Vector2[] _defaultPositions = Array.Empty<Vector2>();
    private Image? _backgroundImage;
    private Image? _handsImage;
    private int _blinkCounter;
    private readonly WaitForSeconds _wait = new(0f);
    private readonly WaitForSeconds _blinkWait = new(0f);

    public IReadOnlyList<Vector2> DefaultPositions => _defaultPositions;

    protected override void Awake()
    {
        _defaultPositions = new Vector2[_layers.Length];
        for (int i = 0; i < _layers.Length; i++) _defaultPositions[i] = _layers[i].AnchoredPosition;
        if (_layers.Length > 0) _backgroundImage = _layers[0].GetComponent<Image>();
        if (_layers.Length > 1) _handsImage = _layers[1].GetComponent<Image>();
    }

    // Hidden mid-flash or mid-sway, it comes back with its normal pictures where it started: a run from
    // a displaced layer would snap back visibly, and the flash would stay up until the next flicker.
    protected override void OnEnable()
    {
        for (int i = 0; i < _layers.Length; i++) _layers[i].AnchoredPosition = _defaultPositions[i];
        Show(0);
        StartRoutine(MoveRoutine(true));
        StartRoutine(Blink(Rand.Range(1f, 5f), Rand.Range(0.5f, 1.5f), Rand.Range(0.1f, 0.2f)));
    }

    protected override void OnDisable() => StopAllRoutines();

    private IEnumerator MoveRoutine(bool right)
    {
        while (true)
        {
            // A period of no time (content left it 0) sways nothing, and must not spin within one frame.
            if (!(_periodSec > 0f))
            {
                yield return WaitForEndOfFrame.Instance;
                continue;
            }
            var timer = _periodSec;
            // A hair of slack so float rounding of the frame times adds no extra frame to a period.
            while (timer > 1e-5f)
            {
                yield return WaitForEndOfFrame.Instance;
                var dt = Time.DeltaTime;
                // The last frame of a period moves only for the time left in it, so two periods cancel exactly.
                if (dt > timer) dt = timer;
                Step(right, dt);
                timer -= dt;
            }
            if (!right)
            {
                for (int i = 0; i < _layers.Length; i++) _layers[i].AnchoredPosition = _defaultPositions[i];
            }
            right = !right;
        }
    }

    private void Step(bool right, float dt)
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            var p = _layers[i].AnchoredPosition;
            if (i == 1) p.Y += (right ? -1f : 1f) * 4f * _baseSpeed * dt;
            else p.X += (right ? -1f : 1f) * (_baseSpeed + _baseSpeed * _layerSpeedRatio * (i + 1)) * dt;
            _layers[i].AnchoredPosition = p;
        }
    }

    private IEnumerator Blink(float waitDelay, float blinkDuration, float blinkPeriod)
    {
        while (true)
        {
            _wait.Seconds = waitDelay;
            yield return _wait;
            var remaining = blinkDuration;
            _blinkWait.Seconds = blinkPeriod;
            while (remaining > 0f)
            {
                _blinkCounter++;
                Show(_blinkCounter % 2);
                remaining -= blinkPeriod;
                yield return _blinkWait;
            }
            Show(1);
            _wait.Seconds = 2f;
            yield return _wait;
            Show(0);
            waitDelay = Rand.Range(1f, 5f);
            blinkDuration = Rand.Range(0.5f, 1.5f);
            blinkPeriod = Rand.Range(0.1f, 0.2f);
        }
    }

    private void Show(int index)
    {
        if (_handsImage is not null && index < _hands.Length) _handsImage.Sprite = _hands[index];
        if (_backgroundImage is not null && index < _backgrounds.Length) _backgroundImage.Sprite = _backgrounds[index];
        if (_logoImage is not null && index < _logos.Length) _logoImage.Sprite = _logos[index];
    }
}
