/*
 * Builds the personality test's screens from UI objects, wires their private fields by name and
 * drives them with button presses and stepped frames. The constructor registers the translations,
 * then Build creates the manager, the menu and the test panel, and ShowPanel opens the panel,
 * which starts the test. Pick answers one question, and the assertions read the texts, fill,
 * colours and active flags that follow. The no-internet panel and the roulette are built inside
 * their own tests.
 */
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.PersonalityTest;

/// <summary>The test's panel, question block, result block, no-internet wait and roulette, built in code.</summary>
public sealed class PersonalityTestScreensTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly PersonalityData _a = new("a", "nameA", "descA");
    private readonly PersonalityData _b = new("b", "nameB", "descB");
    /// <summary>
    /// These references stay null until Build has run, so a test must call Build before it touches
    /// them.
    /// </summary>
    private ManagerUI _ui = null!;
    private PersonalityTestPanel _panel = null!;
    private QuestionBlock _question = null!;
    private PersonalityTestResultBlock _result = null!;
    private Text _questionText = null!, _resultName = null!, _resultDescription = null!;
    private Image _fill = null!, _cover = null!;
    private Button _confirm = null!;
    private AnswerEntryUI[] _answers = null!;
    private PanelUI _menu = null!;

    /// <summary>
    /// Only "prefix", "nameA" and "q" have translations. The other keys, such as "descA", are left
    /// out, which lets a test see the placeholder for a missing text. The table is registered here
    /// so that it is in place before any screen is built.
    /// </summary>
    public PersonalityTestScreensTests()
    {
        _world.Runtime.Resources.Register(LocalizationManager.ResourceName, new TextAsset(LocalizationManager.ResourceName, JsonRecord.Serialize(new LocalizationData
        {
            LocalizationItems = new[]
            {
                new TextItem("prefix", "You are", "Вы —", "Vous êtes", "Du bist", "Eres", "أنت"),
                new TextItem("nameA", "The Keeper", "Смотритель", "Le Gardien", "Der Wärter", "El Guardián", "الحارس"),
                new TextItem("q", "Which light?", "Какой свет?", "Quelle lumière ?", "Welches Licht?", "¿Qué luz?", "أي ضوء؟"),
            },
        })));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each question has two answers: the first gives personality a 1 point, the second gives b 2
    /// points. With the default of three answer views, one view is left over and must be hidden.
    /// The questions share one text key, so only the number in front tells them apart on screen.
    /// </summary>
    private void Build(int questions, int answerViews = 3)
    {
        var qs = Enumerable.Range(0, questions).Select(i => new PersonalityTestQuestionData("q",
            new PersonalityTestAnswerData("x", new PersonalityPoints(_a, 1)),
            new PersonalityTestAnswerData("y", new PersonalityPoints(_b, 2)))).ToArray();
        // The test is not started here; opening the panel does that.
        _world.Add<PersonalityTestManager>("Manager", ("Questions", qs));
        _world.Build(() =>
        {
            var canvas = UiBuilder.Canvas("UI");
            _ui = canvas.GameObject.AddComponent<ManagerUI>();
            _menu = UiBuilder.Rect(canvas, "Menu").GameObject.AddComponent<PanelUI>();
            // This name is what ShowPanel is given to pick a panel, so it has to match the string
            // used in the tests.
            Fields.Set(_menu, "_name", "Menu");
            _panel = UiBuilder.Rect(canvas, "Test").GameObject.AddComponent<PersonalityTestPanel>();
            Fields.Set(_panel, "_name", "PersonalityTest");
            var back = UiBuilder.Button(_panel, "Back", "back");
            Fields.Set(_panel, "_backButton", back);

            _question = UiBuilder.Rect(_panel, "Question").GameObject.AddComponent<QuestionBlock>();
            _questionText = UiBuilder.Text(_question, "Text", "");
            _fill = UiBuilder.Image(_question, "Fill");
            _confirm = UiBuilder.Button(_question, "Confirm", "ok");
            var holder = UiBuilder.Rect(_question, "Answers");
            _answers = new AnswerEntryUI[answerViews];
            for (int i = 0; i < answerViews; i++)
            {
                var button = UiBuilder.Button(holder, "A" + i, "");
                // The entry sits on the same object as its button, which is how Pick finds the
                // button to press from the entry.
                _answers[i] = button.GameObject.AddComponent<AnswerEntryUI>();
                Fields.Set(_answers[i], "_selectButton", button);
                Fields.Set(_answers[i], "_text", UiBuilder.Text(button, "Label", ""));
                var mark = UiBuilder.Rect(button, "Mark").GameObject;
                mark.SetActive(false);
                Fields.Set(_answers[i], "_selectionMark", mark);
            }
            Fields.Set(_question, "_answerViewsHolder", holder.Transform);
            Fields.Set(_question, "_questionText", _questionText);
            Fields.Set(_question, "_progressFill", _fill);
            Fields.Set(_question, "_confirmButton", _confirm);
            // A curve that halves the fraction, so a test sees the bar is read through it.
            Fields.Set(_question, "_progressIndicatorCurve", AnimationCurve.Linear(0f, 0f, 1f, 0.5f));

            _result = UiBuilder.Rect(_panel, "Result").GameObject.AddComponent<PersonalityTestResultBlock>();
            _resultName = UiBuilder.Text(_result, "Name", "");
            _resultDescription = UiBuilder.Text(_result, "Description", "");
            _cover = UiBuilder.Image(_result, "Cover");
            Fields.Set(_result, "_nameText", _resultName);
            Fields.Set(_result, "_descriptionText", _resultDescription);
            Fields.Set(_result, "_coverImage", _cover);
            Fields.Set(_result, "_namePrefixKey", "prefix");
            // The curve rises evenly from 0 to 1 while the cover's alpha falls from 1 to 0, so
            // half the fade time should leave about half the alpha.
            Fields.Set(_result, "_coverAnimCurve", AnimationCurve.Linear(0f, 0f, 1f, 1f));
            _result.GameObject.SetActive(false);
            Fields.Set(_panel, "_questionBlock", _question);
            Fields.Set(_panel, "_resultBlock", _result);
            // The panel starts closed, so a test decides when it opens and with that when the test
            // begins.
            _panel.GameObject.SetActive(false);
            Fields.Set(_ui, "_panels", new[] { _menu, (PanelUI)_panel });
            // The build callback has to return something; this value is not used.
            return 0;
        });
    }

    /// <summary>
    /// Selects an answer by its view index and confirms it, which moves on to the next question or,
    /// after the last one, to the result. Index 0 scores 1 for a, index 1 scores 2 for b.
    /// </summary>
    private void Pick(int answer)
    {
        _answers[answer].GetComponent<Button>()!.Press();
        _confirm.Press();
    }

    /// <summary>
    /// The share is the answered questions over the total, halved by the curve: 11 of 12 gives
    /// 11/24, and 2 of 4 gives 0.25. The question on screen does not count as done, so the first
    /// one shows an empty bar.
    /// </summary>
    [Theory]
    [InlineData(12, 0, "1. Which light?", 0f)]
    [InlineData(12, 11, "12. Which light?", 11f / 24f)]
    [InlineData(4, 2, "3. Which light?", 0.25f)]
    public void A_question_is_numbered_from_one_and_the_bar_reads_the_curve_at_the_share_done(int total, int answered, string text, float fill)
    {
        Build(total);
        _ui.ShowPanel("PersonalityTest");
        for (int i = 0; i < answered; i++) Pick(0);

        Assert.Equal(text, _questionText.Value);
        Assert.Equal(fill, _fill.FillAmount, 4);
        Assert.True(_question.GameObject.ActiveSelf);
    }

    [Fact]
    public void Choosing_one_answer_then_another_marks_and_confirms_only_the_second_and_confirm_without_a_choice_does_nothing()
    {
        Build(2);
        _ui.ShowPanel("PersonalityTest");
        // Nothing is selected yet, so the index must stay on the first question.
        _confirm.Press();
        Assert.Equal(0, PersonalityTestManager.Instance!.ActiveQuestionIndex);

        _answers[0].GetComponent<Button>()!.Press();
        _answers[1].GetComponent<Button>()!.Press();
        Assert.Equal(new[] { false, true, false }, _answers.Select(a => a.IsSelected));
        _confirm.Press();

        // Had the first choice been kept as well, a would be listed with 1 point.
        Assert.Equal(new[] { ("b", 2) }, PersonalityTestManager.Instance.Progress.Select(p => (p.Personality!.Id, p.Points)));
        // Confirming has brought up the second question, which must not inherit the selection.
        Assert.All(_answers, a => Assert.False(a.IsSelected));
        Assert.False(_answers[2].GameObject.ActiveSelf, "A question of two answers hides the third entry.");
    }

    [Fact]
    public void After_the_last_answer_the_result_shows_the_winner_and_its_cover_fades_out_over_three_seconds()
    {
        Build(3);
        _ui.ShowPanel("PersonalityTest");
        // Two first answers give a 2 points and one second answer gives b 2 points. The tie goes
        // to a, who scored first, hence "The Keeper" below.
        Pick(0);
        Pick(0);
        Pick(1);

        Assert.False(_question.GameObject.ActiveSelf);
        Assert.True(_result.GameObject.ActiveSelf);
        Assert.Equal("You are The Keeper", _resultName.Value);
        // The key "descA" has no translation, so the placeholder is shown.
        Assert.Equal("MISSING", _resultDescription.Value);
        Assert.Equal(1f, _cover.Color.A);
        // 90 frames of 1/60 s are 1.5 s, half of the fade. The range leaves room for a few frames
        // of offset.
        _world.Step(90);
        Assert.InRange(_cover.Color.A, 0.45f, 0.55f);
        // Now 185 frames have passed, just over the 180 that three seconds take, so the alpha must
        // have reached exactly 0.
        _world.Step(95);
        Assert.Equal(0f, _cover.Color.A);

        // Opening the panel again starts a new test at the first question.
        _ui.ShowPanel("PersonalityTest");
        Assert.False(_result.GameObject.ActiveSelf);
        Assert.Equal("1. Which light?", _questionText.Value);
        Assert.Empty(PersonalityTestManager.Instance!.Progress);
    }

    [Fact]
    public void Offline_the_wait_panel_opens_the_test_within_a_frame_of_the_connection_returning()
    {
        Build(3);
        var wait = _world.Build(() =>
        {
            var p = UiBuilder.Rect(_ui, "Wait").GameObject.AddComponent<PersonalityTestNoInternetPanel>();
            Fields.Set(p, "_name", "PersonalityTestNoInternet");
            return p;
        });
        // Build listed only the menu and the test panel, so the list is replaced with one that
        // also holds the wait panel; ShowPanel is then asked for it by name.
        Fields.Set(_ui, "_panels", new[] { _menu, _panel, (PanelUI)wait });
        var internet = new FixedInternetReachability(false);
        // The connection is reported as down before the panel opens; otherwise it could move
        // straight on to the test.
        _world.Runtime.Platform.Internet = internet;
        _ui.ShowPanel("PersonalityTestNoInternet");
        // Thirty frames offline show that the panel keeps waiting and does not go on after a short
        // delay.
        _world.Step(30);
        Assert.True(wait.GameObject.ActiveSelf);

        internet.IsReachable = true;
        _world.Step();

        Assert.False(wait.GameObject.ActiveSelf);
        Assert.True(_panel.GameObject.ActiveSelf);
        Assert.Equal("1. Which light?", _questionText.Value);
    }

    [Theory]
    [InlineData(LanguageCodes.English, TextAnchor.MiddleLeft)]
    [InlineData(LanguageCodes.Arabic, TextAnchor.MiddleRight)]
    public void Texts_laid_out_flush_left_sit_flush_right_in_Arabic(int language, TextAnchor alignment)
    {
        // The language is set before the screens are built and shown, so the texts are laid out
        // for it from the start.
        PlayerData.IsLanguageSelected = true;
        PlayerData.Language = language;
        Build(2);

        _ui.ShowPanel("PersonalityTest");
        // The second opening is deliberate: if alignment were mirrored again from its current
        // value, Arabic text would flip back to the left.
        _ui.ShowPanel("PersonalityTest");

        Assert.Equal(alignment, _questionText.Alignment);
        // The answer label is checked too, since it is laid out by its entry and not by the
        // question text.
        Assert.Equal(alignment, Fields.Get<Text>(_answers[0], "_text").Alignment);
    }

    [Fact]
    public void The_back_button_returns_to_the_menu()
    {
        Build(3);
        _ui.ShowPanel("PersonalityTest");

        _panel.Transform.Find("Back")!.GetComponent<Button>()!.Press();

        Assert.True(_menu.GameObject.ActiveSelf);
        Assert.False(_panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Uses its own small strip of three pictures and does not need Build.
    /// </summary>
    [Fact]
    public void The_roulette_scrolls_left_and_a_picture_leaving_on_the_left_rejoins_the_strip_on_the_right()
    {
        var (roulette, views) = _world.Build(() =>
        {
            var canvas = UiBuilder.Canvas("Strip");
            var holder = UiBuilder.Rect(canvas, "Holder");
            var list = new CharactersRouletteEntryUI[3];
            for (int i = 0; i < 3; i++)
            {
                var rect = UiBuilder.Rect(holder, "P" + i);
                // The width of 100 sets the spacing: the pictures are expected at 0, 100 and 200.
                rect.SizeDelta = new Vector2(100f, 100f);
                list[i] = rect.GameObject.AddComponent<CharactersRouletteEntryUI>();
                Fields.Set(list[i], "_characterIcon", rect.GameObject.AddComponent<Image>());
            }
            // The holder is switched off while the roulette is added and its fields are filled,
            // then switched on, so the component starts with its views, characters and speed in
            // place.
            holder.GameObject.SetActive(false);
            var r = holder.GameObject.AddComponent<PersonalityTestCharactersRoulette>();
            Fields.Set(r, "_rouletteViewsHolder", holder.Transform);
            Fields.Set(r, "_charactersData", new[] { _a, _b, _a });
            Fields.Set(r, "_scrollSpeed", 60f);
            holder.GameObject.SetActive(true);
            return (r, list);
        });
        // No frame has been stepped yet, so these are the starting positions before any scrolling.
        Assert.Equal(new[] { 0f, 100f, 200f }, views.Select(v => v.PositionX));

        _world.Step(101);   // 1.68 s at 60 units/s: the first picture is past -100

        Assert.Equal(new[] { "P1", "P2", "P0" }, roulette.Queue.Select(v => v.Name));
        // After about 101 units of travel P2 has gone from 200 to about 99, so P0 rejoins at about
        // 199. Comparing with P2 keeps the check independent of the exact distance scrolled.
        Assert.Equal(views[2].PositionX + 100f, views[0].PositionX, 3);
    }
}
