/*
 * Runs the personality test's screens: the test itself, the notice shown while offline and a
 * scrolling strip of character pictures. The panel drives the test, while the score and the
 * question index live in PersonalityTestManager. The panel takes a question from the manager and
 * gives it to the question block, which fills its answer entries; a click on an entry selects an
 * answer, and confirming passes it back through callbacks to the panel, which scores it and asks
 * for the next question. When no question is left, the result block fades in the winner. Click
 * listeners are added once per object, on first showing.
 */
using Gloam.Engine.Content;
using System.Collections;
using Gloam.Engine.UI;
using Gloam.Game.Actions;
using Gloam.Game.Localization;
using Gloam.Game.Services;
using Gloam.Game.UI;

namespace Gloam.Game.PersonalityTest;

/// <summary>
/// The personality test ("PersonalityTest"): one question at a time, then the winner's picture developing
/// like an instant photo. Every opening starts a new test; back discards it.
/// </summary>
public sealed class PersonalityTestPanel : PanelUI
{
    [SerializeField] private QuestionBlock? _questionBlock;
    [SerializeField] private PersonalityTestResultBlock? _resultBlock;
    [SerializeField] private Button? _backButton;

    /// <summary>
    /// Show runs on every opening, so this flag keeps the back button from gaining another listener
    /// each time.
    /// </summary>
    private bool _isInit;

    public override void Show()
    {
        if (!_isInit)
        {
            _isInit = true;
            _backButton?.OnClick.AddListener(() => ManagerUI.Instance?.ShowPanel(ManagerUI.MenuPanelName));
        }
        base.Show();
        // Both blocks are hidden before the manager is looked up, so a missing manager leaves
        // neither an old result nor an old question on screen.
        _resultBlock?.Hide();
        _questionBlock?.Hide();
        var manager = PersonalityTestManager.Instance;
        if (manager is null)
        {
            Log.Error("No PersonalityTestManager in the run; the test cannot start.");
            return;
        }
        // StartTest clears the score and sets the index to -1, so it must precede the first
        // NextQuestion, which then returns index 0.
        manager.StartTest();
        ShowNextQuestion(manager);
    }

    /// <summary>
    /// NextQuestion advances the index before returning, so ActiveQuestionIndex already belongs to
    /// the question being shown. With no questions at all the first call returns null and leads
    /// straight to the results, which then log that there is no winner.
    /// </summary>
    private void ShowNextQuestion(PersonalityTestManager manager)
    {
        var question = manager.NextQuestion();
        if (question is null) ShowResults(manager);
        else _questionBlock?.ShowQuestion(question, manager.ActiveQuestionIndex, manager.QuestionsTotal, OnQuestionAnswered);
    }

    private void OnQuestionAnswered(PersonalityTestAnswerData answerData)
    {
        var manager = PersonalityTestManager.Instance;
        if (manager is null) return;
        // Scoring comes before moving on: the manager uses its current index for the ad points and
        // the analytics report, and ShowNextQuestion would already have raised it.
        manager.OnQuestionAnswered(answerData);
        ShowNextQuestion(manager);
    }

    private void ShowResults(PersonalityTestManager manager)
    {
        _questionBlock?.Hide();
        var result = manager.GetResult();
        // Null when no answer gave points to a personality. The question block is already hidden
        // and the result block stays hidden, leaving the back button as the way on.
        if (result is null)
        {
            Log.Error("The personality test ended without a result.");
            return;
        }
        _resultBlock?.Show(result.Icon, LocalizationManager.GetText(result.NameKey), LocalizationManager.GetText(result.Description));
    }
}

/// <summary>The question block: picture, numbered question, progress bar, the answers and the confirm button.</summary>
public sealed class QuestionBlock : BlockUI
{
    [SerializeField] private Transform? _answerViewsHolder;
    [SerializeField] private Image? _image;
    [SerializeField] private Text? _questionText;
    [SerializeField] private Button? _confirmButton;
    [SerializeField] private AnimationCurve? _progressIndicatorCurve;
    [SerializeField] private Image? _progressFill;

    private AnswerEntryUI[] _answerViews = Array.Empty<AnswerEntryUI>();
    private bool _isInit;
    private PersonalityTestAnswerData? _selectedAnswer;
    private Action<PersonalityTestAnswerData>? _answerCallback;
    /// <summary>
    /// Must not be readonly: Apply stores the authored alignment inside this struct, and on a
    /// readonly field it would change only a temporary copy.
    /// </summary>
    private LocalizedAlignment _questionAlignment;

    public PersonalityTestAnswerData? SelectedAnswer => _selectedAnswer;

    public void ShowQuestion(PersonalityTestQuestionData questionData, int questionIndex, int questionsTotal, Action<PersonalityTestAnswerData> answerCallback)
    {
        if (!_isInit)
        {
            _isInit = true;
            // Entries are collected once, inactive ones included, because unused entries are
            // switched off and would otherwise be missed. Entries added to the holder later are
            // not picked up.
            _answerViews = (_answerViewsHolder ?? Transform).GameObject.GetComponentsInChildren<AnswerEntryUI>(includeInactive: true).ToArray();
            _confirmButton?.OnClick.AddListener(OnConfirm);
        }
        Show();
        // Forgets the previous question's choice, so confirming does nothing until an answer to
        // this question is selected.
        _selectedAnswer = null;
        _answerCallback = answerCallback;
        if (_image is not null) _image.Sprite = questionData.QuestionImage;
        if (_questionText is not null) _questionText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}. {1}", questionIndex + 1, LocalizationManager.GetText(questionData.QuestionTextKey));
        _questionAlignment.Apply(_questionText);
        // Share of questions already passed, not counting the one on show: the third of ten has
        // index 2 and gives 0.2, the last gives 0.9. A total of zero gives 0 instead of a division
        // by zero. The curve, when set, reshapes this value.
        var progress = questionsTotal > 0 ? questionIndex / (float)questionsTotal : 0f;
        if (_progressFill is not null) _progressFill.FillAmount = _progressIndicatorCurve?.Evaluate(progress) ?? progress;
        // Every entry is reset first, so a question with two answers shown after one with four
        // does not keep two old entries visible.
        foreach (var view in _answerViews)
        {
            view.Hide();
            view.SetSelected(false);
        }
        var answers = questionData.Answers ?? Array.Empty<PersonalityTestAnswerData>();
        // Answers beyond the available entries are logged and cannot be chosen: five answers on
        // four entries show the first four.
        var count = Math.Min(answers.Length, _answerViews.Length);
        if (count < answers.Length) Log.Error("QuestionBlock " + Name + " has " + _answerViews.Length + " answer entries for " + answers.Length + " answers.");
        for (int i = 0; i < count; i++)
        {
            // A null answer leaves its entry hidden; later answers keep their own positions.
            if (answers[i] is not null) _answerViews[i].Show(answers[i], OnAnswerSelected);
        }
    }

    private void OnAnswerSelected(PersonalityTestAnswerData answerData, AnswerEntryUI answerView)
    {
        _selectedAnswer = answerData;
        // Setting the mark on every entry, true just for the clicked one, clears the earlier
        // choice in the same pass.
        foreach (var view in _answerViews) view.SetSelected(view == answerView);
    }

    private void OnConfirm()
    {
        if (_selectedAnswer is null) return;
        // The callback runs synchronously and normally ends in ShowQuestion on this same block,
        // which clears the selection, so nothing here should rely on _selectedAnswer afterwards.
        _answerCallback?.Invoke(_selectedAnswer);
    }
}

/// <summary>One answer entry: its text and a selection mark.</summary>
public sealed class AnswerEntryUI : Behaviour
{
    [SerializeField] private Button? _selectButton;
    [SerializeField] private Text? _text;
    [SerializeField] private GameObject? _selectionMark;

    private Action<PersonalityTestAnswerData, AnswerEntryUI>? _selectCallback;
    private PersonalityTestAnswerData? _answerData;
    private bool _isInit;
    private LocalizedAlignment _alignment;

    public PersonalityTestAnswerData? Answer => _answerData;

    public bool IsSelected => _selectionMark?.ActiveSelf ?? false;

    public void Show(PersonalityTestAnswerData answerData, Action<PersonalityTestAnswerData, AnswerEntryUI> selectCallback)
    {
        if (!_isInit)
        {
            _isInit = true;
            // The listener reads the fields at click time, so this single one serves every later
            // question. Adding one per Show would report a click several times.
            _selectButton?.OnClick.AddListener(() =>
            {
                if (_answerData is not null) _selectCallback?.Invoke(_answerData, this);
            });
        }
        GameObject.SetActive(true);
        _answerData = answerData;
        _selectCallback = selectCallback;
        if (_text is not null) _text.Value = LocalizationManager.GetText(answerData.TextKey);
        _alignment.Apply(_text);
    }

    public void Hide() => GameObject.SetActive(false);

    public void SetSelected(bool isSelected) => _selectionMark?.SetActive(isSelected);
}

/// <summary>
/// The result: the winner's picture under a black cover that fades out like a developing instant photo,
/// with the name and the description.
/// </summary>
public sealed class PersonalityTestResultBlock : Behaviour
{
    public const float DefaultCoverAnimDuration = 3f;

    [SerializeField] private Image? _personImage;
    [SerializeField] private Text? _nameText;
    [SerializeField] private Text? _descriptionText;
    [SerializeField, TextKey] private string _namePrefixKey = "";
    [SerializeField] private MyAction? _polaroidSound;
    [SerializeField] private Image? _coverImage;
    [SerializeField] private float _coverAnimDuration = DefaultCoverAnimDuration;
    [SerializeField] private AnimationCurve? _coverAnimCurve;
    [SerializeField] private Button? _shareButton;
    [SerializeField] private string _shareUrl = "";
    [SerializeField, TextKey] private string _shareTextKey = "";

    private bool _isInit;
    private LocalizedAlignment _nameAlignment, _descriptionAlignment;

    public string ShareUrl => _shareUrl;

    public string ShareTextKey => _shareTextKey;

    /// <summary>
    /// The name and description arrive as finished text, while the prefix is a key looked up here.
    /// </summary>
    public void Show(Sprite? icon, string nameText, string descriptionText)
    {
        if (!_isInit)
        {
            _isInit = true;
            _shareButton?.OnClick.AddListener(OnShareButton);
        }
        GameObject.SetActive(true);
        if (_personImage is not null) _personImage.Sprite = icon;
        if (_nameText is not null) _nameText.Value = LocalizationManager.GetText(_namePrefixKey) + " " + nameText;
        if (_descriptionText is not null) _descriptionText.Value = descriptionText;
        _nameAlignment.Apply(_nameText);
        _descriptionAlignment.Apply(_descriptionText);
        // The cover is made opaque before the fade starts, so the new picture is not seen
        // uncovered.
        if (_coverImage is not null) _coverImage.Color = new Color(0f, 0f, 0f, 1f);
        _polaroidSound?.PlayAction();
        // Stops a fade left from an earlier showing; two routines would both write the cover's
        // colour.
        StopAllRoutines();
        StartRoutine(CoverAnimRoutine(_coverAnimDuration, _coverAnimCurve));
    }

    public void Hide() => GameObject.SetActive(false);

    // Sharing is not offered on the desktop: the shipped panel keeps its share button switched off.
    public void OnShareButton()
    {
    }

    /// <summary>
    /// Fades the cover from opaque to clear. With a duration of 3, a timer of 3 gives t = 0 and
    /// alpha 1, and a timer of 1.5 gives t = 0.5 and, without a curve, alpha 0.5. A zero or
    /// negative duration skips the loop, so the division is never reached with zero.
    /// </summary>
    private IEnumerator CoverAnimRoutine(float animDuration, AnimationCurve? curve)
    {
        var timer = animDuration;
        while (timer > 0f)
        {
            var t = 1f - timer / animDuration;
            // A curve may overshoot; clamping keeps the alpha between 0 and 1.
            var p = Math.Clamp(curve?.Evaluate(t) ?? t, 0f, 1f);
            if (_coverImage is not null) _coverImage.Color = new Color(0f, 0f, 0f, 1f - p);
            timer -= Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        // The loop ends before t is evaluated at 1, so the last step can leave some cover; this
        // clears the rest.
        if (_coverImage is not null) _coverImage.Color = _coverImage.Color.WithAlpha(0f);
    }
}

/// <summary>
/// Shown when the test is asked for offline ("PersonalityTestNoInternet"): opens the test as soon as the
/// machine is online, initialising the ads first if they never were.
/// </summary>
public sealed class PersonalityTestNoInternetPanel : PanelUI
{
    [SerializeField] private Button? _backButton;

    private bool _isInit;

    public override void Show()
    {
        if (!_isInit)
        {
            _isInit = true;
            _backButton?.OnClick.AddListener(() => ManagerUI.Instance?.ShowPanel(ManagerUI.MenuPanelName));
        }
        base.Show();
    }

    /// <summary>
    /// Polls the connection on each update and does nothing while offline. Once online, it asks for
    /// the test panel and then initialises the ads if they are not yet initialised.
    /// </summary>
    protected override void Update()
    {
        if (!Runtime.Platform.Internet.IsReachable) return;
        ManagerUI.Instance?.ShowPanel(ManagerUI.PersonalityTestPanelName);
        var ads = AdsManager.Instance;
        if (ads is not null && !ads.IsInit) ads.Init();
    }
}

/// <summary>An endless strip of character pictures scrolling left; a picture that leaves on the left rejoins on the right.</summary>
public sealed class PersonalityTestCharactersRoulette : Behaviour
{
    [SerializeField] private Transform? _rouletteViewsHolder;
    [SerializeField] private PersonalityData[] _charactersData = Array.Empty<PersonalityData>();
    [SerializeField] private float _scrollSpeed;

    private CharactersRouletteEntryUI[] _views = Array.Empty<CharactersRouletteEntryUI>();
    private readonly LinkedList<CharactersRouletteEntryUI> _viewsQueue = new();
    private bool _isInit;

    public IEnumerable<CharactersRouletteEntryUI> Queue => _viewsQueue;

    protected override void OnEnable()
    {
        // Enabling can happen repeatedly; a second setup would queue every picture twice and reset
        // the scroll.
        if (_isInit) return;
        _isInit = true;
        _views = (_rouletteViewsHolder ?? Transform).GameObject.GetComponentsInChildren<CharactersRouletteEntryUI>(includeInactive: true).ToArray();
        if (_views.Length == 0) return;
        var characters = _charactersData ?? Array.Empty<PersonalityData>();
        if (_views.Length < characters.Length) Log.Error("Roulette " + Name + " has " + _views.Length + " pictures for " + characters.Length + " characters.");
        // Pictures beyond the number of characters keep the sprite they already have; a null
        // character entry clears its picture's sprite.
        for (int i = 0; i < Math.Min(characters.Length, _views.Length); i++) _views[i].SetIcon(characters[i]?.Icon);
        // The first picture's width spaces the whole row, so the pictures are expected to be
        // equally wide: at width 100 they start at 0, 100 and 200.
        var w = _views[0].Width;
        for (int i = 0; i < _views.Length; i++)
        {
            _views[i].PositionX = w * i;
            _viewsQueue.AddLast(_views[i]);
        }
    }

    protected override void Update()
    {
        if (_viewsQueue.Count == 0) return;
        var step = _scrollSpeed * Time.DeltaTime;
        foreach (var view in _views) view.PositionX -= step;
        var node = _viewsQueue.First!;
        var first = node.Value;
        // The queue is kept in left-to-right order, so only its first picture can have left. It
        // counts as gone once its position is a full width below zero.
        if (first.PositionX > -first.Width) return;
        // Placed relative to the last picture rather than at a fixed spot, so overshoot does not
        // open a gap: with width 100 and positions -103, -3 and 97, the first moves to 197.
        first.PositionX = _viewsQueue.Last!.Value.PositionX + first.Width;
        // The node itself moves to the back, so scrolling allocates nothing.
        _viewsQueue.RemoveFirst();
        _viewsQueue.AddLast(node);
    }
}

/// <summary>One picture of the roulette.</summary>
public sealed class CharactersRouletteEntryUI : Behaviour
{
    [SerializeField] private Image? _characterIcon;

    private RectTransform? _rectTransform;

    private RectTransform Rect => _rectTransform ??= GetComponent<RectTransform>()!;

    public float Width => Rect.SizeDelta.X;

    public float PositionX
    {
        get => Rect.AnchoredPosition.X;
        // Replaces the whole vector, carrying over Y so that scrolling leaves the vertical
        // placement alone.
        set => Rect.AnchoredPosition = new Vector2(value, Rect.AnchoredPosition.Y);
    }

    public void SetIcon(Sprite? icon)
    {
        if (_characterIcon is not null) _characterIcon.Sprite = icon;
    }
}

/// <summary>
/// Keeps a code-filled text's authored alignment and mirrors it for Arabic, as localized labels are.
/// </summary>
internal struct LocalizedAlignment
{
    private TextAnchor? _authored;

    public void Apply(Text? text)
    {
        if (text is null) return;
        // Captured on the first call only, before the text is changed. Later calls start from this
        // value, so an already mirrored alignment is not mirrored again and a language change
        // takes effect at the next Apply.
        _authored ??= text.Alignment;
        text.Alignment = TextLocalization.AlignmentFor(_authored.Value);
    }
}
