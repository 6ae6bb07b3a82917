using Gloam.Engine.UI;
using Gloam.Game.PersonalityTest;
using Gloam.Game.Stories;

namespace Gloam.Game.UI;

/// <summary>
/// Opens a panel once the scene's own start-up has shown its first one: a developer's way to look at a
/// screen without clicking to it (the --panel option). <see cref="Target"/> is "Panel", "Panel/Block",
/// "StoryChapters:story id" to pick the story whose chapters are listed, "PersonalityTest:result" to
/// answer every question with its first answer, or "Settings:display" (general, display, controls) for a tab. Removes itself when done.
/// </summary>
public sealed class PanelPreview : Behaviour
{
    // The scene's start-up panel is requested at the end of its first frame; opening later wins over it.
    private const int FramesToWait = 3;

    // "Settings:display" opens the settings on that tab.
    private static readonly string[] SettingsTabs = { "general", "display", "controls" };

    public string Target = "";

    private int _frames;

    protected override void Update()
    {
        if (ManagerUI.Instance is not { } ui || ++_frames < FramesToWait) return;
        Open(ui, Target);
        Obj.Destroy(GameObject);
    }

    public static void Open(ManagerUI ui, string target)
    {
        var story = target.Split(':', 2);
        if (story.Length == 2 && story[1] == "result" && ui.HasPanel(story[0]))
        {
            ui.ShowPanel(story[0]);
            AnswerAll(ui.GetPanel(story[0])?.GetComponentInChildren<QuestionBlock>(includeInactive: true));
            return;
        }
        if (story.Length == 2 && Array.IndexOf(SettingsTabs, story[1]) is var tab and >= 0 && ui.HasPanel(story[0]))
        {
            ui.ShowPanel(story[0]);
            (ui.GetPanel(story[0]) as SettingsPanel)?.ShowTab(tab);
            return;
        }
        if (story.Length == 2)
        {
            var manager = StoriesManager.Instance;
            manager.OnStorySelected(manager.Stories.FirstOrDefault(s => s.Id == story[1]));
            target = story[0];
        }
        var parts = target.Split('/', 2);
        // Switching to a name the scene lacks would hide every panel and leave a blank screen.
        if (!ui.HasPanel(parts[0]))
        {
            Log.Error("No panel '" + parts[0] + "' in this scene; the screen stays as it is.");
            return;
        }
        ui.ShowPanel(parts[0]);
        if (parts.Length == 2) ui.GetPanel(parts[0])?.ShowBlock(parts[1]);
    }

    // Presses the first answer and the confirm button until the block closes, as a hurried player would.
    private static void AnswerAll(QuestionBlock? block)
    {
        if (block is null) return;
        var confirm = Fields.Get<Button?>(block, "_confirmButton");
        for (int i = 0; i < 100 && block.GameObject.ActiveSelf; i++)
        {
            var answer = block.GetComponentsInChildren<AnswerEntryUI>().FirstOrDefault();
            answer?.GetComponent<Button>()?.Press();
            confirm?.Press();
        }
    }
}
