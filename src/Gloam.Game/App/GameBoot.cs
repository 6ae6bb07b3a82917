using Gloam.Engine.Audio;
using Gloam.Engine.Content;
using Gloam.Engine.Rendering;

namespace Gloam.Game;

/// <summary>What a run may change about the boot.</summary>
public sealed class GameBootOptions
{
    /// <summary>Report the internet as unreachable whatever the network says (tests, offline play).</summary>
    public bool Offline { get; init; }

    /// <summary>The on-screen joystick, touchpad and buttons drive the player (the --touch flag).</summary>
    public bool TouchControls { get; init; }
}

/// <summary>
/// Installs into a fresh runtime everything a real run of the game needs before its first scene: the
/// content folder (scene list, scene builders, resources) with the engine's and the game's types, the
/// real internet check, sound clips read from the content folder, the input mode, and the per-scene
/// lighting ("Lighting/" + scene name, reset to the engine's defaults for a scene without one). The
/// desktop program calls it once; tests call it with a temporary data folder. It loads no scene.
/// Throws <see cref="ContentException"/> (listing every error) when build.json is broken.
/// </summary>
public static class GameBoot
{
    public const string LightingFolder = "Lighting/";

    public static ContentLibrary Install(Runtime runtime, string contentDir, GameBootOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(contentDir);
        options ??= new GameBootOptions();
        runtime.MakeCurrent();

        var library = ContentLibrary.Install(runtime, contentDir, typeof(Runtime).Assembly, typeof(GameFlow).Assembly);
        AudioSystem.Of(runtime).ContentRoot = contentDir;
        var internet = new NetworkInternetReachability();
        if (options.Offline) internet.ForceOffline = true;
        runtime.Platform.Internet = internet;
        InputManager.UseTouchControls = options.TouchControls;
        runtime.Scenes.SceneLoaded += ApplyLighting;
        return library;
    }

    // Lighting belongs to the scene: what a scene or its scripts set (fog, ambient) never leaks into the next one.
    private static void ApplyLighting(Scene scene)
    {
        var lighting = Resources.Load<SceneLighting>(LightingFolder + scene.Name);
        (lighting ?? SceneLighting.Defaults).ApplyTo(RenderWorld.Current.Settings);
    }
}

/// <summary>
/// A scene's ambient light and fog, at "Lighting/" + scene name, applied by the boot when the scene has
/// been created (before any of its components begins its first frame). Unset fields keep the engine's defaults.
/// </summary>
public sealed class SceneLighting : DataAsset
{
    private static readonly RenderSettingsState EngineDefaults = new();

    internal static SceneLighting Defaults { get; } = new();

    [SerializeField] private Color _ambientLight = EngineDefaults.AmbientLight;
    [SerializeField] private float _ambientIntensity = EngineDefaults.AmbientIntensity;
    [SerializeField] private float _reflectionIntensity = EngineDefaults.ReflectionIntensity;
    [SerializeField] private bool _fog = EngineDefaults.Fog;
    [SerializeField] private FogMode _fogMode = EngineDefaults.FogMode;
    [SerializeField] private Color _fogColor = EngineDefaults.FogColor;
    [SerializeField] private float _fogDensity = EngineDefaults.FogDensity;
    [SerializeField] private float _fogStartDistance = EngineDefaults.FogStartDistance;
    [SerializeField] private float _fogEndDistance = EngineDefaults.FogEndDistance;

    public void ApplyTo(RenderSettingsState settings)
    {
        settings.AmbientLight = _ambientLight;
        settings.AmbientIntensity = _ambientIntensity;
        settings.ReflectionIntensity = _reflectionIntensity;
        settings.Fog = _fog;
        settings.FogMode = _fogMode;
        settings.FogColor = _fogColor;
        settings.FogDensity = _fogDensity;
        settings.FogStartDistance = _fogStartDistance;
        settings.FogEndDistance = _fogEndDistance;
    }
}
