namespace Gloam.Engine.UI;

/// <summary>
/// The look of the interface: dark translucent plates with a thin worn-brass border, bone-white type,
/// a dried-blood accent for pressed and filled parts, and a warm bright border for the focused control.
/// <see cref="UiBuilder"/> dresses what it makes from the runtime's theme (<see cref="UiSystem.Theme"/>);
/// the desktop layer draws plates from the image's style, radius and border.
/// Sizes are canvas units at the 1920x1080 reference resolution.
/// </summary>
public sealed class UiTheme
{
    public Color PlateColor { get; set; } = new(0.045f, 0.047f, 0.055f, 0.84f);
    public Color PlateBorderColor { get; set; } = new(0.47f, 0.41f, 0.32f, 0.55f);
    public float PlateCornerRadius { get; set; } = 14f;
    public float PlateBorderWidth { get; set; } = 2f;

    /// <summary>A full-screen dimmer behind modal panels.</summary>
    public Color ScrimColor { get; set; } = new(0f, 0f, 0f, 0.6f);

    public Color TextColor { get; set; } = new(0.88f, 0.86f, 0.81f);
    public Color MutedTextColor { get; set; } = new(0.58f, 0.56f, 0.52f);
    public Color TitleColor { get; set; } = new(0.93f, 0.90f, 0.84f);
    public Color AccentColor { get; set; } = new(0.62f, 0.11f, 0.09f);

    public float BodyFontSize { get; set; } = 34f;
    public float TitleFontSize { get; set; } = 56f;
    public float SmallFontSize { get; set; } = 26f;
    public float ButtonFontSize { get; set; } = 36f;
    public string Font { get; set; } = "";

    public float ButtonHeight { get; set; } = 84f;
    public float ButtonWidth { get; set; } = 420f;
    public float Spacing { get; set; } = 18f;
    public float Padding { get; set; } = 36f;

    /// <summary>Fill colours of a button plate by state (the plate image itself is white, so these are its colours).</summary>
    public ColorBlock ButtonColors { get; set; } = new()
    {
        Normal = new Color(0.075f, 0.075f, 0.085f, 0.92f),
        Highlighted = new Color(0.16f, 0.145f, 0.13f, 0.96f),
        Pressed = new Color(0.34f, 0.07f, 0.06f, 1f),
        Selected = new Color(0.12f, 0.11f, 0.10f, 0.95f),
        Disabled = new Color(0.06f, 0.06f, 0.065f, 0.55f),
        FadeDuration = 0.08f,
    };

    /// <summary>Border colours of a button plate by state: the focused control is clearly ringed.</summary>
    public ColorBlock ButtonBorderColors { get; set; } = new()
    {
        Normal = new Color(0.47f, 0.41f, 0.32f, 0.55f),
        Highlighted = new Color(0.90f, 0.78f, 0.55f, 1f),
        Pressed = new Color(0.92f, 0.34f, 0.26f, 1f),
        Selected = new Color(0.80f, 0.70f, 0.50f, 0.95f),
        Disabled = new Color(0.30f, 0.29f, 0.28f, 0.35f),
    };

    public Color SliderTrackColor { get; set; } = new(0.10f, 0.10f, 0.11f, 0.9f);
    public Color SliderFillColor { get; set; } = new(0.55f, 0.12f, 0.10f, 1f);
    public Color SliderHandleColor { get; set; } = new(0.86f, 0.82f, 0.74f, 1f);
    public float SliderHeight { get; set; } = 56f;

    /// <summary>On-screen touch controls: faint rings that do not hide the scene.</summary>
    public Color TouchControlColor { get; set; } = new(0.9f, 0.9f, 0.9f, 0.22f);
    public Color TouchControlActiveColor { get; set; } = new(0.95f, 0.92f, 0.85f, 0.45f);
}
