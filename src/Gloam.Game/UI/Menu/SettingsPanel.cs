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

    private Action<float>? _onSound;
    private Action<float>? _onVoice;
    private Action<float>? _onSense;

    protected override void Start()
    {
        foreach (var button in _langButtons) button?.Init(this);
    }

    protected override void OnEnable()
    {
        _onSound ??= OnSoundVolumeChanged;
        _onVoice ??= OnVoiceVolumeChanged;
        _onSense ??= OnSenseChanged;
        _soundSlider?.OnValueChanged.AddListener(_onSound);
        _voiceSlider?.OnValueChanged.AddListener(_onVoice);
        _senseSlider?.OnValueChanged.AddListener(_onSense);
        UpdateUI();
    }

    protected override void OnDisable()
    {
        _soundSlider?.OnValueChanged.RemoveAllListeners();
        _voiceSlider?.OnValueChanged.RemoveAllListeners();
        _senseSlider?.OnValueChanged.RemoveAllListeners();
    }

    private void UpdateUI()
    {
        if (AudioManager.Instance is { } audio)
        {
            if (_soundSlider is not null) _soundSlider.Value = audio.SoundVolume;
            if (_voiceSlider is not null) _voiceSlider.Value = audio.VoiceVolume;
        }
        if (_senseSlider is not null) _senseSlider.Value = PlayerData.SenseRatio;
        _subtitlesIndicator?.SetActive(!PlayerData.IsSubtitlesOff);
        SetLanguageSelected(PlayerData.IsLanguageSelected ? PlayerData.Language : Runtime.Platform.DeviceLanguage.LanguageCode);
    }

    public void OnSoundVolumeChanged(float volume) => AudioManager.Instance?.SetSoundVolume(volume);

    public void OnVoiceVolumeChanged(float volume) => AudioManager.Instance?.SetVoiceVolume(volume);

    public void OnSenseChanged(float sense) => PlayerData.SenseRatio = sense;

    public void OnSubtitlesButtonClicked()
    {
        PlayerData.IsSubtitlesOff = !PlayerData.IsSubtitlesOff;
        _subtitlesIndicator?.SetActive(!PlayerData.IsSubtitlesOff);
    }

    public void OnLanguageButtonClick(LanguageButton button)
    {
        PlayerData.IsLanguageSelected = true;
        PlayerData.Language = button.Language;
        RefreshTexts();
        foreach (var b in _langButtons) b?.SetSelected(false);
        button.SetSelected(true);
    }

    public void OnResetButtonClicked()
    {
        var audio = AudioManager.Instance;
        audio?.SetSoundVolume(1f);
        audio?.SetVoiceVolume(1f);
        PlayerData.SenseRatio = 1f;
        PlayerData.IsLanguageSelected = false;
        PlayerData.IsSubtitlesOff = false;
        RefreshTexts();
        UpdateUI();
    }

    /// <summary>Back to "Menu" in the menu scene, to "Pause" in a game scene.</summary>
    public void OnOkButtonClicked()
    {
        Hide();
        ManagerUI.Instance?.ShowPanel(Runtime.Scenes.ActiveScene.Name == GameFlow.MenuSceneName
            ? ManagerUI.MenuPanelName
            : ManagerUI.PausePanelName);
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
        var fore = isSelected ? Color.Black : Color.White;
        var back = isSelected ? Color.White : Color.Black;
        if (_text is not null) _text.Color = fore;
        if (_frame is not null) _frame.Color = fore;
        if (_background is not null) _background.Color = back;
    }

    public void OnClick() => _panel?.OnLanguageButtonClick(this);
}
