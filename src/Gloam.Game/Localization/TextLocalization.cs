using Gloam.Engine.Content;
using Gloam.Engine.UI;

namespace Gloam.Game.Localization;

/// <summary>Fills the UI text on its object from a key of the text table, each time it is enabled.</summary>
public class TextLocalization : Behaviour
{
    [SerializeField, TextKey] private string _itemName = "";
    [SerializeField] private bool _isUpperCase;

    private Text? _textUI;
    private TextAnchor _authoredAlignment;

    public string ItemName => _itemName;

    protected override void OnEnable() => UpdateView();

    /// <summary>Sets the text to the key's text in the current language (upper-cased when asked).</summary>
    public void UpdateView()
    {
        if (_textUI is null)
        {
            _textUI = GetComponent<Text>();
            if (_textUI is null)
            {
                Log.Error("TextLocalization on '" + Name + "' has no text to fill.");
                return;
            }
            _authoredAlignment = _textUI.Alignment;
        }
        var text = LocalizationManager.GetText(_itemName);
        _textUI.Value = _isUpperCase ? text.ToUpper(System.Globalization.CultureInfo.InvariantCulture) : text;
        // Arabic reads from the right: a label laid out flush left for the other languages sits flush right.
        _textUI.Alignment = AlignmentFor(_authoredAlignment);
    }

    /// <summary>The alignment a text laid out as <paramref name="authored"/> takes in the current language.</summary>
    public static TextAnchor AlignmentFor(TextAnchor authored) =>
        LocalizationManager.GetLanguage() == LanguageCodes.Arabic ? Mirrored(authored) : authored;

    private static TextAnchor Mirrored(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => a,
    };
}
