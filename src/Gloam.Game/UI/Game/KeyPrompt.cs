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
