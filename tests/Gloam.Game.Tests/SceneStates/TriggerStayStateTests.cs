/*
 * Tests a trigger zone whose state follows tagged colliders: each test builds a zone and bodies,
 * hands the zone contact callbacks through reflection and reads State.
 */
using System.Reflection;
using Gloam.Engine.Physics;

namespace Gloam.Game.Tests.SceneStates;

public sealed class TriggerStayStateTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Collider Body(string tag) => _w.Build(() => new GameObject("Body " + tag) { Tag = tag }.AddComponent<BoxCollider>());

    // Contacts come from the physics step; here they are delivered by hand.
    private static void Contact(Behaviour target, string callback, Collider other) =>
        typeof(Behaviour).GetMethod(callback, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(target, new object[] { other });

    /// <summary>
    /// State is 0 until the first matching contact, neither 3 nor 7. Entries are not counted: after
    /// two entries by the player, one exit already gives 7.
    /// </summary>
    [Fact]
    public void The_state_follows_matching_colliders_entering_and_leaving_and_ignores_others()
    {
        var stay = _w.Add<TriggerStayState>("Zone", ("_inState", 3), ("_outState", 7), ("_targetTag", "Player"));
        var player = Body("Player");
        var box = Body("Box");
        Assert.Equal(0, stay.State);

        Contact(stay, "OnTriggerExit", box);
        Contact(stay, "OnTriggerEnter", box);
        Assert.Equal(0, stay.State);

        Contact(stay, "OnTriggerEnter", player);
        Assert.Equal(3, stay.State);
        Contact(stay, "OnTriggerEnter", player);
        Contact(stay, "OnTriggerExit", player);
        Assert.Equal(7, stay.State);
    }

    [Fact]
    public void Defaults_are_1_inside_and_0_outside()
    {
        var stay = _w.Add<TriggerStayState>("Zone", ("_targetTag", "Player"));
        var player = Body("Player");
        Contact(stay, "OnTriggerEnter", player);
        Assert.Equal(1, stay.State);
        Contact(stay, "OnTriggerExit", player);
        Assert.Equal(0, stay.State);
    }
}
