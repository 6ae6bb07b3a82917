using System.Globalization;
using Gloam.Engine.Input;
using Gloam.Engine.UI;
using Gloam.Game.App;
using Gloam.Game.Localization;

namespace Gloam.Game.UI;

/// <summary>
/// A settings value picked from a short list ("< 1920x1080 >"): a click or Enter takes the next one, left and
/// right (keys or stick) step through them. Options are text keys (localized) or plain texts.
/// </summary>
public class ChoiceButton : Behaviour
{
    [SerializeField] private Text? _valueText;

    private string[] _options = Array.Empty<string>();
    private bool _localized;
    private int _index;

    /// <summary>Raised with the new index after the player changed the value.</summary>
    public event Action<int>? Changed;

    public int Index => _index;
    public int Count => _options.Length;
    public string ValueText => _valueText?.Value ?? "";

    public void SetOptions(string[] options, bool localized, int index)
    {
        _options = options;
        _localized = localized;
        _index = options.Length == 0 ? 0 : Math.Clamp(index, 0, options.Length - 1);
        Refresh();
    }

    /// <summary>The texts again, for a language change.</summary>
    public void Refresh()
    {
        if (_valueText is null || _options.Length == 0) return;
        var text = _localized ? LocalizationManager.GetText(_options[_index]) : _options[_index];
        _valueText.Value = "‹  " + text + "  ›";
    }

    /// <summary>Bound to the button: the next option, round to the first.</summary>
    public void OnClick() => Step(1, wrap: true);

    public void Step(int direction, bool wrap = false)
    {
        if (_options.Length == 0) return;
        var next = _index + Math.Sign(direction);
        if (wrap) next = (next + _options.Length) % _options.Length;
        else next = Math.Clamp(next, 0, _options.Length - 1);
        if (next == _index) return;
        _index = next;
        Refresh();
        Changed?.Invoke(_index);
    }
}

/// <summary>Shows a slider's value beside it: as a percentage, a multiplier or degrees.</summary>
public class SliderValueLabel : Behaviour
{
    public enum Format { Percent, Multiplier, Degrees }

    [SerializeField] private Slider? _slider;
    [SerializeField] private Text? _text;
    [SerializeField] private Format _format;

    private float _shown = float.NaN;

    protected override void Update()
    {
        if (_slider is null || _text is null) return;
        var v = _slider.Value;
        if (v == _shown) return;
        _shown = v;
        _text.Value = _format switch
        {
            Format.Percent => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%",
            Format.Degrees => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture) + "°",
            _ => v.ToString("0.0", CultureInfo.InvariantCulture) + "×",
        };
    }
}

/// <summary>
/// One game button's key in the settings: a click waits for the next key, which becomes the binding
/// (Escape cancels and keeps the old one). Keys another button has are swapped, so no two share one.
/// </summary>
public class KeyBindButton : Behaviour
{
    public const string WaitingKey = "pcPressAKey";

    [SerializeField] private string _buttonName = "";
    [SerializeField] private Text? _valueText;

    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();

    private bool _isWaiting;
    private long _cancelledFrame = -1;

    // The binding used last in this scene (each run has its own).
    private static KeyBindButton? Last => SceneInstance<KeyBindButton>.Slot.Instance;

    /// <summary>True while some binding waits for its key; the menu keys stand still meanwhile.</summary>
    public static bool IsWaitingForKey => Last is { _isWaiting: true } b && b.GameObject.ActiveInHierarchy;

    /// <summary>True on the frame a binding was cancelled with Escape (that Escape must not also go back).</summary>
    public static bool CancelledThisFrame => Last is { } b && b._cancelledFrame == Time.FrameCount;

    public string ButtonName => _buttonName;

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => _isWaiting = false;

    public void Refresh()
    {
        if (_valueText is null) return;
        _valueText.Value = _isWaiting
            ? LocalizationManager.GetText(WaitingKey)
            : PcPreferences.KeyName(Player.InputManager.KeyOf(_buttonName));
    }

    public void OnClick()
    {
        if (Last is { } other && !ReferenceEquals(other, this))
        {
            other._isWaiting = false;
            other.Refresh();
        }
        SceneInstance<KeyBindButton>.Of(Runtime).Set(this);
        _isWaiting = true;
        Refresh();
    }

    protected override void Update()
    {
        if (!_isWaiting) return;
        var input = Runtime.Input;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Swallowed here: the press only cancels.
            _isWaiting = false;
            _cancelledFrame = Time.FrameCount;
            Refresh();
            return;
        }
        foreach (var key in AllKeys)
        {
            if (!PcPreferences.IsBindable(key) || !input.GetKeyDown(key)) continue;
            Bind(key);
            return;
        }
    }

    private void Bind(KeyCode key)
    {
        var old = Player.InputManager.KeyOf(_buttonName);
        foreach (var other in Player.InputManager.ButtonNames)
        {
            if (other != _buttonName && Player.InputManager.KeyOf(other) == key) PcPreferences.SetKey(other, old);
        }
        PcPreferences.SetKey(_buttonName, key);
        _isWaiting = false;
        foreach (var b in Transform.Parent?.Parent?.GetComponentsInChildren<KeyBindButton>() ?? new List<KeyBindButton>()) b.Refresh();
        Refresh();
    }
}
