/*
 * Checks the shipped story and personality-test data against the localization table without
 * playing it. One test goes through the stories and their chapters, the other through twenty
 * questions and five characters, and both hand their text keys to AssertTranslated, which wants a
 * real text in six languages.
 */
namespace Gloam.Game.Tests.Playthrough;

/// <summary>The shipped stories, personalities and questions: every reference, scene and text in place.</summary>
public sealed class StoriesContentTests : IDisposable
{
    private static readonly int[] Languages = { LanguageCodes.English, LanguageCodes.Russian, LanguageCodes.French, LanguageCodes.German, LanguageCodes.Spanish, LanguageCodes.Arabic };

    /// <summary>
    /// Created before the test body runs, so the static StoriesManager and Resources calls are made
    /// with a game already started. The question test relies on this without naming the field.
    /// </summary>
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Looks the key up first, so a key that is absent and a key that lacks one language fail with
    /// different messages. A blank text and the TextItem.Missing marker both count as no text.
    /// </summary>
    private static void AssertTranslated(LocalizationData table, string key)
    {
        var item = table.LocalizationItems.FirstOrDefault(i => i.Name == key);
        Assert.True(item is not null, $"The key '{key}' is not in the table.");
        foreach (var language in Languages)
            Assert.False(string.IsNullOrWhiteSpace(item!.TextOf(language)) || item.TextOf(language) == TextItem.Missing, $"'{key}' has no text for language {language}.");
    }

    [Fact]
    public void Every_story_has_its_character_and_its_chapters_in_order_with_a_scene_a_picture_and_a_name()
    {
        var table = LocalizationManager.Parse(File.ReadAllText(Path.Combine(GameRun.ContentDir, "resources", "LocalizationData.txt")));
        var stories = StoriesManager.Instance.Stories;

        // The order is checked too, not just the set of ids.
        Assert.Equal(new[] { "keeper", "widow", "girl", "priest" }, stories.Select(s => s.Id));
        Assert.Equal(new[] { false, false, false, true }, stories.Select(s => s.InDevelopment));
        foreach (var story in stories)
        {
            Assert.NotNull(story.Personality?.Icon);
            AssertTranslated(table, story.Personality!.NameKey);
            for (int i = 0; i < story.Chapters.Length; i++)
            {
                var chapter = story.Chapters[i];
                // Chapter indexes are zero-based and must match the array position.
                Assert.Equal(i, chapter.ChapterIndex);
                Assert.True(MyUtility.GetSceneBuildIndexByName(chapter.SceneBuildName) > 8, chapter.SceneBuildName + " sits after the main game's scenes.");
                Assert.NotNull(chapter.Icon);
                AssertTranslated(table, chapter.ChapterNameKey);
                // These two keys are built from the scene name, for example storiesGoalStoryGirl1
                // and storiesObjStoryGirl1, so renaming a chapter's scene means renaming its table
                // entries.
                AssertTranslated(table, "storiesGoal" + chapter.SceneBuildName);
                AssertTranslated(table, "storiesObj" + chapter.SceneBuildName);
            }
        }
        Assert.Empty(_run.Log.Errors);
    }

    /// <summary>
    /// The last check counts a question once per character, however many of its answers favour him,
    /// and wants at least 5 of the 20.
    /// </summary>
    [Fact]
    public void The_test_has_twenty_pictured_questions_of_three_or_four_answers_each_giving_points_to_a_known_character()
    {
        var table = LocalizationManager.Parse(File.ReadAllText(Path.Combine(GameRun.ContentDir, "resources", "LocalizationData.txt")));
        // The format pads to two digits, so the assets run from q01 to q20. A question that fails
        // to load is caught by the null check in the loop below.
        var questions = Enumerable.Range(1, 20).Select(i => Resources.Load<PersonalityTestQuestionData>($"PersonalityTest/q{i:00}")).ToArray();
        var people = new[] { "keeper", "widow", "girl", "priest", "woodsman" }.Select(id => Resources.Load<PersonalityData>("Personalities/" + id)!).ToArray();

        foreach (var person in people)
        {
            Assert.NotNull(person.Icon);
            AssertTranslated(table, person.NameKey);
            // Description holds a table key here, not the text itself.
            AssertTranslated(table, person.Description);
        }
        foreach (var q in questions)
        {
            Assert.NotNull(q);
            Assert.NotNull(q!.QuestionImage);
            AssertTranslated(table, q.QuestionTextKey);
            Assert.InRange(q.Answers.Length, 3, 4);
            foreach (var answer in q.Answers)
            {
                AssertTranslated(table, answer.TextKey);
                Assert.Contains(answer.Points!.Personality, people);
                Assert.True(answer.Points.Points > 0);
            }
        }
        // No character is left out: each is offered in at least a quarter of the questions.
        foreach (var person in people)
            Assert.True(questions.Count(q => q!.Answers.Any(a => a.Points!.Personality == person)) >= 5, person.Id + " is offered too rarely.");
    }
}
