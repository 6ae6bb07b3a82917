/*
 * Follows a player's button presses from the story entries to the chapter list, the in-development
 * notice and the start of a chapter scene. The constructor opens the Menu scene, Build lays a
 * canvas over it and wires the components' private fields, and OpenModes shows the panel that
 * holds the entries. Tests keep to that order and set saved progress before it. Results are read
 * from what a player would see: active objects, button states, visible panels and the loaded
 * scene.
 */
using Gloam.Engine.UI;
using Gloam.Game.Tests.App;

namespace Gloam.Game.Tests.Stories;

/// <summary>The stories list, its in-development notice and the chapter list, built in code over the menu scene.</summary>
public sealed class StoriesListTests : IDisposable
{
    private readonly StoriesWorld _w = new();
    /// <summary>
    /// These fields stay null until Build has run, so each test calls it before touching them.
    /// </summary>
    private StoriesBlock _block = null!;
    private StoryEntryUI[] _entries = null!;
    private StoryInDevelopmentBlock _notice = null!;
    private Text _noticeText = null!;
    private ChapterEntryUI[] _chapters = null!;
    private Button _chaptersBack = null!;

    public StoriesListTests() => _w.Open("Menu");

    public void Dispose() => _w.Dispose();

    private void Build(string reviewUrl = "https://example.org/review") => _w.World.Build(() =>
    {
        var canvas = UiBuilder.Canvas("Stories");
        var ui = canvas.GameObject.AddComponent<ManagerUI>();
        var modes = UiBuilder.Rect(canvas, "GameModes").GameObject.AddComponent<RecordingPanel>();
        Fields.Set(modes, "_name", "GameModes");

        // The block sits under the GameModes panel, which starts inactive, so showing that panel
        // is what brings the entries up.
        _block = UiBuilder.Rect(modes, "Block").GameObject.AddComponent<StoriesBlock>();
        var holder = UiBuilder.Rect(_block, "Entries");
        // One entry more than there are stories, so that a test can see the spare one being
        // hidden.
        _entries = new StoryEntryUI[4];
        for (int i = 0; i < _entries.Length; i++)
        {
            var button = UiBuilder.Button(holder, "Entry" + i, "");
            button.GameObject.AddComponent<CanvasGroup>();
            var entry = _entries[i] = button.GameObject.AddComponent<StoryEntryUI>();
            Fields.Set(entry, "_playButton", button);
            Fields.Set(entry, "_iconImage", UiBuilder.Image(button, "Icon"));
            Fields.Set(entry, "_characterNameText", UiBuilder.Text(button, "Name", ""));
            var indicator = UiBuilder.Rect(button, "Progress").GameObject.AddComponent<CountIndicator>();
            for (int b = 0; b < 4; b++)
            {
                var box = UiBuilder.Rect(indicator, "Box" + b).GameObject.AddComponent<Checkbox>();
                // Filled reads the mark as the box's first child, so nothing may be added to the
                // box ahead of it.
                Fields.Set(box, "_fillMark", UiBuilder.Rect(box, "Fill").GameObject);
            }
            Fields.Set(entry, "_progressIndicator", indicator);
            var badge = UiBuilder.Rect(button, "Badge").GameObject;
            // Off from the start, so a visible badge proves that the entry switched it on.
            badge.SetActive(false);
            Fields.Set(entry, "_inDevelopmentBlock", badge);
        }
        Fields.Set(_block, "_storyEntriesHolder", holder.Transform);

        _notice = UiBuilder.Rect(canvas, "Notice").GameObject.AddComponent<StoryInDevelopmentBlock>();
        _noticeText = UiBuilder.Text(_notice, "Name", "");
        Fields.Set(_notice, "_text", _noticeText);
        Fields.Set(_notice, "_image", UiBuilder.Image(_notice, "Icon"));
        Fields.Set(_notice, "_reviewButton", UiBuilder.Button(_notice, "Review", "review"));
        Fields.Set(_notice, "_closeButton", UiBuilder.Button(_notice, "Close", "close"));
        Fields.Set(_notice, "_backgroundAreaButton", UiBuilder.Button(_notice, "Background", ""));
        Fields.Set(_notice, "_reviewUrl", reviewUrl);
        _notice.GameObject.SetActive(false);
        Fields.Set(_block, "_inDevelopmentBlock", _notice);

        var list = UiBuilder.Rect(canvas, "StoryChapters").GameObject.AddComponent<StoryChaptersPanel>();
        Fields.Set(list, "_name", "StoryChapters");
        _chaptersBack = UiBuilder.Button(list, "Back", "back");
        Fields.Set(list, "_backButton", _chaptersBack);
        var chapterHolder = UiBuilder.Rect(list, "Chapters");
        // Four rows are more than any tested story has chapters, so leftover rows must be hidden.
        _chapters = new ChapterEntryUI[4];
        for (int i = 0; i < _chapters.Length; i++)
        {
            var button = UiBuilder.Button(chapterHolder, "Chapter" + i, "");
            var chapter = _chapters[i] = button.GameObject.AddComponent<ChapterEntryUI>();
            Fields.Set(chapter, "_playButton", button);
            Fields.Set(chapter, "_nameText", UiBuilder.Text(button, "Name", ""));
            Fields.Set(chapter, "_completeMark", UiBuilder.Rect(button, "Done").GameObject);
            Fields.Set(chapter, "_lockedMark", UiBuilder.Rect(button, "Lock").GameObject);
        }
        Fields.Set(list, "_chapterEntriesHolder", chapterHolder.Transform);
        list.GameObject.SetActive(false);

        modes.GameObject.SetActive(false);
        // ShowPanel finds panels by their "_name" value, so each name set above has to match the
        // one the tests ask for.
        Fields.Set(ui, "_panels", new PanelUI[] { modes, list });
        return 0;
    });

    private void OpenModes() => ManagerUI.Instance!.ShowPanel("GameModes");

    /// <summary>
    /// Counts a box only if it is shown and its mark is on. ActiveSelf ignores the parents' state,
    /// and inactive children are searched too, so the count does not depend on whether the panel is
    /// open.
    /// </summary>
    private static int Filled(StoryEntryUI entry) =>
        entry.GetComponentsInChildren<Checkbox>(includeInactive: true).Count(b => b.GameObject.ActiveSelf && b.Transform.GetChild(0).GameObject.ActiveSelf);

    private static int Boxes(StoryEntryUI entry) =>
        entry.GetComponentsInChildren<Checkbox>(includeInactive: true).Count(b => b.GameObject.ActiveSelf);

    /// <summary>
    /// Sums up the shown rows as one word each, with "!" for a button that cannot be pressed. After
    /// one finished chapter of three it gives "done open locked!". If both marks were on, "done"
    /// would win.
    /// </summary>
    private static string States(ChapterEntryUI[] views) => string.Join(" ", views.Where(v => v.GameObject.ActiveSelf).Select(v =>
    {
        var done = v.Transform.Find("Done")!.GameObject.ActiveSelf;
        var locked = v.Transform.Find("Lock")!.GameObject.ActiveSelf;
        var playable = v.GetComponent<Button>()!.Interactable;
        return (done ? "done" : locked ? "locked" : "open") + (playable ? "" : "!");
    }));

    /// <summary>
    /// progress is the index of the last finished chapter, counted from 0, with -1 for none. The
    /// number of filled boxes is therefore progress + 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, "open locked! locked!")]
    [InlineData(0, 1, "done open locked!")]
    [InlineData(1, 2, "done done open")]
    [InlineData(2, 3, "done done done")]
    public void A_story_shows_its_chapters_done_and_its_list_plays_done_and_next_chapters_only(int progress, int filled, string states)
    {
        _w.SetProgress(_w.A, progress);
        Build();
        OpenModes();

        Assert.Equal(new[] { true, true, true, false }, _entries.Select(e => e.GameObject.ActiveSelf));
        Assert.Same(_w.A, _entries[0].Story);
        // Four boxes were built, so the count of 3 shows that the indicator fits itself to the
        // story's number of chapters.
        Assert.Equal(3, Boxes(_entries[0]));
        Assert.Equal(filled, Filled(_entries[0]));
        Assert.Equal(1f, _entries[0].GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(_entries[0].Transform.Find("Badge")!.GameObject.ActiveSelf);

        _entries[0].GetComponent<Button>()!.Press();
        Assert.Same(_w.A, _w.Manager.ActiveStory);
        // The Menu scene has a panel of its own that stays visible, so it is left out of the
        // comparison.
        Assert.Equal(new[] { "StoryChapters" }, FlowScenes.VisiblePanels().Where(p => p != "Menu"));
        Assert.Equal(states, States(_chapters));

        // The first locked chapter, if any, cannot be started; the next one to play can.
        var locked = Array.FindIndex(_chapters, c => c.GameObject.ActiveSelf && !c.GetComponent<Button>()!.Interactable);
        // FindIndex gives -1 when no row is locked, as with progress 1 and 2.
        if (locked >= 0)
        {
            _chapters[locked].GetComponent<Button>()!.Press();
            // The same wait is long enough for the real load below, so still being in Menu means
            // that no load was started.
            _w.StepSeconds(2.5f);
            Assert.Equal("Menu", _w.ActiveScene);
        }
        // Capped at 2, the last chapter of this story: with progress 2 there is no next chapter,
        // so the test replays the last one.
        var next = Math.Min(progress + 1, 2);
        _chapters[next].GetComponent<Button>()!.Press();
        _w.StepSeconds(2.5f);
        Assert.Equal("A" + next, _w.ActiveScene);
    }

    [Fact]
    public void A_story_in_development_is_faded_and_opens_its_notice_instead_of_the_chapter_list()
    {
        Build();
        OpenModes();
        var entry = _entries[2];
        Assert.Same(_w.C, entry.Story);
        Assert.Equal(0.1f, entry.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.True(entry.Transform.Find("Badge")!.GameObject.ActiveSelf);
        Assert.False(entry.Transform.Find("Progress")!.GameObject.ActiveSelf);

        entry.GetComponent<Button>()!.Press();

        Assert.True(_notice.GameObject.ActiveSelf);
        Assert.Equal("MISSING", _noticeText.Value);
        // The press must not select the story; an active story here would mean that the chapter
        // path had run as well.
        Assert.Null(_w.Manager.ActiveStory);
        Assert.False(FlowScenes.IsVisible("StoryChapters"));
        Assert.True(FlowScenes.IsVisible("GameModes"));
    }

    [Theory]
    [InlineData("Close", false)]
    [InlineData("Background", false)]
    [InlineData("Review", true)]
    public void The_notice_closes_by_its_buttons_and_the_review_button_opens_the_review_address(string button, bool opens)
    {
        Build();
        OpenModes();
        _entries[2].GetComponent<Button>()!.Press();

        // The theory's names are the object names given in Build, so renaming a button there
        // breaks this lookup.
        _notice.Transform.Find(button)!.GetComponent<Button>()!.Press();

        Assert.False(_notice.GameObject.ActiveSelf);
        // The test platform records addresses instead of opening them. Comparing the whole list
        // also proves that the other two buttons open nothing.
        var opened = ((RecordingUrlOpener)_w.World.Runtime.Platform.Urls).Opened;
        Assert.Equal(opens ? new[] { "https://example.org/review" } : Array.Empty<string>(), opened);
    }

    [Fact]
    public void The_chapter_list_goes_back_to_the_game_modes_not_to_the_menu()
    {
        Build();
        OpenModes();
        _entries[1].GetComponent<Button>()!.Press();
        Assert.True(FlowScenes.IsVisible("StoryChapters"));

        _chaptersBack.Press();

        Assert.True(FlowScenes.IsVisible("GameModes"));
        Assert.False(FlowScenes.IsVisible("StoryChapters"));
        // The second story has two chapters. The rows still count although their panel is hidden
        // again, because ActiveSelf looks at the row alone.
        Assert.Equal(2, _chapters.Count(c => c.GameObject.ActiveSelf));
    }
}
