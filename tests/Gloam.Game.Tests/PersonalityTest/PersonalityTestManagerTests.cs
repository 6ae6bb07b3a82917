/*
 * Plays personality tests against a PersonalityTestManager in a simulated GameWorld and checks the
 * winner, the score list, the question index, the ad requests, the analytics events and the
 * single-instance rule. Manager creates and starts a test, and Play then alternates NextQuestion
 * and OnQuestionAnswered before reading GetResult. P hands out one PersonalityData per id, which
 * the reference comparisons rely on. Failures the manager only logs are read back from the world's
 * error log.
 */
using Gloam.Game.Tests.Services;

namespace Gloam.Game.Tests.PersonalityTest;

/// <summary>
/// xUnit creates a new instance for each test case, so the world and the cached personalities start
/// empty every time, and Dispose closes the world afterwards.
/// </summary>
public sealed class PersonalityTestManagerTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly Dictionary<string, PersonalityData> _people = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The assignment is itself the returned value, so the first request for an id stores the
    /// object and later ones return that same object. Assert.Same on a winner would fail if this
    /// created a new one per call.
    /// </summary>
    private PersonalityData P(string id) => _people.TryGetValue(id, out var p) ? p : _people[id] = new PersonalityData(id);

    private static PersonalityTestAnswerData Answer(PersonalityData who, int points) => new("answer", new PersonalityPoints(who, points));

    /// <summary>
    /// The test is already started on return, but no question has been drawn: the index is -1 until
    /// the caller uses NextQuestion. Only the number of questions matters to these tests, because
    /// the answers are made up by the caller.
    /// </summary>
    private PersonalityTestManager Manager(int questions = 3)
    {
        var qs = Enumerable.Range(0, questions).Select(i => new PersonalityTestQuestionData("q" + i, Answer(P("A"), 1))).ToArray();
        var m = _world.Add<PersonalityTestManager>("Test", ("Questions", qs));
        m.StartTest();
        return m;
    }

    private PersonalityData? Play(PersonalityTestManager m, params (PersonalityData who, int points)[] answers)
    {
        foreach (var (who, points) in answers)
        {
            m.NextQuestion();
            m.OnQuestionAnswered(Answer(who, points));
        }
        return m.GetResult();
    }

    /// <summary>
    /// In the first row A and B both end on 3, and A wins because it scored first. In the last row
    /// A stays at -2147483648, so B wins with -100; wrapping would have lifted A to 2147483643.
    /// </summary>
    public static TheoryData<string, string> Runs => new()
    {
        // id:points in answer order -> winner
        { "A:2 B:2 A:1 B:1", "A" },
        { "A:3 B:5 A:2", "A" },
        { "B:1 A:3 B:2", "B" },
        { "A:0 B:-1", "A" },
        { "A:1 B:4 C:4", "B" },
        { "C:0 A:2 C:3", "C" },
        // Scores stop at the ends of the number range instead of wrapping round to the other end.
        { "A:2147483647 A:5 B:100", "A" },
        { "A:-2147483648 A:-5 B:-100", "B" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_most_points_win_and_a_tie_goes_to_whoever_scored_first(string run, string winner)
    {
        var answers = run.Split(' ').Select(a => a.Split(':')).Select(a => (P(a[0]), int.Parse(a[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        var m = Manager(answers.Length);

        Assert.Same(P(winner), Play(m, answers));
    }

    [Fact]
    public void Two_assets_with_one_id_add_to_one_entry()
    {
        var m = Manager();
        // A different object with the same id: scores are gathered by id, so 1 + 2 gives A 3
        // points, and the result is the object that scored first, not the twin.
        var twin = new PersonalityData("A");

        Play(m, (P("A"), 1), (twin, 2), (P("B"), 2));

        Assert.Equal(new[] { ("A", 3), ("B", 2) }, m.Progress.Select(e => (e.Personality!.Id, e.Points)));
        Assert.Same(P("A"), m.GetResult());
    }

    [Fact]
    public void Past_the_last_question_there_is_no_question_each_time_and_a_new_test_starts_from_scratch()
    {
        var m = Manager(2);
        Assert.NotNull(m.NextQuestion());
        Assert.NotNull(m.NextQuestion());
        Assert.Null(m.NextQuestion());
        Assert.Equal(2, m.ActiveQuestionIndex);
        Assert.Null(m.NextQuestion());
        // The index keeps counting past the end, 2 and then 3 for two questions, while the
        // returned question stays null.
        Assert.Equal(3, m.ActiveQuestionIndex);

        // Puts a score in the list, so that the empty list after the restart proves it was
        // cleared.
        m.OnQuestionAnswered(Answer(P("A"), 1));
        m.StartTest();
        Assert.Equal(-1, m.ActiveQuestionIndex);
        Assert.Empty(m.Progress);
        Assert.Null(m.GetResult());
    }

    [Fact]
    public void Twenty_answers_ask_for_an_ad_after_the_tenth_and_the_nineteenth_and_each_answer_is_reported()
    {
        // Analytics must exist before Manager runs, because Manager starts the test and the start
        // event is expected in the sink.
        var (_, sink) = ServiceWorld.CreateAnalytics(_world, sendStatistics: true);
        _world.Add<AdsManager>("Ads");
        var m = Manager(20);
        var adsAfter = new List<int>();
        // No handler is registered for this placement, so an ad request shows up as this logged
        // error. Comparing its count before and after an answer tells which answer asked for an
        // ad.
        const string missingHandler = "Ad handler for placement PersonalityTest not found in AdsManager.";

        for (int i = 0; i < 20; i++)
        {
            m.NextQuestion();
            var before = _world.Log.Errors.Count(e => e == missingHandler);
            m.OnQuestionAnswered(Answer(P("A"), 1));
            if (_world.Log.Errors.Count(e => e == missingHandler) > before) adsAfter.Add(i + 1);
        }

        Assert.Equal(new[] { 10, 19 }, adsAfter);
        var events = sink.ReadAll();
        Assert.Equal(1, events.Count(e => e.eventName == "PersonalityTestStarted"));
        Assert.Equal(Enumerable.Range(0, 20), events.Where(e => e.eventName == "PersonalityTestQuestionAnswered").Select(e => e.parameters!.Value.GetProperty("questionIndex").GetInt32()));
    }

    [Fact]
    public void Answers_without_points_or_without_a_personality_are_reported_and_the_test_goes_on()
    {
        var m = Manager(3);

        m.NextQuestion();
        m.OnQuestionAnswered(new PersonalityTestAnswerData());
        m.NextQuestion();
        // The 5 points belong to nobody and are dropped, so B wins with a single point.
        m.OnQuestionAnswered(new PersonalityTestAnswerData("lost", new PersonalityPoints(null, 5)));
        m.NextQuestion();
        m.OnQuestionAnswered(Answer(P("B"), 1));

        Assert.Contains("Personality test answer '' gives no points.", _world.Log.Errors);
        Assert.Contains("Personality test points name no personality.", _world.Log.Errors);
        Assert.Same(P("B"), m.GetResult());
        // Both faulty answers used up a question like a valid one, so the three questions are
        // spent here.
        Assert.Null(m.NextQuestion());
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_stays_for_the_run()
    {
        var first = Manager();
        var second = _world.Add<PersonalityTestManager>("Copy");
        _world.Step();

        Assert.Same(first, PersonalityTestManager.Instance);
        Assert.False(Obj.IsAlive(second));
    }
}
