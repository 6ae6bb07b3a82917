using Gloam.Engine.UI;
using Gloam.Game.Localization;

namespace Gloam.Game.Services;

/// <summary>
/// The full-screen view of the house ad on screen: a dark cover over everything (it takes every press),
/// a plate with the ad's title and text, a countdown and a close button that works once the countdown
/// is over (the screens' keys close it then as well; while it is up they reach nothing under it). Made once with the ad service and kept across loads; the desktop layer draws it like any
/// other canvas. Texts change only when the ad or the whole second of its countdown changes.
/// </summary>
public sealed class HouseAdOverlay : Behaviour
{
    public const string ObjectName = "HouseAdOverlay";
    public const int SortOrder = 1000;

    private static readonly string[] TitleKeys = { "adHouseTitle", "adHouseTestTitle" };
    private static readonly string[] TextKeys = { "adHouseText", "adHouseTestText" };

    private HouseAdService? _service;
    private GameObject? _view;
    private Text? _title;
    private Text? _body;
    private Text? _label;
    private Text? _countdown;
    private Button? _close;
    private Text? _closeLabel;
    private HouseAdManager? _shown;
    private int _shownSecond = -1;
    private bool _wasCursorLocked;

    public bool IsVisible => _view is not null && _view.ActiveSelf;

    public Button? CloseButton => _close;

    public string CountdownText => _countdown?.Value ?? "";

    /// <summary>Builds the overlay (hidden) for <paramref name="service"/>.</summary>
    internal static HouseAdOverlay Create(HouseAdService service)
    {
        var canvas = UiBuilder.Canvas(ObjectName, SortOrder);
        var overlay = canvas.GameObject.AddComponent<HouseAdOverlay>();
        overlay._service = service;
        overlay.Build(canvas);
        return overlay;
    }

    private void Build(Canvas canvas)
    {
        var cover = UiBuilder.Image(canvas, "Cover", new Color(0.01f, 0.01f, 0.015f, 0.97f));
        cover.RectTransform.Stretch();
        _view = cover.GameObject;

        var plate = UiBuilder.Panel(cover, "Plate");
        plate.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1200f, 720f));
        var column = UiBuilder.Column(plate, "Content");
        _label = UiBuilder.Text(column, "Label", "", UiSystem.Current.Theme.SmallFontSize, TextAnchor.MiddleCenter).WithLayout(preferredHeight: 40f);
        _title = UiBuilder.Title(column, "Title", "");
        _body = UiBuilder.Text(column, "Body", "", alignment: TextAnchor.MiddleCenter).WithLayout(preferredHeight: 260f);
        _body.Wrap = true;
        _countdown = UiBuilder.Text(column, "Countdown", "", alignment: TextAnchor.MiddleCenter).WithLayout(preferredHeight: 60f);
        _close = UiBuilder.Button(column, "Close", "", OnCloseClicked);
        _closeLabel = _close.GetComponentInChildren<Text>(includeInactive: true);
        _view.SetActive(false);
    }

    private void OnCloseClicked() => _shown?.Close();

    /// <summary>The screens' keys close the ad too once it may be closed: Escape, Enter, Space, the gamepad's A or B.</summary>
    protected override void Update()
    {
        if (_shown is null || !_shown.CanClose || !IsVisible) return;
        var input = Runtime.Input;
        if (input.GetKeyDown(Gloam.Engine.Input.KeyCode.Escape) || input.GetKeyDown(Gloam.Engine.Input.KeyCode.Return)
            || input.GetKeyDown(Gloam.Engine.Input.KeyCode.Space) || input.GetKeyDown(Gloam.Engine.Input.KeyCode.JoystickButton0)
            || input.GetKeyDown(Gloam.Engine.Input.KeyCode.JoystickButton1))
            _shown.Close();
    }

    protected override void LateUpdate()
    {
        var showing = _service?.Showing;
        if (showing != _shown)
        {
            if (showing is null) Hide();
            else Show(showing);
        }
        if (_shown is null) return;

        var seconds = (int)MathF.Ceiling(_shown.ShowingType == AdType.Rewarded && _shown.CloseInSeconds <= 0f ? _shown.RewardedSecondsLeft : _shown.CloseInSeconds);
        if (seconds == _shownSecond) return;
        _shownSecond = seconds;
        var canClose = _shown.CanClose;
        _close!.Interactable = canClose;
        _closeLabel!.Value = canClose ? LocalizationManager.GetText("adClose") : LocalizationManager.GetText("adCloseIn") + " " + seconds;
        // A rewarded video counts down to its reward once it may be closed.
        _countdown!.Value = _shown.ShowingType == AdType.Rewarded && seconds > 0 && canClose ? seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    private void Show(HouseAdManager ad)
    {
        _shown = ad;
        _shownSecond = -1;
        var creative = ad.Creative % TitleKeys.Length;
        _label!.Value = LocalizationManager.GetText("adLabel");
        _title!.Value = LocalizationManager.GetText(TitleKeys[creative]);
        _body!.Value = LocalizationManager.GetText(TextKeys[creative]);
        // The close button must be reachable with the mouse while a first-person scene holds the cursor.
        _wasCursorLocked = Gloam.Engine.Input.GameInput.CursorLocked;
        Gloam.Engine.Input.GameInput.CursorLocked = false;
        _view!.SetActive(true);
    }

    private void Hide()
    {
        _shown = null;
        _view?.SetActive(false);
        Gloam.Engine.Input.GameInput.CursorLocked = _wasCursorLocked;
    }
}
