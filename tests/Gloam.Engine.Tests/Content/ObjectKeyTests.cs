/*
 * Exercises handlers that turn extra keys on a scene object into components, and the registry that
 * decides which handler owns a key. Two tests load scenes and check the components the handlers
 * made, including references to and from them. The last works on a registry alone and checks its
 * refusals.
 */
using Gloam.Engine.Content;

namespace Gloam.Engine.Tests.Content;

public class ObjectKeyTests
{
    [Fact]
    public void Shorthand_handler_runs_once_per_object_and_its_components_can_be_referenced_from_anywhere_in_the_file()
    {
        using var folder = new ContentFolder().Scene("Glow", """
            { "objects": [
              { "name": "Watcher", "components": [ { "type": "Probe", "Ping": "ref:Lantern", "Peers": [] } ] },
              { "name": "Lantern", "glow": 3, "glowColor": "#ffcc00" },
            ] }
            """);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.LoadScene("Glow");

        // Lantern has both "glow" and "glowColor", yet must end up with a single Pinger. Watcher
        // stands earlier in the file and refers to it, so references are resolved after handlers
        // have added their components.
        var pinger = Assert.Single(w.Root("Lantern").GetComponents<Pinger>());
        Assert.Equal(3, pinger.Pings);
        Assert.Same(pinger, w.Root("Watcher").GetComponent<Probe>()!.Ping);
    }

    [Fact]
    public void Handler_registered_by_hand_reads_references_once_every_object_exists()
    {
        using var folder = new ContentFolder().Scene("Aim", """
            { "objects": [ { "name": "Gun", "aimAt": "ref:Target" }, { "name": "Target" } ] }
            """);
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);
        var handler = new AimKey();
        // Registered after Install, which returns the library, and before LoadScene, which applies
        // the handlers.
        library.ObjectKeys.Register(handler);
        w.LoadScene("Aim");

        Assert.Same(w.Root("Target"), w.Root("Gun").GetComponent<Probe>()!.Target);
    }

    /// <summary>
    /// Adds a Probe only when "aimAt" could be read. Gun is listed before its target, so Apply has
    /// to run once later objects exist too.
    /// </summary>
    private sealed class AimKey : IObjectKeyHandler
    {
        public IReadOnlyList<string> Keys { get; } = new[] { "aimAt" };

        public void Apply(ObjectKeyContext context)
        {
            if (context.TryRead<GameObject>("aimAt", out var target)) context.Object.AddComponent<Probe>().Target = target;
        }
    }

    /// <summary>
    /// Claims the given keys and does nothing with them, which is enough for testing registration.
    /// </summary>
    private sealed class Taker(params string[] keys) : IObjectKeyHandler
    {
        public IReadOnlyList<string> Keys { get; } = keys;
        public void Apply(ObjectKeyContext context) { }
    }

    [Fact]
    public void Built_in_and_taken_keys_cannot_be_registered()
    {
        var registry = new ObjectKeyRegistry();
        registry.Register(new Taker("mesh"));

        Assert.Equal("Object key \"position\" is built in and cannot be given to Taker.",
            Assert.Throws<InvalidOperationException>(() => registry.Register(new Taker("position"))).Message);
        Assert.Equal("Object key \"mesh\" is taken by Taker; Taker cannot have it too.",
            Assert.Throws<InvalidOperationException>(() => registry.Register(new Taker("material", "mesh"))).Message);
        // "material" was free and listed before the taken "mesh". A refused registration must
        // leave none of its keys behind, so all keys have to be checked before the first is
        // stored.
        Assert.False(registry.TryGet("material", out _));
    }
}
