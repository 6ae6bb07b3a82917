/*
 * Checks how a Prey's crouch flag and the heights of its body parts follow the MovementController
 * on the same object. Each test builds the player in a GameWorld, steps it, then calls SetCrouch
 * and reads the Prey at once, with no further step in between. The first test sets two Prey fields
 * by name through Fields.Set, so those strings must match the field names.
 */
using Gloam.Engine.Physics;

namespace Gloam.Game.Tests.Hunters;

public class PreyTests
{
    [Fact]
    public void Crouching_is_mirrored_and_lowers_the_body_parts_by_the_factor_and_standing_restores_them()
    {
        using var w = new GameWorld();
        var (prey, movement, parts) = w.Build(() =>
        {
            var go = new GameObject("Player");
            go.AddComponent<Rigidbody>();
            go.AddComponent<CapsuleCollider>();
            var m = go.AddComponent<MovementController>();
            var colliders = new Collider[2];
            for (int i = 0; i < 2; i++)
            {
                var part = new GameObject("Part" + i, go.Transform);
                // Heights 1.6 and 0.5 with factor 0.5 must give 0.8 and 0.25. The X of 0.1 shows
                // that only the height is scaled.
                part.Transform.LocalPosition = new Vector3(0.1f, i == 0 ? 1.6f : 0.5f, 0);
                colliders[i] = part.AddComponent<SphereCollider>();
            }
            var p = go.AddComponent<Prey>();
            Fields.Set(p, "_visionColliders", colliders);
            Fields.Set(p, "_crouchBodyFactor", 0.5f);
            return (p, m, colliders);
        });
        w.Step();
        Assert.False(prey.IsCrouch);
        movement.SetCrouch(true);
        Assert.True(prey.IsCrouch);
        Assert.Equal(new Vector3(0.1f, 0.8f, 0), parts[0].Transform.LocalPosition);
        Assert.Equal(0.25f, parts[1].Transform.LocalPosition.Y, 5);
        movement.SetCrouch(false);
        Assert.False(prey.IsCrouch);
        Assert.Equal(1.6f, parts[0].Transform.LocalPosition.Y, 5);
        Assert.Equal(0.5f, parts[1].Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void A_crouch_flag_set_before_any_change_is_kept_until_the_player_changes_it()
    {
        using var w = new GameWorld();
        var (prey, movement) = w.Build(() =>
        {
            var go = new GameObject("Player");
            go.AddComponent<Rigidbody>();
            go.AddComponent<CapsuleCollider>();
            return (go.AddComponent<Prey>(), go.AddComponent<MovementController>());
        });
        prey.IsCrouch = true;
        // Three frames pass without a SetCrouch call, so a Prey that copied the movement state
        // every frame would lose the flag here.
        w.Step(3);
        Assert.True(prey.IsCrouch);
        movement.SetCrouch(false);
        Assert.False(prey.IsCrouch);
    }
}
