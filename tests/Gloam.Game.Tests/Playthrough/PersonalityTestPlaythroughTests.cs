using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>The personality test through the shipped content: the wait for the internet, twenty questions, the result.</summary>
public sealed class PersonalityTestPlaythroughTests : IDisposable
{
    private const string Question = "UI/PersonalityTest/Question/";
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_whole_test_is_taken_to_its_result_after_waiting_for_the_internet()
    {
        var run = _run;
        run.WaitForMenu();
        // The menu's button is offered only when the remote settings allow it; its handler is what it calls.
        run.Get<MenuPanel>("UI/Menu").OnPersonalityTestButtonClicked();
        Assert.Equal(new[] { "PersonalityTestNoInternet" }, run.ShownPanels);
        run.StepSeconds(1f);
        run.Runtime.Platform.Internet = new FixedInternetReachability(true);
        run.Step();
        Assert.Equal(new[] { "PersonalityTest" }, run.ShownPanels);

        var manager = PersonalityTestManager.Instance!;
        Assert.Equal(20, manager.QuestionsTotal);
        // The score kept beside the game's own: answer i % n of each question, the first to reach the top wins.
        var score = new List<(string id, int points)>();
        var ads = new List<int>();
        for (int q = 0; q < 20; q++)
        {
            var data = manager.Questions[q];
            Assert.InRange(data.Answers.Length, 3, 4);
            Assert.StartsWith((q + 1) + ". ", run.Get<Text>(Question + "Text").Value);
            Assert.DoesNotContain("MISSING", run.Get<Text>(Question + "Text").Value);
            Assert.NotNull(run.Get<Image>(Question + "Picture").Sprite);
            var pick = q % data.Answers.Length;
            run.Click(Question + "Answers/A" + pick);
            Assert.True(run.At(Question + "Answers/A" + pick + "/Mark").ActiveSelf, "question " + (q + 1));
            var points = data.Answers[pick].Points!;
            var at = score.FindIndex(s => s.id == points.Personality!.Id);
            if (at < 0) score.Add((points.Personality!.Id, points.Points));
            else score[at] = (score[at].id, score[at].points + points.Points);
            run.Click(Question + "Confirm");
            if (CloseAdIfShown(run)) ads.Add(q + 1);
        }
        // The interstitials come after the 10th answer (when one is loaded by then) and the 19th.
        Assert.Contains(19, ads);
        Assert.All(ads, a => Assert.Contains(a, new[] { 10, 19 }));

        var best = score.Max(s => s.points);
        var winner = Resources.Load<PersonalityData>("Personalities/" + score.First(s => s.points == best).id)!;
        Assert.False(run.At("UI/PersonalityTest/Question").ActiveSelf);
        Assert.True(run.At("UI/PersonalityTest/Result").ActiveSelf);
        Assert.Equal("You are " + LocalizationManager.GetText(winner.NameKey), run.Get<Text>("UI/PersonalityTest/Result/Name").Value);
        Assert.Equal(LocalizationManager.GetText(winner.Description), run.Get<Text>("UI/PersonalityTest/Result/Description").Value);
        Assert.Same(winner.Icon, run.Get<Image>("UI/PersonalityTest/Result/Photo/Picture").Sprite);
        var cover = run.Get<Image>("UI/PersonalityTest/Result/Photo/Picture/Cover");
        Assert.True(cover.Color.A > 0.9f, "The picture develops from black.");
        run.StepSeconds(3.2f);
        Assert.Equal(0f, cover.Color.A);

        run.Click("UI/PersonalityTest/Back");
        Assert.Equal(new[] { "Menu" }, run.ShownPanels);
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>An interstitial on screen is waited out and closed with its close button, as a player does.</summary>
    private static bool CloseAdIfShown(GameRun run)
    {
        if (GameServices.Ads is not HouseAdService { Showing: not null, Overlay: { } overlay }) return false;
        run.StepUntil(() => overlay.CloseButton!.Interactable, 10f, "the ad's close button");
        overlay.CloseButton!.Press();
        run.Step(2);
        return true;
    }
}
