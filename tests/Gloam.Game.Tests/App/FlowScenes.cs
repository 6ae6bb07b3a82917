namespace Gloam.Game.Tests.App;

/// <summary>A panel that logs "show NAME" each time it is shown, so tests can read the order of switches.</summary>
public sealed class RecordingPanel : PanelUI
{
    public override void Show()
    {
        Log.Info("show " + Name);
        base.Show();
    }
}

/// <summary>Scenes for scene-flow tests: "Boot" (entry point), "Menu", "Yard" and "Cellar" (game scenes), "Reward".</summary>
public sealed class FlowScenes
{
    public const float Dt = 0.25f;

    private readonly GameWorld _world;

    public FlowScenes(GameWorld world, bool registerTemplate = true)
    {
        _world = world;
        if (registerTemplate)
        {
            world.Runtime.Resources.Register(GameFlow.TemplatePath, world.Runtime.BuildTemplate(() =>
            {
                var go = new GameObject("GameFlowTemplate");
                go.AddComponent<GameFlow>();
                return go;
            }));
        }
        Boot = world.AddScene("Boot", _ =>
        {
            var entry = new GameObject("Entry").AddComponent<AppEntryPoint>();
            if (!WithAds) return;
            var ads = new GameObject("Ads").AddComponent<AdsManager>();
            Fields.Set(entry, "_adsManager", ads);
        });
        Menu = world.AddScene("Menu", _ =>
        {
            BuildUi("Menu", "GameModesSpecial", "Loading");
            new GameObject("MenuManager").AddComponent<MenuManager>();
        });
        Yard = world.AddScene("Yard", _ => BuildGameScene());
        Cellar = world.AddScene("Cellar", _ =>
        {
            if (IsCellarBroken) throw new SceneBuildException("Cellar.scene: $.objects[0]: unknown component 'Nope'");
            BuildGameScene();
        });
        Reward = world.AddScene("Reward", _ =>
        {
            BuildUi("Reward", "Loading");
            new GameObject("RewardSceneManager").AddComponent<RewardSceneManager>();
        });
    }

    public int Boot { get; }
    public int Menu { get; }
    public int Yard { get; }
    public int Cellar { get; }
    public int Reward { get; }

    public bool IsCellarBroken { get; set; }

    /// <summary>The boot scene carries an ads facade wired to its entry point.</summary>
    public bool WithAds { get; set; }

    private static void BuildGameScene()
    {
        BuildUi("Game", "Pause", "Loading");
        new GameObject("GameManager").AddComponent<GameManager>();
    }

    /// <summary>A UI root with a manager and one inactive <see cref="RecordingPanel"/> child per name.</summary>
    public static ManagerUI BuildUi(params string[] panelNames)
    {
        var root = new GameObject("UI");
        var ui = root.AddComponent<ManagerUI>();
        var panels = new PanelUI[panelNames.Length];
        for (int i = 0; i < panelNames.Length; i++)
        {
            var go = new GameObject(panelNames[i] + "Panel", root.Transform);
            var panel = go.AddComponent<RecordingPanel>();
            Fields.Set(panel, "_name", panelNames[i]);
            go.SetActive(false);
            panels[i] = panel;
        }
        Fields.Set(ui, "_panels", panels);
        return ui;
    }

    /// <summary>Switches to a scene directly and runs its first frame (its start-up steps).</summary>
    public void Open(int buildIndex)
    {
        _world.Runtime.Scenes.LoadScene(buildIndex);
        _world.Step(2, Dt);
    }

    public static bool IsVisible(string panelName)
    {
        foreach (var p in ManagerUI.Instance!.Panels)
        {
            if (p.Name == panelName) return p.GameObject.ActiveSelf;
        }
        throw new Xunit.Sdk.XunitException("No panel " + panelName);
    }

    public static string[] VisiblePanels() =>
        ManagerUI.Instance!.Panels.Where(p => p.GameObject.ActiveSelf).Select(p => p.Name).ToArray();
}
