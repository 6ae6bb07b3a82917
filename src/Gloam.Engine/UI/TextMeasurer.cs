namespace Gloam.Engine.UI;

/// <summary>
/// Measures text for layout and line breaking. The desktop layer implements it with the real font
/// (shaped, so Arabic widths are right); <see cref="HeadlessTextMeasurer"/> serves tests and headless runs.
/// Sizes are pixels at the given font size in pixels.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of <paramref name="text"/> (no line breaks inside).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between the tops of two lines at line spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character 0.55 of the font size wide; lines 1.2 font sizes apart.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.55f;
    public const float LineFactor = 1.2f;

    public static readonly HeadlessTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * CharWidth * fontSize;

    public float LineHeight(float fontSize) => LineFactor * fontSize;
}
