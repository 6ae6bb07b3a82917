using Gloam.Game.Services;

namespace Gloam.Game.PersonalityTest;

/// <summary>
/// The personality test's questions and running score. Each answer adds its points to one personality
/// (by id); the result is the personality with most points, the earliest to score winning a tie. After
/// the 10th and the 19th answer it asks for an interstitial without waiting for it. One for the run:
/// the first kept across loads, later copies destroy themselves.
/// </summary>
public sealed class PersonalityTestManager : Behaviour
{
    public const string TestStartedEvent = "PersonalityTestStarted";
    public const string QuestionAnsweredEvent = "PersonalityTestQuestionAnswered";
    public const string QuestionIndexParameter = "questionIndex";

    // Zero-based indices of the answers after which an interstitial is asked for.
    private const int FirstAdAfter = 9;
    private const int SecondAdAfter = 18;

    public PersonalityTestQuestionData[] Questions = Array.Empty<PersonalityTestQuestionData>();

    private readonly List<PersonalityPoints> _testProgress = new();

    public static PersonalityTestManager? Instance => RunLongInstance<PersonalityTestManager>.Slot.Instance;

    public int ActiveQuestionIndex { get; private set; } = -1;

    public int QuestionsTotal => Questions?.Length ?? 0;

    /// <summary>The running score, one entry per personality in the order each first scored.</summary>
    public IReadOnlyList<PersonalityPoints> Progress => _testProgress;

    protected override void Awake()
    {
        if (!RunLongInstance<PersonalityTestManager>.Slot.Claim(this)) return;
        // Questions the content left empty would stop the test halfway; they are dropped with a note.
        if (Questions is not null && Array.IndexOf(Questions, null) >= 0)
        {
            Log.Error("PersonalityTestManager " + Name + " has empty question entries; they are skipped.");
            Questions = Questions.Where(q => q is not null).ToArray();
        }
    }

    public void StartTest()
    {
        _testProgress.Clear();
        ActiveQuestionIndex = -1;
        AnalyticManager.Instance?.ReportEvent(TestStartedEvent);
    }

    /// <summary>Moves on one question; null once past the last (each later call moves the index further past the end).</summary>
    public PersonalityTestQuestionData? NextQuestion()
    {
        ActiveQuestionIndex++;
        return ActiveQuestionIndex >= 0 && ActiveQuestionIndex < QuestionsTotal ? Questions[ActiveQuestionIndex] : null;
    }

    public void OnQuestionAnswered(PersonalityTestAnswerData answerData)
    {
        if (answerData.Points is { } points) AddPoints(points);
        else Log.Error("Personality test answer '" + answerData.TextKey + "' gives no points.");
        if (ActiveQuestionIndex == FirstAdAfter || ActiveQuestionIndex == SecondAdAfter)
        {
            try
            {
                AdsManager.Instance?.ShowAdByHandler(AdPlacement.PersonalityTest, null);
            }
            catch (Exception ex)
            {
                Log.Error("Personality test ad request failed: " + ex.Message);
            }
        }
        AnalyticManager.Instance?.ReportEvent(QuestionAnsweredEvent, QuestionIndexParameter, ActiveQuestionIndex);
    }

    /// <summary>The personality with most points; the first to score wins a tie. Null before any answer.</summary>
    public PersonalityData? GetResult()
    {
        PersonalityPoints? best = null;
        foreach (var entry in _testProgress)
        {
            if (best is null || entry.Points > best.Points) best = entry;
        }
        return best?.Personality;
    }

    private void AddPoints(PersonalityPoints points)
    {
        if (points.Personality is null)
        {
            Log.Error("Personality test points name no personality.");
            return;
        }
        foreach (var entry in _testProgress)
        {
            if (entry.Personality!.Id == points.Personality.Id)
            {
                entry.Add(points.Points);
                return;
            }
        }
        _testProgress.Add(new PersonalityPoints(points.Personality, points.Points));
    }
}
