/*
 * Checks what GameBoot.Install sets up in a bare runtime, without starting a scene: the build
 * list, audio root, network check, input mode and loadable resources. Each test installs into its
 * own GameWorld, twice from the shipped content and once from a broken folder.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Content;

namespace Gloam.Game.Tests.Playthrough;

public sealed class GameBootTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_boot_installs_the_shipped_scene_list_the_network_check_and_the_content_sounds()
    {
        var library = GameBoot.Install(_world.Runtime, GameRun.ContentDir, new GameBootOptions { Offline = true, TouchControls = true });

        // Order matters, as GameRun starts the game at index 0; scenes after the third are left
        // open.
        Assert.Equal(new[] { "Start", "Yard", "Menu" }, _world.Runtime.Scenes.BuildList.Take(3).Select(SceneManager.NameFromPath));
        Assert.Equal(library.ContentDir, AudioSystem.Of(_world.Runtime).ContentRoot);
        var internet = Assert.IsType<NetworkInternetReachability>(_world.Runtime.Platform.Internet);
        Assert.True(internet.ForceOffline);
        Assert.False(internet.IsReachable);
        Assert.True(InputManager.UseTouchControls);
        Assert.NotNull(Resources.Load<GameObject>(GameFlow.TemplatePath));
        Assert.NotNull(Resources.Load<SceneStatesDescription>("SceneDescriptions/Yard"));
    }

    [Fact]
    public void Without_options_the_network_decides_and_the_keyboard_plays()
    {
        GameBoot.Install(_world.Runtime, GameRun.ContentDir);

        var internet = Assert.IsType<NetworkInternetReachability>(_world.Runtime.Platform.Internet);
        // The expected value comes from the same environment variable, so the test holds on any
        // machine: "1" or "true" means offline, while unset or "True" does not.
        Assert.Equal(Environment.GetEnvironmentVariable(NetworkInternetReachability.OfflineVariable) is "1" or "true", internet.ForceOffline);
        Assert.False(InputManager.UseTouchControls);
    }

    [Fact]
    public void A_broken_scene_list_is_reported_with_every_error()
    {
        var dir = Path.Combine(_world.DataPath, "content");
        Directory.CreateDirectory(dir);
        // The folder lists one scene but holds no file for it, and the error must name the content
        // path derived from the listed one.
        File.WriteAllText(Path.Combine(dir, "build.json"), """{ "scenes": [ { "path": "Assets/_Game/Scenes/Nowhere.scene" } ] }""");

        var ex = Assert.Throws<ContentException>(() => GameBoot.Install(_world.Runtime, dir));

        Assert.Contains("scenes/Nowhere.json", ex.Message);
    }
}
