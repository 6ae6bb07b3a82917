using Gloam.Engine.UI;

namespace Gloam.Game;

/// <summary>Fills the UI text on its object from a key of the text table, each time it is enabled.</summary>
public class TextLocalization : Behaviour
{
    [SerializeField] private string _itemName = "";
    [SerializeField] private bool _isUpperCase;

    private Text? _textUI;

    public string ItemName => _itemName;

    protected override void OnEnable() => UpdateView();

    /// <summary>Sets the text to the key's text in the current language (upper-cased when asked).</summary>
    public void UpdateView()
    {
        _textUI ??= GetComponent<Text>();
        if (_textUI is null)
        {
            Log.Error("TextLocalization on '" + Name + "' has no text to fill.");
            return;
        }
        var text = LocalizationManager.GetText(_itemName);
        _textUI.Value = _isUpperCase ? text.ToUpper(System.Globalization.CultureInfo.InvariantCulture) : text;
    }
}
