using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Engine.UI;

/// <summary>
/// Builds themed interface pieces in code (game panels, the sandbox, tests) so that panels need few
/// hand-placed rectangles: put a column or row on a plate and add texts and buttons to it. Every
/// method makes one child object of <c>parent</c> (any component of the parent object) and returns
/// its main component; place it further through <c>.RectTransform</c>. Colours and sizes come from
/// the runtime's <see cref="UiSystem.Theme"/>.
/// </summary>
public static class UiBuilder
{
    private static UiTheme Theme => UiSystem.Current.Theme;

    /// <summary>A root canvas scaled from 1920x1080, matching width and height equally.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element (a container), centred, 100x100.</summary>
    public static RectTransform Rect(Component parent, string name)
    {
        var go = new GameObject(name, parent.Transform);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A plate (dark, rounded, bordered) stretched over the parent; resize it with its rect transform.</summary>
    public static Image Panel(Component parent, string name)
    {
        var img = Image(parent, name, Theme.PlateColor);
        Dress(img);
        img.RectTransform.Stretch();
        return img;
    }

    /// <summary>A full-screen dimmer that also catches presses, so what lies behind a modal panel cannot be clicked.</summary>
    public static Image Scrim(Component parent, string name = "Scrim")
    {
        var img = Image(parent, name, Theme.ScrimColor);
        img.RectTransform.Stretch();
        return img;
    }

    /// <summary>A flat image of a colour or a sprite, 100x100 and centred.</summary>
    public static Image Image(Component parent, string name, Color? color = null, Sprite? sprite = null, bool raycastTarget = true)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        img.Color = color ?? Color.White;
        img.Sprite = sprite;
        img.RaycastTarget = raycastTarget;
        return img;
    }

    /// <summary>A label stretched over the parent in the theme's type colour (not a raycast target).</summary>
    public static Text Text(Component parent, string name, string value, float? fontSize = null, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<RectTransform>().Stretch();
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize ?? Theme.BodyFontSize;
        text.Alignment = alignment;
        text.Color = color ?? Theme.TextColor;
        text.Font = Theme.Font;
        return text;
    }

    /// <summary>A title line: large type, upper case, centred, in a row of its own height inside layouts.</summary>
    public static Text Title(Component parent, string name, string value)
    {
        var t = Text(parent, name, value, Theme.TitleFontSize, TextAnchor.MiddleCenter, Theme.TitleColor);
        t.UpperCase = true;
        t.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(Theme.ButtonWidth, Theme.TitleFontSize * 1.6f));
        return t;
    }

    /// <summary>
    /// A themed button: a plate whose fill and border follow the state, with a centred label child
    /// named "Text". Sized to the theme's button size; inside a column it fills the width.
    /// </summary>
    public static Button Button(Component parent, string name, string label, Action? onClick = null)
    {
        var plate = Image(parent, name);
        Dress(plate);
        plate.Color = Color.White;
        plate.RectTransform.SizeDelta = new Vector2(Theme.ButtonWidth, Theme.ButtonHeight);
        var button = plate.GameObject.AddComponent<Button>();
        button.TargetGraphic = plate;
        button.Colors = Theme.ButtonColors;
        button.BorderColors = Theme.ButtonBorderColors;
        button.UseBorderColors = true;
        var text = Text(plate, "Text", label, Theme.ButtonFontSize, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch(16f, 16f, 6f, 6f);
        text.UpperCase = true;
        text.BestFit = true;
        text.MinFontSize = Theme.SmallFontSize * 0.75f;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A horizontal slider: a track plate ("Background"), a fill bar in the accent colour ("Fill Area/Fill")
    /// and a knob ("Handle Slide Area/Handle").
    /// </summary>
    public static Slider Slider(Component parent, string name, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false)
    {
        var root = Rect(parent, name);
        root.SizeDelta = new Vector2(Theme.ButtonWidth, Theme.SliderHeight);
        var h = Theme.SliderHeight;

        var track = Image(root, "Background", Theme.SliderTrackColor);
        track.RectTransform.Stretch(0f, 0f, h * 0.35f, h * 0.35f);
        Dress(track);
        track.CornerRadius = h * 0.15f;

        var fillArea = Rect(root, "Fill Area");
        fillArea.Stretch(0f, 0f, h * 0.35f, h * 0.35f);
        var fill = Image(fillArea, "Fill", Theme.SliderFillColor, raycastTarget: false);
        fill.Style = ImageStyle.Plate;
        fill.CornerRadius = h * 0.15f;
        fill.RectTransform.Stretch();

        var slideArea = Rect(root, "Handle Slide Area");
        slideArea.Stretch(h * 0.25f, h * 0.25f, 0f, 0f);
        var handle = Image(slideArea, "Handle", Theme.SliderHandleColor);
        handle.Style = ImageStyle.Plate;
        handle.CornerRadius = h * 0.25f;
        handle.RectTransform.SizeDelta = new Vector2(h * 0.5f, 0f);

        var slider = root.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.Colors = new ColorBlock
        {
            Normal = Color.White,
            Highlighted = new Color(1.1f, 1.05f, 1f),
            Pressed = new Color(0.85f, 0.5f, 0.45f),
            Selected = Color.White,
            Disabled = new Color(0.5f, 0.5f, 0.5f, 0.5f),
            FadeDuration = 0.08f,
        };
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.WholeNumbers = wholeNumbers;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A check box with a label: a small plate ("Box") with a mark ("Box/Checkmark") and a text ("Label").</summary>
    public static Toggle Toggle(Component parent, string name, string label, bool isOn = false)
    {
        var root = Rect(parent, name);
        root.SizeDelta = new Vector2(Theme.ButtonWidth, Theme.ButtonHeight * 0.75f);
        var side = Theme.ButtonHeight * 0.6f;
        var box = Image(root, "Box");
        Dress(box);
        box.Color = Color.White;
        box.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(side, side));
        var mark = Image(box, "Checkmark", Theme.AccentColor, raycastTarget: false);
        mark.Style = ImageStyle.Plate;
        mark.CornerRadius = side * 0.12f;
        mark.RectTransform.Stretch(side * 0.22f, side * 0.22f, side * 0.22f, side * 0.22f);
        var text = Text(root, "Label", label);
        text.RectTransform.Stretch(side + Theme.Spacing, 0f, 0f, 0f);
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Colors = Theme.ButtonColors;
        toggle.BorderColors = Theme.ButtonBorderColors;
        toggle.UseBorderColors = true;
        toggle.Checkmark = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A column that stretches over the parent with the theme's padding and spacing; children fill its width.</summary>
    public static VerticalLayoutGroup Column(Component parent, string name, TextAnchor alignment = TextAnchor.UpperCenter)
    {
        var rt = Rect(parent, name);
        rt.Stretch();
        var g = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Padding = RectOffset.All(Theme.Padding);
        g.Spacing = Theme.Spacing;
        g.ChildAlignment = alignment;
        return g;
    }

    /// <summary>A row that stretches over the parent with the theme's spacing; children keep their widths and fill its height.</summary>
    public static HorizontalLayoutGroup Row(Component parent, string name, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Rect(parent, name);
        rt.Stretch();
        var g = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = Theme.Spacing;
        g.ChildAlignment = alignment;
        return g;
    }

    /// <summary>A grid of equal cells stretched over the parent (inventory slots, chapter tiles).</summary>
    public static GridLayoutGroup Grid(Component parent, string name, Vector2 cellSize, int columns = 0)
    {
        var rt = Rect(parent, name);
        rt.Stretch();
        var g = rt.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = cellSize;
        g.Spacing = new Vector2(Theme.Spacing, Theme.Spacing);
        g.Padding = RectOffset.All(Theme.Padding * 0.5f);
        g.ChildAlignment = TextAnchor.UpperCenter;
        if (columns > 0)
        {
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = columns;
        }
        return g;
    }

    /// <summary>A round on-screen stick (a faint ring with a knob child named "Handle"), 300x300.</summary>
    public static Joystick Joystick(Component parent, string name)
    {
        var ring = Image(parent, name, Theme.TouchControlColor);
        ring.Style = ImageStyle.Plate;
        ring.RectTransform.SizeDelta = new Vector2(300f, 300f);
        ring.CornerRadius = 150f;
        ring.BorderWidth = 3f;
        ring.BorderColor = Theme.TouchControlActiveColor;
        var knob = Image(ring, "Handle", Theme.TouchControlActiveColor, raycastTarget: false);
        knob.Style = ImageStyle.Plate;
        knob.RectTransform.SizeDelta = new Vector2(120f, 120f);
        knob.CornerRadius = 60f;
        var stick = ring.GameObject.AddComponent<Joystick>();
        stick.JoystickName = name;
        stick.Handle = knob.RectTransform;
        return stick;
    }

    /// <summary>An invisible drag area stretched over the parent (put it first, so buttons drawn later sit on top).</summary>
    public static Touchpad Touchpad(Component parent, string name)
    {
        var area = Image(parent, name, Color.Clear);
        area.RectTransform.Stretch();
        var pad = area.GameObject.AddComponent<Touchpad>();
        pad.TouchpadName = name;
        return pad;
    }

    /// <summary>A round named on-screen button with a short label, 180x180.</summary>
    public static TouchButton TouchButton(Component parent, string name, string label = "")
    {
        var disc = Image(parent, name, Theme.TouchControlColor);
        disc.Style = ImageStyle.Plate;
        disc.RectTransform.SizeDelta = new Vector2(180f, 180f);
        disc.CornerRadius = 90f;
        disc.BorderWidth = 3f;
        disc.BorderColor = Theme.TouchControlActiveColor;
        if (label.Length > 0)
        {
            var t = Text(disc, "Text", label, Theme.SmallFontSize, TextAnchor.MiddleCenter);
            t.UpperCase = true;
            t.BestFit = true;
        }
        var button = disc.GameObject.AddComponent<TouchButton>();
        button.ButtonName = name;
        return button;
    }

    /// <summary>Gives a child a fixed height (or width) inside a layout group.</summary>
    public static T WithLayout<T>(this T component, float preferredWidth = -1f, float preferredHeight = -1f, float flexibleWidth = -1f, float flexibleHeight = -1f) where T : Component
    {
        var le = component.GameObject.GetComponent<LayoutElement>() ?? component.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = preferredWidth;
        le.PreferredHeight = preferredHeight;
        le.FlexibleWidth = flexibleWidth;
        le.FlexibleHeight = flexibleHeight;
        return component;
    }

    private static void Dress(Image img)
    {
        img.Style = ImageStyle.Plate;
        img.CornerRadius = Theme.PlateCornerRadius;
        img.BorderWidth = Theme.PlateBorderWidth;
        img.BorderColor = Theme.PlateBorderColor;
    }
}
