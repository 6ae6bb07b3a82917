using System.Runtime.CompilerServices;
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>
/// The real game, headless: the shipped content folder booted through <see cref="GameBoot"/> (offline) into
/// a fresh runtime with a temporary data folder, started at build index 0 and driven by real input through
/// the scripted input device: the mouse clicks what a player sees on a 1920x1080 screen, the mouse turns
/// the camera and the keys walk. A second run may reuse the data folder, as a restart of the game does.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly bool _ownsData;

    public Runtime Runtime { get; }
    public CaptureLogSink Log { get; }
    public string DataPath { get; }
    public ScriptedInputDevice Input { get; }
    public UiSystem Ui { get; }

    public GameRun(string? dataPath = null, Action<Runtime>? beforeStart = null, string? startScene = null)
    {
        _ownsData = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "gloam-playthrough", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Runtime = new Runtime(new RuntimeOptions { DataPath = DataPath, Seed = 7 });
        Log = Runtime.CaptureLog();
        GameBoot.Install(Runtime, ContentDir, new GameBootOptions { Offline = true });
        Ui = UiSystem.Of(Runtime);
        Ui.ScreenSize = new Vector2(1920, 1080);
        Input = (ScriptedInputDevice)Runtime.Input.Device;
        beforeStart?.Invoke(Runtime);
        // A scene started directly, as with --scene, or the game from its first scene.
        if (startScene is null) Runtime.Scenes.LoadScene(0);
        else Runtime.Scenes.LoadScene(MyUtility.GetSceneBuildIndexByName(startScene));
        Step();
    }

    public static string ContentDir => FindContent();

    private static string FindContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    public string SceneName => Runtime.Scenes.ActiveScene.Name;

    /// <summary>Called after every frame the run steps (a test's listener).</summary>
    public Action? AfterFrame { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(Dt);
            AfterFrame?.Invoke();
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    /// <summary>Runs frames until the condition holds; fails with what was logged when it does not within the time.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds, string what)
    {
        for (int i = 0, n = (int)MathF.Ceiling(maxSeconds / Dt); i < n; i++)
        {
            if (condition()) return;
            Step();
        }
        if (condition()) return;
        throw new Xunit.Sdk.XunitException($"Within {maxSeconds} s: {what} did not happen. Errors:\n" + string.Join("\n", Log.Errors));
    }

    /// <summary>Waits for the menu scene (from the start-up or a load), as a player waits through the title card.</summary>
    public void WaitForMenu() => WaitForScene(GameFlow.MenuSceneName, ManagerUI.MenuPanelName);

    /// <summary>
    /// Waits for a game scene to load and show its game screen. A cutscene the scene opens with (the
    /// Yard's arrival) is skipped with P, as a player who has seen it does, unless <paramref name="watchCutscene"/>.
    /// </summary>
    public void WaitForScene(string name, bool watchCutscene = false)
    {
        WaitForScene(name, ManagerUI.GamePanelName);
        if (!watchCutscene && TimelinePlayer.AnyPlaying) Tap(KeyCode.P);
    }

    // A scene's panels may start visible; the scene has started once its first frame ran and laid them out.
    private void WaitForScene(string name, string panel)
    {
        StepUntil(() => SceneName == name, 10f, "the scene " + name);
        Step(2);
        Assert.True(IsShown(panel), $"Scene {name} shows {string.Join(", ", ShownPanels)}, not {panel}.");
    }

    // ------------------------------------------------------------------ looking things up

    /// <summary>An object of the active scene by path from a root ("UI/Menu/Column/Play").</summary>
    public GameObject At(string path)
    {
        var parts = path.Split('/', 2);
        var root = Runtime.Scenes.ActiveScene.RootObjects.FirstOrDefault(o => o.Name == parts[0])
                   ?? throw new Xunit.Sdk.XunitException($"No root object '{parts[0]}' in scene {SceneName}.");
        if (parts.Length == 1) return root;
        return root.Transform.Find(parts[1])?.GameObject ?? throw new Xunit.Sdk.XunitException($"No object '{path}' in scene {SceneName}.");
    }

    public T Get<T>(string path) where T : Component =>
        At(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>Whether the scene's UI manager shows the panel (its object is active).</summary>
    public bool IsShown(string panelName) =>
        ManagerUI.Instance is { } ui && ui.Panels.Any(p => Obj.IsAlive(p) && p.Name == panelName && p.GameObject.ActiveInHierarchy);

    /// <summary>The names of the panels shown now.</summary>
    public IReadOnlyList<string> ShownPanels =>
        ManagerUI.Instance?.Panels.Where(p => Obj.IsAlive(p) && p.GameObject.ActiveInHierarchy).Select(p => p.Name).ToList() ?? new List<string>();

    // ------------------------------------------------------------------ the mouse

    /// <summary>Clicks the middle of a control as a player does: move there, press, release.</summary>
    public void Click(string path)
    {
        var target = At(path);
        Assert.True(target.ActiveInHierarchy, $"'{path}' is not on screen.");
        var rect = target.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rect.Width > 0 && rect.Height > 0, $"'{path}' has no size on screen.");
        var hit = Ui.Raycast(rect.Center);
        Assert.True(hit is not null && (hit.GameObject == target || hit.Transform.IsChildOf(target.Transform)),
            $"A click on '{path}' lands on '{hit?.GameObject.Name ?? "nothing"}'.");
        Input.PointerPosition = rect.Center;
        Step();
        Input.Press(KeyCode.Mouse0);
        Step();
        Input.Release(KeyCode.Mouse0);
        Step();
    }

    /// <summary>Taps a key: down for one frame, then up.</summary>
    public void Tap(KeyCode key)
    {
        Input.Press(key);
        Step();
        Input.Release(key);
        Step();
    }

    // ------------------------------------------------------------------ the player's body

    public Character Player => Character.Instance ?? throw new Xunit.Sdk.XunitException("No player in scene " + SceneName + ".");

    public FirstPersonCamera Camera => FirstPersonCamera.Instance ?? throw new Xunit.Sdk.XunitException("No player camera in scene " + SceneName + ".");

    /// <summary>Turns the camera with the mouse until it looks at <paramref name="point"/> (within a tenth of a degree).</summary>
    public void LookAt(Vector3 point)
    {
        for (int frame = 0; frame < 240; frame++)
        {
            var (yawError, pitchError) = AimError(point);
            if (MathF.Abs(yawError) < 0.1f && MathF.Abs(pitchError) < 0.1f)
            {
                Input.MouseDelta = Vector2.Zero;
                return;
            }
            // About ten pixels of mouse travel per degree at the shipped look speed; a hand moves at most 400 px a frame.
            Input.MouseDelta = new Vector2(Math.Clamp(yawError * 10f, -400f, 400f), Math.Clamp(pitchError * 10f, -400f, 400f));
            Step();
        }
        Input.MouseDelta = Vector2.Zero;
        throw new Xunit.Sdk.XunitException($"The camera did not turn to {point}; it looks {Camera.CamTransform.Forward}.");
    }

    private (float yaw, float pitch) AimError(Vector3 point)
    {
        var eye = Camera.CamTransform.Position;
        var d = point - eye;
        var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        var pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        // Measured from where the camera looks, so a player body turned in the scene (or riding a turned parent) aims right too.
        var forward = Camera.CamTransform.Forward;
        var yawError = yaw - MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        yawError -= 360f * MathF.Round(yawError / 360f);
        return (yawError, pitch - Camera.RotationX);
    }

    /// <summary>Walks (W held, steering with the mouse) until the player stands within <paramref name="within"/> metres of the point, measured flat.</summary>
    public void WalkTo(float x, float z, float within = 0.25f, float maxSeconds = 20f)
    {
        var target = new Vector3(x, 0f, z);
        for (int frame = 0; frame < maxSeconds / Dt; frame++)
        {
            var p = Player.Transform.Position;
            var flat = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
            if (flat.Length() <= within)
            {
                Input.Release(KeyCode.W);
                Input.MouseDelta = Vector2.Zero;
                Step(10);
                return;
            }
            var (yawError, _) = AimError(new Vector3(target.X, Camera.CamTransform.Position.Y, target.Z));
            Input.MouseDelta = new Vector2(Math.Clamp(yawError * 10f, -400f, 400f), 0f);
            if (MathF.Abs(yawError) < 20f) Input.Press(KeyCode.W);
            else Input.Release(KeyCode.W);
            Step();
        }
        Input.Release(KeyCode.W);
        Input.MouseDelta = Vector2.Zero;
        throw new Xunit.Sdk.XunitException($"The player did not reach ({x}, {z}) within {maxSeconds} s; he stands at {Player.Transform.Position}.");
    }

    /// <summary>Walks towards the point (W held, steering with the mouse) until <paramref name="done"/> holds, as into a zone that leads on.</summary>
    public void WalkUntil(float x, float z, Func<bool> done, string what, float maxSeconds = 20f)
    {
        try
        {
            for (int frame = 0; frame < maxSeconds / Dt; frame++)
            {
                if (done()) return;
                var (yawError, _) = AimError(new Vector3(x, Camera.CamTransform.Position.Y, z));
                Input.MouseDelta = new Vector2(Math.Clamp(yawError * 10f, -400f, 400f), 0f);
                if (MathF.Abs(yawError) < 20f) Input.Press(KeyCode.W);
                else Input.Release(KeyCode.W);
                Step();
            }
            if (done()) return;
        }
        finally
        {
            Input.Release(KeyCode.W);
            Input.MouseDelta = Vector2.Zero;
        }
        throw new Xunit.Sdk.XunitException($"Walking towards ({x}, {z}) for {maxSeconds} s: {what} did not happen; the player stands at {Player.Transform.Position}.");
    }

    /// <summary>Looks at the object's point and presses the interact key (E).</summary>
    public void InteractWith(Vector3 point)
    {
        LookAt(point);
        Step();
        Tap(KeyCode.E);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (!_ownsData) return;
        try { Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
    }
}
