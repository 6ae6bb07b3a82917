/*
 * Gives the menu tests a small world whose panels and controls they can reach directly. The
 * constructor registers the scenes and resources first, then creates the scene and the audio
 * manager, and BuildUi finally makes the panels and wires their private fields. Tests act through
 * Get and Show and read the outcome from Shown, GlobalEvents and the public control fields. The
 * world must be disposed, which disposes the GameWorld under it.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.UI.Menu;

/// <summary>
/// A menu scene built in code: the scene list, a "GameFlow" template, an audio manager, and a
/// <see cref="ManagerUI"/> holding every menu panel (all hidden until shown).
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    /// <summary>
    /// The position of a name is its build index, for example 4 for "Forest" and 7 for "Church".
    /// Tests compare saved scene numbers with these positions, so reordering the list breaks them.
    /// </summary>
    public static readonly string[] SceneNames = { "Start", "Yard", "Menu", "Barn", "Forest", "Reward", "House", "Church" };

    public GameWorld World { get; }
    public ManagerUI Ui { get; private set; } = null!;
    /// <summary>
    /// Filled by Panel as each panel is created, and the source of the array handed to the manager
    /// at the end of BuildUi.
    /// </summary>
    public Dictionary<string, PanelUI> Panels { get; } = new();
    public AudioMixer Mixer { get; } = AudioMixer.CreateDefault();
    public AudioManager Audio { get; private set; } = null!;

    // Settings
    public Slider SoundSlider = null!, VoiceSlider = null!, SenseSlider = null!;
    public GameObject SubtitlesIndicator = null!;
    public LanguageButton[] LanguageButtons = null!;
    public Text SettingsTitle = null!;
    // Game modes
    public Button ContinueButton = null!;
    public Text ContinueText = null!;
    public GameObject NewGameHighlight = null!, ContinueHighlight = null!;
    // Menu
    public GameObject PersonalityTestButton = null!;
    // Reward
    public Image RewardBackground = null!;
    public Sprite[] RewardIcons = null!;

    /// <summary>
    /// Receives each global event name in the order raised, through the handler that BuildUi
    /// subscribes. It is not cleared between steps, so a comparison covers everything since the
    /// world was built.
    /// </summary>
    public List<string> GlobalEvents { get; } = new();

    /// <summary>
    /// The languages decide which language buttons exist and in what order; null gives all six
    /// below. The scene name should come from SceneNames, since any other name gets the build index
    /// -1 from Array.IndexOf.
    /// </summary>
    public MenuWorld(int[]? languages = null, string sceneName = "Menu")
    {
        World = new GameWorld();
        foreach (var name in SceneNames) World.AddScene(name);
        var template = World.Runtime.BuildTemplate(() =>
        {
            var go = new GameObject("GameFlow");
            go.AddComponent<GameFlow>();
            return go;
        });
        World.Runtime.Resources.Register(GameFlow.TemplatePath, template);
        // One item is enough for the settings title. Its key has to equal the _itemName given to
        // the TextLocalization in BuildUi, or the title would not find its translations.
        World.Runtime.Resources.Register(LocalizationManager.ResourceName, new TextAsset(LocalizationManager.ResourceName, JsonRecord.Serialize(new LocalizationData
        {
            LocalizationItems = new[] { new TextItem("settingsTitle", "Settings", "Настройки", "Paramètres", "Einstellungen", "Ajustes", "الإعدادات") },
        })));
        World.Runtime.Scenes.CreateEmptyScene(sceneName, Array.IndexOf(SceneNames, sceneName));
        Audio = World.Add<AudioManager>("AudioManager", ("_audioMixer", Mixer), ("_voiceGroup", Mixer.FindGroup("Voice")), ("_soundGroup", Mixer.FindGroup("Sound")));
        BuildUi(languages ?? new[] { LanguageCodes.English, LanguageCodes.Russian, LanguageCodes.French, LanguageCodes.German, LanguageCodes.Spanish, LanguageCodes.Arabic });
    }

    public Runtime Runtime => World.Runtime;

    private void BuildUi(int[] languages)
    {
        // Objects are created and their private fields set within one Build call. The field names
        // are plain strings that the compiler does not check, so renaming a field in a panel class
        // means changing it here too.
        World.Build(() =>
        {
            var events = new GameObject("EventManager").AddComponent<EventManager>();
            events.EventReceived += GlobalEvents.Add;
            var canvas = UiBuilder.Canvas("MenuCanvas");
            Ui = canvas.GameObject.AddComponent<ManagerUI>();

            var menu = Panel<MenuPanel>(canvas, "Menu");
            PersonalityTestButton = UiBuilder.Button(menu, "PersonalityTest", "test").GameObject;
            Fields.Set(menu, "_personalityTestButton", PersonalityTestButton);

            var modes = Panel<GameModesPanel>(canvas, "GameModes");
            ContinueButton = UiBuilder.Button(modes, "Continue", "continue");
            ContinueText = ContinueButton.GetComponentInChildren<Text>(includeInactive: true)!;
            // Three different channel values with full alpha let a test tell text that was dimmed
            // from text that was given another colour.
            ContinueText.Color = new Color(0.9f, 0.8f, 0.7f, 1f);
            NewGameHighlight = UiBuilder.Rect(modes, "NewGameHighlight").GameObject;
            ContinueHighlight = UiBuilder.Rect(modes, "ContinueHighlight").GameObject;
            Fields.Set(modes, "_continueButton", ContinueButton);
            Fields.Set(modes, "_continueButtonText", ContinueText);
            Fields.Set(modes, "_newGameHighlight", NewGameHighlight);
            Fields.Set(modes, "_continueHighlight", ContinueHighlight);

            Panel<NewGameNoticePanel>(canvas, "NewGame");

            var settings = Panel<SettingsPanel>(canvas, "Settings");
            SoundSlider = UiBuilder.Slider(settings, "Sound");
            VoiceSlider = UiBuilder.Slider(settings, "Voice");
            // The range goes up to 3 because tests store sensitivities above 1, such as 2.5 and
            // 2.2.
            SenseSlider = UiBuilder.Slider(settings, "Sense", 0f, 3f);
            SubtitlesIndicator = UiBuilder.Rect(settings, "SubtitlesOn").GameObject;
            // Makes one button per code, labelled with the number itself. ToArray runs the lambda
            // at once and exactly once per code; the Select alone would be lazy and create nothing
            // here.
            LanguageButtons = languages.Select(code =>
            {
                var b = UiBuilder.Button(settings, "Lang" + code, code.ToString(System.Globalization.CultureInfo.InvariantCulture));
                var lb = b.GameObject.AddComponent<LanguageButton>();
                Fields.Set(lb, "_language", code);
                Fields.Set(lb, "_text", b.GetComponentInChildren<Text>(includeInactive: true));
                Fields.Set(lb, "_background", b.GetComponent<Image>());
                Fields.Set(lb, "_frame", UiBuilder.Image(b, "Frame"));
                return lb;
            }).ToArray();
            SettingsTitle = UiBuilder.Text(settings, "Title", "");
            var titleLoc = SettingsTitle.GameObject.AddComponent<TextLocalization>();
            Fields.Set(titleLoc, "_itemName", "settingsTitle");
            Fields.Set(settings, "_soundSlider", SoundSlider);
            Fields.Set(settings, "_voiceSlider", VoiceSlider);
            Fields.Set(settings, "_senseSlider", SenseSlider);
            Fields.Set(settings, "_subtitlesIndicator", SubtitlesIndicator);
            Fields.Set(settings, "_langButtons", LanguageButtons);
            Fields.Set(settings, "_localizationTexts", new[] { titleLoc });

            Panel<PausePanel>(canvas, "Pause");
            Panel<CreditsPanel>(canvas, "Credits");
            Panel<EndGamePanel>(canvas, "Final");
            Panel<NoInternetPanel>(canvas, "NoInternet");
            var reward = Panel<RewardPanel>(canvas, "Reward");
            RewardBackground = UiBuilder.Image(reward, "Background");
            // The icons are named reward0 to reward2 after their index, which is the scene state
            // that selects them. State 3 and above have no icon.
            RewardIcons = Enumerable.Range(0, 3).Select(i => new Sprite { Name = "reward" + i }).ToArray();
            Fields.Set(reward, "_backgroundImg", RewardBackground);
            Fields.Set(reward, "_backgroundIcons", RewardIcons.Cast<Sprite?>().ToArray());
            // These panels only need to be shown and hidden here, so the base class will do.
            foreach (var plain in new[] { "Loading", "Game", "Connection", "PersonalityTest", "PersonalityTestNoInternet" }) Panel<PanelUI>(canvas, plain);

            // This comes last because Panels grows with each Panel call; a panel made after this
            // line would be missing from the manager.
            Fields.Set(Ui, "_panels", Panels.Values.ToArray());
            return Ui;
        });
    }

    /// <summary>
    /// Creates a panel under the canvas, gives it the name by which ShowPanel finds it, hides it
    /// and records it in Panels. Names must be unique: a second panel with the same name would
    /// replace the first in the dictionary without an error, though both objects would remain under
    /// the canvas.
    /// </summary>
    private T Panel<T>(Canvas canvas, string name) where T : PanelUI, new()
    {
        var rect = UiBuilder.Rect(canvas, name);
        var panel = rect.GameObject.AddComponent<T>();
        Fields.Set(panel, "_name", name);
        rect.GameObject.SetActive(false);
        Panels[name] = panel;
        return panel;
    }

    /// <summary>
    /// An unknown name throws KeyNotFoundException and a wrong type InvalidCastException, so a
    /// mistake in a test shows up at this call.
    /// </summary>
    public T Get<T>(string name) where T : PanelUI => (T)Panels[name];

    public bool IsShown(string name) => Panels[name].GameObject.ActiveSelf;

    /// <summary>
    /// Panels keeps its entries after a scene change, so destroyed panels are filtered out before
    /// their GameObject is touched. Comparing the result with a one-element array proves both that
    /// the panel is open and that no other one is.
    /// </summary>
    public string[] Shown => Panels.Where(p => Obj.IsAlive(p.Value) && p.Value.GameObject.ActiveSelf).Select(p => p.Key).ToArray();

    public void Show(string name) => Ui.ShowPanel(name);

    /// <summary>Runs frames until the scene named <paramref name="name"/> is the active one (a load through GameFlow takes 2 s of real time).</summary>
    public void WaitForScene(string name) => World.StepUntil(() => World.ActiveScene.Name == name, maxFrames: 300);

    public void Dispose() => World.Dispose();
}
