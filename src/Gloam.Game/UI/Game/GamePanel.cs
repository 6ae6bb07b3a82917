using System.Collections;
using Gloam.Engine.UI;
using Gloam.Engine.Audio;
using Gloam.Game.Dialogue;
using Gloam.Game.Objects;
using Gloam.Game.Localization;
using Gloam.Game.Player;
using Gloam.Game.Stories;

namespace Gloam.Game.UI;

/// <summary>
/// The "Game" panel shown while the player walks a scene: the interact, crouch, sprint, pause and
/// free-hands buttons, the name of the aimed object, the crouch indicator, the full-screen blackout,
/// the flashback notice, the inventory view and the subtitle box. Reached through <c>ManagerUI.Instance.GamePnl</c>.
/// Its state lives only in its objects; nothing is saved.
/// </summary>
public class GamePanel : PanelUI
{
    public const float FlashbackNoticeTime = 3f;

    // The crouch button is dimmed to 30/255 while standing.
    private const float DimmedAlpha = 30f / 255f;

    [SerializeField] private InventoryViewManager? _inventoryView;
    [SerializeField] private Text? _objectNameTextField;
    [SerializeField] private GameObject? _interactButton;
    [SerializeField] private GameObject? _crouchIcon;
    [SerializeField] private Image? _crouchButtonIcon;
    [SerializeField] private Image? _crouchButtonLine;
    [SerializeField] private Text? _flashbackNoticeText;
    [SerializeField] private Image? _blackoutImage;
    [SerializeField] private GameObject? _sprintButton;
    [SerializeField] private DialogueManager? _dialogue;
    [SerializeField] private Text? _noticeText;
    [SerializeField] private GameObject? _saveMark;
    [SerializeField] private AudioSource? _feedbackAudio;
    [SerializeField] private AudioClip? _lockedClip;
    [SerializeField] private AudioClip? _pickupClip;

    public const float NoticeTime = 2.5f;
    public const float SaveMarkTime = 2f;
    public const string LockedKey = "pcLocked";
    public const string PickedUpKey = "pcPickedUp";

    private float _noticeLeft;
    private float _saveMarkLeft;

    /// <summary>The scene's game panel without logging when there is none (menus, loading screens).</summary>
    public static GamePanel? Find()
    {
        var ui = ManagerUI.Instance;
        if (ui is null) return null;
        var panels = ui.Panels;
        for (int i = 0; i < panels.Count; i++)
        {
            if (panels[i] is GamePanel g && Obj.IsAlive(g)) return g;
        }
        return null;
    }

    public Text? NoticeText => _noticeText;
    public GameObject? SaveMark => _saveMark;

    public InventoryViewManager? InventoryView => _inventoryView;

    /// <summary>The subtitle box.</summary>
    public DialogueManager? DialogueView => _dialogue;

    /// <summary>Interact button: the player's interaction, then the input facade's interact event.</summary>
    public void OnInteractButton()
    {
        Character.Instance?.IntController?.Interact();
        InputManager.OnInteractButtonDown();
    }

    /// <summary>Crouch button: toggles crouch unless movement is disabled, and shows the result.</summary>
    public void OnCrouchButton()
    {
        var character = Character.Instance;
        if (character is null || character.IsMovementDisabled) return;
        var movement = character.Movement;
        if (movement is null) return;
        ShowCrouchIcon(movement.ToggleCrouch());
    }

    public void OnPauseButton()
    {
        // The final choice waits for its answer (it hides the controls the pause button belongs with);
        // pausing would put the pause screen under the question.
        if (ManagerUI.Instance is { IsFinalChoiceShown: true }) return;
        Hide();
        ManagerUI.Instance?.ShowPanel(ManagerUI.PausePanelName);
    }

    /// <summary>Empties the hands and unselects every inventory slot.</summary>
    public void OnFreeHandsButtonClicked()
    {
        Character.Instance?.FreeHands();
        _inventoryView?.FreeHands();
    }

    public void ToggleInventoryPanel() => _inventoryView?.ToggleInventoryPanel();

    public void ShowCrouchIcon(bool show)
    {
        _crouchIcon?.SetActive(show);
        var colour = Color.White.WithAlpha(show ? 1f : DimmedAlpha);
        if (_crouchButtonIcon is not null) _crouchButtonIcon.Color = colour;
        if (_crouchButtonLine is not null) _crouchButtonLine.Color = colour;
    }

    public void EnableSprintButton(bool enable) => _sprintButton?.SetActive(enable);

    public void ShowInteractButton(bool show) => _interactButton?.SetActive(show);

    public void ShowObjectName(string objectName)
    {
        if (_objectNameTextField is null) return;
        _objectNameTextField.GameObject.SetActive(true);
        _objectNameTextField.Value = objectName;
    }

    public void HideObjectName() => _objectNameTextField?.GameObject.SetActive(false);

    public void OnArtefactReceived(ObjectData artefact) => _inventoryView?.OnArtefactReceived(artefact);

    /// <summary>Shows the notice for 3 s of game time; a second notice does not extend the first one's time.</summary>
    public void ShowFlashbackNotice(string text)
    {
        if (_flashbackNoticeText is null) return;
        _flashbackNoticeText.Value = text;
        _flashbackNoticeText.GameObject.SetActive(true);
        StartFlashbackNoticeRoutine(FlashbackNoticeTime);
    }

    // A routine dies with the panel's activation (the pause screen hides this panel), which would leave
    // the notice up for good; so each notice's time left is kept here and its wait goes on when the
    // panel is shown again.
    private readonly List<float> _noticeWaits = new(4);

    // Float steps do not sum exactly; a remainder this small counts as run out.
    private const float WaitSlack = 1e-4f;

    private void StartFlashbackNoticeRoutine(float time)
    {
        _noticeWaits.Add(time);
        if (GameObject.ActiveInHierarchy) StartRoutine(FlashbackNoticeRoutine(_noticeWaits.Count - 1));
    }

    protected override void OnEnable()
    {
        for (int i = 0; i < _noticeWaits.Count; i++)
        {
            if (_noticeWaits[i] > WaitSlack) StartRoutine(FlashbackNoticeRoutine(i));
        }
    }

    public void BlinkInventoryButton() => _inventoryView?.BlinkInventoryButton();

    /// <summary>Completes the running story chapter at once (the skip button).</summary>
    public void SkipStoryChapter() => StoriesManager.Instance.OnStoryChapterCompleted(StoriesManager.Instance.ActiveChapter);

    /// <summary>A short line under the prompt for a few seconds, with a sound when one is given.</summary>
    public void ShowNotice(string text, AudioClip? clip = null)
    {
        if (_noticeText is not null)
        {
            _noticeText.Value = text;
            _noticeText.GameObject.SetActive(true);
            _noticeLeft = NoticeTime;
        }
        if (clip is not null && _feedbackAudio is not null)
        {
            _feedbackAudio.Clip = clip;
            _feedbackAudio.Play();
        }
    }

    /// <summary>Something was tried without its item: the object's own line, or "It's locked.".</summary>
    public void ShowLocked(ObjectData? data)
    {
        var key = data is not null && data.LockedText.Length > 0 ? data.LockedText : LockedKey;
        ShowNotice(LocalizationManager.GetText(key), _lockedClip);
    }

    public void ShowPickedUp(ObjectData data) =>
        ShowNotice(string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationManager.GetText(PickedUpKey), LocalizationManager.GetText(data.Name)), _pickupClip);

    /// <summary>The small mark that a checkpoint was written.</summary>
    public void ShowSaveMark()
    {
        if (_saveMark is null) return;
        _saveMark.SetActive(true);
        _saveMarkLeft = SaveMarkTime;
    }

    protected override void Update()
    {
        // Real time: the lines must not hang on screen through a pause.
        var dt = Time.UnscaledDeltaTime;
        if (_noticeLeft > 0f && (_noticeLeft -= dt) <= 0f) _noticeText?.GameObject.SetActive(false);
        if (_saveMarkLeft > 0f && (_saveMarkLeft -= dt) <= 0f) _saveMark?.SetActive(false);
    }

    /// <summary>Keeps the blackout image's colour and replaces its alpha.</summary>
    public void SetBlackoutImageAlpha(float alpha)
    {
        if (_blackoutImage is null) return;
        _blackoutImage.Color = _blackoutImage.Color.WithAlpha(alpha);
    }

    // Waits out one notice's time in scaled time, keeping what is left so a hidden panel can go on later.
    private IEnumerator FlashbackNoticeRoutine(int slot)
    {
        while (_noticeWaits[slot] > WaitSlack)
        {
            yield return null;
            _noticeWaits[slot] -= Time.DeltaTime;
        }
        _flashbackNoticeText?.GameObject.SetActive(false);
        // The list empties once every wait is over (until then the ended ones stay at zero).
        for (int i = 0; i < _noticeWaits.Count; i++)
        {
            if (_noticeWaits[i] > WaitSlack) yield break;
        }
        _noticeWaits.Clear();
    }
}
