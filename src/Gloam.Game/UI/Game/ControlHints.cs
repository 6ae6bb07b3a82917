using Gloam.Engine.Content;
using Gloam.Engine.Input;
using Gloam.Engine.UI;
using Gloam.Game.App;
using Gloam.Game.Localization;
using Gloam.Game.Player;

namespace Gloam.Game.UI;

/// <summary>
/// A text naming the key bound to a game button: the text key's format gets the key's name ("Press {0} to
/// interact"). The name follows rebinding and the language; it is rebuilt only when one of them changes.
/// A button name of "Escape" names the pause key, which cannot be rebound.
/// </summary>
public class KeyPrompt : Behaviour
{
    public const string EscapeButton = "Escape";

    [SerializeField] private Text? _text;
    [SerializeField, TextKey] private string _textKey = "";
    [SerializeField] private string _buttonName = "";

    private int _language = -1;
    private KeyCode _key = KeyCode.None;
    private TextAnchor? _authoredAlignment;

    public string ButtonName => _buttonName;

    /// <summary>The text key of the format ("" when the text is the key's name alone).</summary>
    public string TextKey => _textKey;

    protected override void OnEnable() => Refresh(force: true);

    protected override void Update() => Refresh(force: false);

    private void Refresh(bool force)
    {
        _text ??= GetComponent<Text>();
        if (_text is null) return;
        var language = LocalizationManager.GetLanguage();
        var key = _buttonName == EscapeButton ? KeyCode.Escape : InputManager.KeyOf(_buttonName);
        if (!force && language == _language && key == _key) return;
        _language = language;
        _key = key;
        // A hint laid out flush left sits flush right in Arabic, like every other label.
        _authoredAlignment ??= _text.Alignment;
        _text.Alignment = TextLocalization.AlignmentFor(_authoredAlignment.Value);
        var name = key == KeyCode.Escape ? "Esc" : PcPreferences.KeyName(key);
        if (_textKey.Length == 0)
        {
            _text.Value = name;
            return;
        }
        var format = LocalizationManager.GetText(_textKey);
        _text.Value = format.Contains("{0}", StringComparison.Ordinal) ? format.Replace("{0}", name, StringComparison.Ordinal) : format + " [" + name + "]";
    }
}

/// <summary>One line of the control hints: the button it teaches and the control that must be on for it.</summary>
[Serializable]
public sealed class HintLine
{
    public GameObject? Line;
    public string Button = "";
    public GameObject? Control;
}

/// <summary>
/// The desktop's control hints: each line fades out once its control has been used, is hidden while its
/// control is switched off (no sprint during a memory, no running or crouching while movement is held), and
/// all of them stay away while the inventory is open (so they never show through its bar) or a cutscene plays.
/// </summary>
public class ControlHints : Behaviour
{
    public const float FadeTime = 1.2f;

    [SerializeField] private HintLine[] _lines = Array.Empty<HintLine>();
    [SerializeField] private InventoryViewManager? _inventory;

    private float[] _fade = Array.Empty<float>();   // 1 shown; counts down to 0 once used
    private bool[] _used = Array.Empty<bool>();
    private Color[] _colors = Array.Empty<Color>();

    public bool IsUsed(int line) => line >= 0 && line < _used.Length && _used[line];

    protected override void Start()
    {
        var lines = _lines ?? Array.Empty<HintLine>();
        _fade = new float[lines.Length];
        _used = new bool[lines.Length];
        _colors = new Color[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            _fade[i] = 1f;
            _colors[i] = lines[i]?.Line?.GetComponent<Text>()?.Color ?? Color.White;
        }
    }

    protected override void Update()
    {
        var lines = _lines ?? Array.Empty<HintLine>();
        if (_fade.Length != lines.Length) return;
        // A cutscene holds the controls: its hints would offer what does nothing now.
        var hidden = (_inventory is not null && _inventory.IsInventoryOpen) || Cutscenes.TimelinePlayer.AnyPlaying;
        var player = Character.Instance;
        var cannotMove = player is null || !Obj.IsAlive(player) || player.IsMovementDisabled;
        var dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < lines.Length; i++)
        {
            var hint = lines[i];
            if (hint?.Line is not { } line) continue;
            if (!_used[i] && WasUsed(hint.Button)) _used[i] = true;
            if (_used[i] && _fade[i] > 0f) _fade[i] = MathF.Max(0f, _fade[i] - dt / FadeTime);
            var controlOn = (hint.Control is null || hint.Control.ActiveSelf)
                            && !(cannotMove && (hint.Button == InputManager.SprintButton || hint.Button == InputManager.CrouchButton));
            var show = !hidden && controlOn && _fade[i] > 0f;
            if (line.ActiveSelf != show) line.SetActive(show);
            if (show && line.GetComponent<Text>() is { } text) text.Color = _colors[i].WithAlpha(_colors[i].A * _fade[i]);
        }
    }

    private static bool WasUsed(string button) =>
        button == KeyPrompt.EscapeButton ? GameInput.GetKeyDown(KeyCode.Escape) : InputManager.GetButtonDown(button);
}

/// <summary>Compact on the desktop, where a mouse points precisely; grown to a thumb's size in touch mode.</summary>
public class TouchSize : Behaviour
{
    [SerializeField] private float _touchScale = 1.35f;

    protected override void Awake()
    {
        if (!InputManager.UseTouchControls) return;
        Transform.LocalScale = new Vector3(_touchScale, _touchScale, 1f);
        // Spread apart too, so grown buttons in a column do not overlap.
        if (GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition *= _touchScale;
    }
}

/// <summary>Sizes the subtitle texts by the player's subtitle size setting, when it changes.</summary>
public class SubtitleSizer : Behaviour
{
    [SerializeField] private Text[] _texts = Array.Empty<Text>();

    private float[] _baseSizes = Array.Empty<float>();
    private float _applied = -1f;

    protected override void Awake()
    {
        var texts = _texts ?? Array.Empty<Text>();
        _baseSizes = new float[texts.Length];
        for (int i = 0; i < texts.Length; i++) _baseSizes[i] = texts[i]?.FontSize ?? 0f;
    }

    protected override void Update()
    {
        var scale = PcPreferences.SubtitleScale;
        if (scale == _applied) return;
        _applied = scale;
        var texts = _texts ?? Array.Empty<Text>();
        for (int i = 0; i < texts.Length && i < _baseSizes.Length; i++)
        {
            if (texts[i] is { } t) t.FontSize = _baseSizes[i] * scale;
        }
    }
}
