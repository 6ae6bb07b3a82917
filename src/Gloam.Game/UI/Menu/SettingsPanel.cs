/*
 * Fills sliders, choice rows, key rows and language buttons from the stored settings and writes
 * the player's changes straight back to the stores they came from. Each time the panel is enabled
 * it hooks its handlers, runs UpdateUI to fill the controls, and then reopens the tab last used.
 * Code that changes a setting from elsewhere in the panel, such as reset, clearing or a language
 * change, must store the new value first and refresh afterwards, because the refresh methods only
 * read the stores. Language buttons hand their click to the panel, which stores the language and
 * decides which button is marked.
 */
using Gloam.Engine.UI;
using Gloam.Game.Actions;
using Gloam.Game.App;
using Gloam.Game.Audio;
using Gloam.Game.Localization;

namespace Gloam.Game.UI;

/// <summary>
/// The settings ("Settings"): sound and voice volumes, look sensitivity, subtitles, language and reset.
/// Every change is written to the preferences at once; the panel keeps nothing.
/// </summary>
public class SettingsPanel : PanelUI
{
    [SerializeField] private Slider? _soundSlider;
    [SerializeField] private Slider? _voiceSlider;
    [SerializeField] private Slider? _senseSlider;
    [SerializeField] private GameObject? _subtitlesIndicator;
    [SerializeField] private LanguageButton[] _langButtons = Array.Empty<LanguageButton>();
    [SerializeField] private TextLocalization[] _localizationTexts = Array.Empty<TextLocalization>();

    // The PC settings, on three tabs.
    [SerializeField] private GameObject[] _generalRows = Array.Empty<GameObject>();
    [SerializeField] private GameObject[] _displayRows = Array.Empty<GameObject>();
    [SerializeField] private GameObject[] _controlRows = Array.Empty<GameObject>();
    [SerializeField] private Image[] _tabMarks = Array.Empty<Image>();
    [SerializeField] private Text? _subtitlesState;
    [SerializeField] private ChoiceButton? _subtitleSizeChoice;
    [SerializeField] private ChoiceButton? _statisticsChoice;
    [SerializeField] private ChoiceButton? _resolutionChoice;
    [SerializeField] private ChoiceButton? _windowModeChoice;
    [SerializeField] private ChoiceButton? _vsyncChoice;
    [SerializeField] private ChoiceButton? _frameCapChoice;
    [SerializeField] private ChoiceButton? _qualityChoice;
    [SerializeField] private Slider? _brightnessSlider;
    [SerializeField] private Slider? _fovSlider;
    [SerializeField] private ChoiceButton? _invertYChoice;
    [SerializeField] private KeyBindButton[] _keyButtons = Array.Empty<KeyBindButton>();
    [SerializeField] private GameObject? _clearDataButton;
    [SerializeField] private ConfirmDialog? _confirm;

    public const string ClearQuestionKey = "pcClearAsk";
    /// <summary>
    /// The position is the value: index 0 is off and 1 is on, matching the "? 1 : 0" used to fill
    /// these rows and the "i == 1" used to read them back.
    /// </summary>
    private static readonly string[] OnOff = { "pcOff", "pcOn" };
    private static readonly string[] Sizes = { "pcSmall", "pcMedium", "pcLarge" };
    private static readonly string[] Qualities = { "pcLow", "pcMedium", "pcHigh" };
    /// <summary>
    /// The order must follow the numeric values of WindowMode, because the chosen index is cast
    /// straight to that enum and the stored mode is cast back to an index.
    /// </summary>
    private static readonly string[] WindowModes = { "pcWindowed", "pcBorderless", "pcFullscreen" };

    /// <summary>
    /// Survives hiding, so the panel reopens on the tab it was left on; ShowTab keeps it within 0
    /// to 2.
    /// </summary>
    private int _tab;
    private Action<float>? _onBrightness;
    private Action<float>? _onFov;

    public int Tab => _tab;

    private Action<float>? _onSound;
    private Action<float>? _onVoice;
    private Action<float>? _onSense;

    protected override void Start()
    {
        // Points each listed button at this panel, replacing whatever panel its own field held; a
        // button without a panel ignores clicks.
        foreach (var button in _langButtons) button?.Init(this);
    }

    protected override void OnEnable()
    {
        // The delegates are created on the first enable and reused on later ones.
        _onSound ??= OnSoundVolumeChanged;
        _onVoice ??= OnVoiceVolumeChanged;
        _onSense ??= OnSenseChanged;
        _soundSlider?.OnValueChanged.AddListener(_onSound);
        _voiceSlider?.OnValueChanged.AddListener(_onVoice);
        _senseSlider?.OnValueChanged.AddListener(_onSense);
        _onBrightness ??= v => PcPreferences.Brightness = v;
        _onFov ??= v => PcPreferences.FieldOfView = v;
        // Subscribing before UpdateUI is harmless for the choice rows: SetOptions raises no
        // Changed event, only a step by the player does.
        HookChoices();
        UpdateUI();
        // These two sliders are heard only once UpdateUI has given them their stored values, so
        // what they showed before cannot reach the preferences.
        _brightnessSlider?.OnValueChanged.AddListener(_onBrightness);
        _fovSlider?.OnValueChanged.AddListener(_onFov);
        // Clearing everything is offered in the menu only, never in the middle of a game.
        _clearDataButton?.SetActive(Runtime.Current.Scenes.ActiveScene.Name == GameFlow.MenuSceneName);
        ShowTab(_tab);
    }

    /// <summary>
    /// Built once and kept, since taking a subscription off works only with the same delegate that
    /// was put on; lambdas made anew on each show would pile up, and one click would then write
    /// several times.
    /// </summary>
    private (ChoiceButton? Choice, Action<int> OnChange)[]? _choiceHandlers;

    // Subscribed on every show (after taking any earlier subscription off), so the set-up order of the
    // scene's references cannot leave a row unheard.
    private void HookChoices()
    {
        // Each handler receives an index into the options that UpdatePcRows gave the same row. For
        // resolution and frame cap that index is looked up in the PcPreferences arrays, so the
        // labels must keep the order and length of those arrays.
        _choiceHandlers ??= new (ChoiceButton?, Action<int>)[]
        {
            (_subtitleSizeChoice, i => PcPreferences.SubtitleSize = i),
            (_statisticsChoice, i => Services.AnalyticManager.SendStatistics = i == 1),
            (_resolutionChoice, i => PcPreferences.Resolution = PcPreferences.Resolutions[i]),
            (_windowModeChoice, i => PcPreferences.WindowMode = (WindowMode)i),
            (_vsyncChoice, i => PcPreferences.VSync = i == 1),
            (_frameCapChoice, i => PcPreferences.FrameCap = PcPreferences.FrameCaps[i]),
            (_qualityChoice, i => PcPreferences.GraphicsQuality = i),
            (_invertYChoice, i => PcPreferences.InvertY = i == 1),
        };
        foreach (var (choice, onChange) in _choiceHandlers)
        {
            if (choice is null) continue;
            choice.Changed -= onChange;
            choice.Changed += onChange;
        }
    }

    /// <summary>Shows one tab's rows: 0 general, 1 display, 2 controls.</summary>
    public void ShowTab(int tab)
    {
        // Out-of-range numbers land on the nearest tab: 5 becomes 2 and -1 becomes 0, so one group
        // of rows is always chosen.
        _tab = Math.Clamp(tab, 0, 2);
        SetActive(_generalRows, _tab == 0);
        SetActive(_displayRows, _tab == 1);
        SetActive(_controlRows, _tab == 2);
        for (int i = 0; i < _tabMarks.Length; i++)
        {
            if (_tabMarks[i] is { } mark) mark.GameObject.SetActive(i == _tab);
        }
    }

    public void OnGeneralTab() => ShowTab(0);
    public void OnDisplayTab() => ShowTab(1);
    public void OnControlsTab() => ShowTab(2);

    private static void SetActive(GameObject[] rows, bool active)
    {
        // A list left unset counts as empty and empty slots are skipped, so a scene may leave out
        // rows.
        foreach (var row in rows ?? Array.Empty<GameObject>()) row?.SetActive(active);
    }

    /// <summary>Asks first; yes wipes every setting and all progress, then shows the settings as they now are.</summary>
    public void OnClearDataButtonClicked()
    {
        // The wipe runs only from the dialog's yes; without a dialog the button does nothing.
        // Texts and controls are refreshed after the wipe so that they read the cleared values.
        _confirm?.Ask(ClearQuestionKey, () =>
        {
            PlayerData.ClearAllData();
            RefreshTexts();
            UpdateUI();
        });
    }

    protected override void OnDisable()
    {
        // Matches the AddListener calls in OnEnable; without this, each reopening would add the
        // same handlers again. The choice rows are not unhooked here, as HookChoices takes off its
        // earlier subscription itself.
        _soundSlider?.OnValueChanged.RemoveAllListeners();
        _voiceSlider?.OnValueChanged.RemoveAllListeners();
        _senseSlider?.OnValueChanged.RemoveAllListeners();
        _brightnessSlider?.OnValueChanged.RemoveAllListeners();
        _fovSlider?.OnValueChanged.RemoveAllListeners();
    }

    private void UpdateUI()
    {
        // Without an audio manager the two volume sliders keep what they show, and the rest is
        // still filled.
        if (AudioManager.Instance is { } audio)
        {
            if (_soundSlider is not null) _soundSlider.Value = audio.SoundVolume;
            if (_voiceSlider is not null) _voiceSlider.Value = audio.VoiceVolume;
        }
        if (_senseSlider is not null) _senseSlider.Value = PlayerData.SenseRatio;
        _subtitlesIndicator?.SetActive(!PlayerData.IsSubtitlesOff);
        // Until the player picks a language, the device's language is the one marked.
        SetLanguageSelected(PlayerData.IsLanguageSelected ? PlayerData.Language : Runtime.Platform.DeviceLanguage.LanguageCode);
        UpdatePcRows();
    }

    /// <summary>
    /// Also run alone after a language change, because the value texts of these rows are built here
    /// and not by RefreshTexts.
    /// </summary>
    private void UpdatePcRows()
    {
        ShowSubtitlesState();
        _subtitleSizeChoice?.SetOptions(Sizes, true, PcPreferences.SubtitleSize);
        _statisticsChoice?.SetOptions(OnOff, true, Services.AnalyticManager.SendStatistics ? 1 : 0);
        var resolution = Array.IndexOf(PcPreferences.Resolutions, PcPreferences.Resolution);
        // A stored resolution missing from the list falls back to the current screen size: 1600 by
        // 900 is searched as "1600x900". If that is missing too, IndexOf gives -1 and the row
        // shows entry 0. This only affects the display; nothing is stored until the player steps
        // the row.
        if (resolution < 0) resolution = Array.IndexOf(PcPreferences.Resolutions, Gloam.Engine.Rendering.Screen.Width + "x" + Gloam.Engine.Rendering.Screen.Height);
        _resolutionChoice?.SetOptions(PcPreferences.Resolutions, false, Math.Max(0, resolution));
        _windowModeChoice?.SetOptions(WindowModes, true, (int)PcPreferences.WindowMode);
        _vsyncChoice?.SetOptions(OnOff, true, PcPreferences.VSync ? 1 : 0);
        _frameCapChoice?.SetOptions(FrameCapLabels(), false, Math.Max(0, Array.IndexOf(PcPreferences.FrameCaps, PcPreferences.FrameCap)));
        _qualityChoice?.SetOptions(Qualities, true, PcPreferences.GraphicsQuality);
        _invertYChoice?.SetOptions(OnOff, true, PcPreferences.InvertY ? 1 : 0);
        // Set without notifying because this also runs while the listeners are attached: after a
        // reset, a notification would store again the values whose keys were just deleted.
        if (_brightnessSlider is not null) _brightnessSlider.SetValueWithoutNotify(PcPreferences.Brightness);
        if (_fovSlider is not null) _fovSlider.SetValueWithoutNotify(PcPreferences.FieldOfView);
        foreach (var b in _keyButtons) b?.Refresh();
    }

    /// <summary>
    /// Makes one label per entry of FrameCaps, in the same order: a cap of 0 becomes the "pcNoCap"
    /// text and 60 becomes "60". The texts are already translated, so the row takes them as plain
    /// options and needs new labels when the language changes.
    /// </summary>
    private static string[] FrameCapLabels()
    {
        var caps = PcPreferences.FrameCaps;
        var labels = new string[caps.Length];
        for (int i = 0; i < caps.Length; i++)
            labels[i] = caps[i] == 0 ? LocalizationManager.GetText("pcNoCap") : caps[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        return labels;
    }

    private void ShowSubtitlesState()
    {
        if (_subtitlesState is not null) _subtitlesState.Value = LocalizationManager.GetText(PlayerData.IsSubtitlesOff ? "pcOff" : "pcOn");
    }

    /// <summary>
    /// The volume is held by the audio manager, which UpdateUI reads it back from; without one the
    /// change is dropped.
    /// </summary>
    public void OnSoundVolumeChanged(float volume) => AudioManager.Instance?.SetSoundVolume(volume);

    public void OnVoiceVolumeChanged(float volume) => AudioManager.Instance?.SetVoiceVolume(volume);

    public void OnSenseChanged(float sense) => PlayerData.SenseRatio = sense;

    public void OnSubtitlesButtonClicked()
    {
        // The stored flag is inverted (true means off), hence the negation wherever the indicator
        // is set.
        PlayerData.IsSubtitlesOff = !PlayerData.IsSubtitlesOff;
        _subtitlesIndicator?.SetActive(!PlayerData.IsSubtitlesOff);
        ShowSubtitlesState();
    }

    public void OnLanguageButtonClick(LanguageButton button)
    {
        // Both values are stored before any refresh; the flag makes UpdateUI mark this language
        // from now on instead of the device's.
        PlayerData.IsLanguageSelected = true;
        PlayerData.Language = button.Language;
        RefreshTexts();
        UpdatePcRows();
        // Unmarks the whole row first so that the previous choice does not stay lit beside the new
        // one.
        foreach (var b in _langButtons) b?.SetSelected(false);
        button.SetSelected(true);
    }

    public void OnResetButtonClicked()
    {
        var audio = AudioManager.Instance;
        audio?.SetSoundVolume(1f);
        audio?.SetVoiceVolume(1f);
        PlayerData.SenseRatio = 1f;
        // Only the flag is cleared and the stored language number stays; UpdateUI then marks the
        // device's language.
        PlayerData.IsLanguageSelected = false;
        PlayerData.IsSubtitlesOff = false;
        ResetPcSettings();
        RefreshTexts();
        UpdateUI();
    }

    public override bool OnBack()
    {
        // Escape acts as OK: changes are already stored, so there is nothing to cancel.
        OnOkButtonClicked();
        return true;
    }

    /// <summary>Back to "Menu" in the menu scene, to "Pause" in a game scene.</summary>
    public void OnOkButtonClicked()
    {
        Hide();
        ManagerUI.Instance?.ShowPanel(Runtime.Scenes.ActiveScene.Name == GameFlow.MenuSceneName
            ? ManagerUI.MenuPanelName
            : ManagerUI.PausePanelName);
    }

    // Reset puts the PC settings back too (the statistics choice is the player's and stays).
    private static void ResetPcSettings()
    {
        // Deletes the stored entries instead of writing values, so no defaults are repeated here.
        // A new display or control preference must be added to this list for reset to cover it.
        foreach (var key in new[] { PcPreferences.ResolutionKey, PcPreferences.WindowModeKey, PcPreferences.VSyncKey,
                     PcPreferences.FrameCapKey, PcPreferences.GraphicsQualityKey, PcPreferences.BrightnessKey,
                     PcPreferences.FieldOfViewKey, PcPreferences.InvertYKey, PcPreferences.SubtitleSizeKey })
            Preferences.DeleteKey(key);
        foreach (var button in Player.InputManager.ButtonNames) PcPreferences.ResetKey(button);
        // Flushed once, after the settings and all key bindings have been reset.
        Preferences.Flush();
    }

    private void RefreshTexts()
    {
        foreach (var text in _localizationTexts) text?.UpdateView();
    }

    /// <summary>Marks the button of <paramref name="language"/>, or the English one when it has none.</summary>
    private void SetLanguageSelected(int language)
    {
        LanguageButton? chosen = null;
        LanguageButton? english = null;
        foreach (var b in _langButtons)
        {
            if (b is null) continue;
            // The first match wins if two buttons share a language. With neither a match nor an
            // English button, the row ends up with none marked.
            if (chosen is null && b.Language == language) chosen = b;
            if (english is null && b.Language == LanguageCodes.English) english = b;
        }
        chosen ??= english;
        foreach (var b in _langButtons) b?.SetSelected(false);
        chosen?.SetSelected(true);
    }
}

/// <summary>One language button of the settings: black on white when selected, white on black when not.</summary>
public class LanguageButton : Behaviour
{
    [SerializeField] private int _language = LanguageCodes.English;
    [SerializeField] private Text? _text;
    [SerializeField] private Image? _background;
    [SerializeField] private Image? _frame;
    [SerializeField] private SettingsPanel? _panel;

    public int Language => _language;

    public bool IsSelected { get; private set; }

    public void Init(SettingsPanel panel) => _panel = panel;

    public void SetSelected(bool isSelected)
    {
        IsSelected = isSelected;
        // Text and frame share one colour and the background takes the opposite, so the label
        // stays readable in both states.
        var fore = isSelected ? Color.Black : Color.White;
        var back = isSelected ? Color.White : Color.Black;
        if (_text is not null) _text.Color = fore;
        if (_frame is not null) _frame.Color = fore;
        if (_background is not null) _background.Color = back;
    }

    public void OnClick() => _panel?.OnLanguageButtonClick(this);
}
