namespace Gloam.Engine;

/// <summary>A text resource (a ".txt" file under content/resources), e.g. the localization table "LocalizationData".</summary>
public sealed class TextAsset : DataAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Text { get; }

    public override string ToString() => Name + " (TextAsset)";
}
