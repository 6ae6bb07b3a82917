namespace Gloam.Game;

/// <summary>One row of the text table: a key and its text in the six languages.</summary>
[Serializable]
public class TextItem
{
    public const string Missing = "MISSING";

    public string Name = "";
    public string EnText = Missing;
    public string RuText = Missing;
    public string FrenchText = Missing;
    public string GermanText = Missing;
    public string SpanishText = Missing;
    public string ArabText = Missing;

    /// <summary>The item of a key that is not in the table: every text reads "MISSING".</summary>
    public TextItem()
    {
    }

    public TextItem(string name, string enText, string ruText, string frenchText, string germanText, string spanishText, string arabText)
    {
        Name = name;
        EnText = enText;
        RuText = ruText;
        FrenchText = frenchText;
        GermanText = germanText;
        SpanishText = spanishText;
        ArabText = arabText;
    }
}

/// <summary>The text table, in spreadsheet row order.</summary>
[Serializable]
public class LocalizationData
{
    public TextItem[] LocalizationItems = Array.Empty<TextItem>();

    public TextItem GetLocalizationItem(string itemName) => new();
}

/// <summary>Every shown text goes through here: the table, loaded at first use, and the current language.</summary>
public static class LocalizationManager
{
    public static int GetLanguage() => LanguageCodes.English;

    public static string GetText(string itemName) => TextItem.Missing;
}
