using Gloam.Game.Actions;
using Gloam.Game.App;
using Gloam.Game.Player;

namespace Gloam.Game.Localization;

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

    /// <summary>The text of a language code; codes without a column read English.</summary>
    public string TextOf(int language) => language switch
    {
        LanguageCodes.Arabic => ArabText,
        LanguageCodes.French => FrenchText,
        LanguageCodes.German => GermanText,
        LanguageCodes.Russian => RuText,
        LanguageCodes.Spanish => SpanishText,
        _ => EnText,
    };
}

/// <summary>The text table, in spreadsheet row order. Keys are expected to be unique; the first match wins.</summary>
[Serializable]
public class LocalizationData
{
    public TextItem[] LocalizationItems = Array.Empty<TextItem>();

    /// <summary>The first item with this exact key; an unknown key is logged and gives an all-"MISSING" item.</summary>
    public TextItem GetLocalizationItem(string itemName)
    {
        var items = LocalizationItems;
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is not null && string.Equals(items[i].Name, itemName, StringComparison.Ordinal)) return items[i];
        }
        Log.Error("Localization Item with name " + itemName + " not found!");
        return new TextItem();
    }
}

/// <summary>
/// Every shown text goes through here. The table comes from the text resource "LocalizationData" at first
/// use and stays for the run; the language is read afresh on every lookup (the player's choice once one
/// was made, else the device's).
/// </summary>
public static class LocalizationManager
{
    public const string ResourceName = "LocalizationData";

    internal sealed class State
    {
        public LocalizationData? Data;
        public string? TableFile;
    }

    private static State S => Runtime.Current.GetState<State>();

    private static LocalizationData Data => S.Data ??= Load();

    /// <summary>
    /// The file that <see cref="UpdateLocalizationData"/> rewrites: the table resource in the content folder.
    /// Set by the import tool; the game itself never writes the table.
    /// </summary>
    public static string? TableFile
    {
        get => S.TableFile;
        set => S.TableFile = value;
    }

    /// <summary>The language code of the texts: the chosen one when the player picked one, else the device's.</summary>
    public static int GetLanguage() =>
        PlayerData.IsLanguageSelected ? PlayerData.Language : Runtime.Current.Platform.DeviceLanguage.LanguageCode;

    /// <summary>The key's text in the current language; "MISSING" (logged) for an unknown key.</summary>
    public static string GetText(string itemName) => Data.GetLocalizationItem(itemName).TextOf(GetLanguage());

    /// <summary>The key's text in the current language, or false (nothing logged) for a key not in the table.</summary>
    public static bool TryGetText(string itemName, out string text)
    {
        foreach (var item in Data.LocalizationItems)
        {
            if (item is not null && string.Equals(item.Name, itemName, StringComparison.Ordinal))
            {
                text = item.TextOf(GetLanguage());
                return true;
            }
        }
        text = "";
        return false;
    }

    /// <summary>Every text of the table in one language (what a renderer prepares glyphs for).</summary>
    public static IEnumerable<string> TextsOf(int language)
    {
        foreach (var item in Data.LocalizationItems)
            if (item is not null) yield return item.TextOf(language);
    }

    /// <summary>Replaces the table, writes it readably to <see cref="TableFile"/> and logs "Localization OK".</summary>
    public static void UpdateLocalizationData(LocalizationData data)
    {
        var file = S.TableFile;
        if (string.IsNullOrEmpty(file))
        {
            Log.Error("Localization table was not written: no table file is set.");
            return;
        }
        try
        {
            AtomicFile.WriteAllText(file, JsonRecord.Serialize(data, pretty: true));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Localization table could not be written to '" + file + "': " + ex.Message);
            return;
        }
        S.Data = data;
        Log.Info("Localization OK");
    }

    /// <summary>Parses the table text in the JSON layout of the resource.</summary>
    public static LocalizationData Parse(string json) => JsonRecord.Deserialize<LocalizationData>(json);

    private static LocalizationData Load()
    {
        var resource = Resources.Load<object>(ResourceName);
        try
        {
            switch (resource)
            {
                case LocalizationData data:
                    return data;
                case TextAsset asset:
                    return Parse(asset.Text);
                case string text:
                    return Parse(text);
            }
        }
        catch (JsonRecordException ex)
        {
            Log.Error("Localization table '" + ResourceName + "' could not be read: " + ex.Message);
            return new LocalizationData();
        }
        Log.Error("Localization table '" + ResourceName + "' not found.");
        return new LocalizationData();
    }
}
