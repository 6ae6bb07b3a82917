/*
 * Covers shooting from the key press to the bullet's mark on a wall. PlayerGunInput turns keys
 * into calls on the controller, the controller tells a tap from a hold, and the trigger applies
 * the fire delay and fires the IGun on its object. A counting gun ends that chain in the first two
 * test classes, which share BuildGun; the pistol tests skip the chain and call Fire directly.
 * Timing is given in exact frames, so frame counts and delays must be changed together. Tests that
 * pause the game set the static time scale and restore it in a finally block.
 */
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Tests.Guns;

/// <summary>A gun that only counts and remembers the directions it was fired in.</summary>
public sealed class CountingGun : Behaviour, IGun
{
    /// <summary>
    /// One entry for each shot, in firing order; the tests mostly use its count.
    /// </summary>
    public List<Vector3> Shots { get; } = new();
    public Vector3 MuzzlePoint => Transform.Position;
    public void Fire(Vector3 direction) => Shots.Add(direction);
}

public sealed class GunTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private (GunTrigger trigger, PlayerGunController controller, CountingGun gun, PlayerGunAmmo ammo) Gun(float fireDelay, bool withAmmo = true) =>
        BuildGun(_world, fireDelay, withAmmo, withInput: false);

    /// <summary>A gun with its trigger and controller; <paramref name="withInput"/> adds the player's shoot keys.</summary>
    internal static (GunTrigger trigger, PlayerGunController controller, CountingGun gun, PlayerGunAmmo ammo) BuildGun(GameWorld world, float fireDelay, bool withAmmo, bool withInput) =>
        world.Build(() =>
        {
            var go = new GameObject("Gun");
            var gun = go.AddComponent<CountingGun>();
            go.AddComponent<PlayerAim>();
            // Without the component the returned ammo is null despite its non-null type, so
            // callers that pass false must not use it.
            var ammo = withAmmo ? go.AddComponent<PlayerGunAmmo>() : null;
            var trigger = go.AddComponent<GunTrigger>();
            Fields.Set(trigger, "_fireDelay", fireDelay);
            var controller = go.AddComponent<PlayerGunController>();
            // Tests without input call the controller or the trigger themselves, so no key state
            // can interfere.
            if (withInput) go.AddComponent<PlayerGunInput>();
            return (trigger, controller, gun, ammo!);
        });

    [Fact]
    public void A_second_tap_inside_the_fire_delay_announces_a_single_shot_but_fires_nothing()
    {
        var (trigger, controller, gun, _) = Gun(0.5f);
        var singles = 0;
        trigger.SingleShotEvent += () => singles++;
        _world.Step();
        // Each tap lasts 3 frames, or 0.05 s, well under the 0.3 s that starts automatic fire. The
        // second tap comes 6 frames, or 0.1 s, after the first and so falls inside the 0.5 s
        // delay.
        controller.OnAttackStart();
        _world.Step(3);
        controller.OnAttackEnd();
        _world.Step(3);
        controller.OnAttackStart();
        _world.Step(3);
        controller.OnAttackEnd();
        // The event announces the tap and not the shot, so it is raised twice although only one
        // shot leaves the gun.
        Assert.Equal(2, singles);
        Assert.Single(gun.Shots);
        // 40 frames are 0.67 s, enough for the delay to run out. The next tap starts and ends
        // without a frame between and still fires.
        _world.Step(40);
        controller.OnAttackStart();
        controller.OnAttackEnd();
        Assert.Equal(2, gun.Shots.Count);
    }

    [Fact]
    public void Holding_for_exactly_the_threshold_starts_automatic_fire_on_that_frame_and_release_adds_no_shot()
    {
        var (trigger, controller, gun, _) = Gun(0.1f);
        var holds = new List<bool>();
        trigger.HoldFireEvent += holds.Add;
        _world.Step();
        controller.OnAttackStart();
        _world.Step(17); // 17/60 s: just short of 0.3 s
        Assert.False(controller.IsAutoFireStarted);
        _world.Step(1); // 18/60 s = 0.3 s
        Assert.True(controller.IsAutoFireStarted);
        Assert.Equal(new[] { true }, holds);
        _world.Step(1); // the trigger's first automatic attempt comes in its next update
        var shots = gun.Shots.Count;
        Assert.Equal(1, shots);
        controller.OnAttackEnd();
        Assert.Equal(new[] { true, false }, holds);
        // Half a second is five fire delays, so a burst that went on after the release would show.
        _world.Step(30);
        Assert.Equal(shots, gun.Shots.Count);
    }

    /// <summary>
    /// The rows give 1 / 0.1 = 10 and 1 / 0.25 = 4 shots a second. The last one repeats the first
    /// at 20 frames a second, where a shot falls on every second frame, so the rate must not depend
    /// on the frame time.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f / 60f, 10)]
    [InlineData(0.25f, 1f / 60f, 4)]
    [InlineData(0.1f, 0.05f, 10)]
    public void Automatic_fire_shoots_once_per_fire_delay(float fireDelay, float dt, int expectedPerSecond)
    {
        var (trigger, _, gun, _) = Gun(fireDelay);
        _world.Step();
        trigger.OpenFire();
        // Rounding matters because 1 / dt in floats may fall just below the whole number, and a
        // plain cast would then lose a frame.
        _world.Step((int)MathF.Round(1f / dt), dt);
        // One extra shot is allowed because the first comes at once rather than after a full
        // delay: shots at 0, 0.25, 0.5, 0.75 and 1 s make five.
        Assert.InRange(gun.Shots.Count, expectedPerSecond, expectedPerSecond + 1);
        trigger.QuitFire();
        var n = gun.Shots.Count;
        _world.Step(30, dt);
        Assert.Equal(n, gun.Shots.Count);
    }

    [Fact]
    public void The_players_gun_fires_with_no_ammunition_left_and_the_count_stays_at_zero()
    {
        var (trigger, _, gun, ammo) = Gun(0f);
        var failed = 0;
        trigger.ShotFailedEvent += () => failed++;
        // A negative count is stored as zero. The shots below still go out and none is reported as
        // failed, so an empty count does not block this gun.
        ammo.SetAmmo(-4);
        Assert.Equal(0, ammo.GetAmmo());
        _world.Step();
        trigger.FireSingle();
        _world.Step();
        trigger.FireSingle();
        Assert.Equal(2, gun.Shots.Count);
        Assert.Equal(0, failed);
        Assert.Equal(0, ammo.GetAmmo());
        ammo.Add(3);
        // 3 - 5 stops at 0 instead of going to -2.
        ammo.Decrease(5);
        Assert.Equal(0, ammo.GetAmmo());
    }

    /// <summary>
    /// Each row passes an int limit or drops below zero: 5 + int.MaxValue stays at int.MaxValue,
    /// decreasing by int.MinValue counts as adding and also ends there, and 5 - int.MaxValue or 5 +
    /// int.MinValue ends at 0.
    /// </summary>
    [Theory]
    [InlineData(5, int.MaxValue, 0, int.MaxValue)]
    [InlineData(int.MaxValue, 1, 0, int.MaxValue)]
    [InlineData(5, 0, int.MinValue, int.MaxValue)]
    [InlineData(5, 0, int.MaxValue, 0)]
    [InlineData(5, int.MinValue, 0, 0)]
    public void The_ammunition_count_saturates_instead_of_wrapping_round(int start, int add, int decrease, int expected)
    {
        var (_, _, _, ammo) = Gun(0f);
        ammo.SetAmmo(start);
        ammo.Add(add);
        ammo.Decrease(decrease);
        Assert.Equal(expected, ammo.GetAmmo());
    }

    [Fact]
    public void Automatic_fire_with_no_fire_delay_waits_while_the_game_is_paused()
    {
        // With a delay of 0 the gun fires once a frame, so nothing but the pause can hold it back.
        // The two frames after the pause must give exactly two shots, with none saved up from the
        // ten paused frames.
        var (trigger, _, gun, _) = Gun(0f);
        _world.Step();
        trigger.OpenFire();
        _world.Step(3);
        var before = gun.Shots.Count;
        Assert.True(before >= 3);
        Time.TimeScale = 0f;
        try { _world.Step(10); }
        finally { Time.TimeScale = 1f; }
        Assert.Equal(before, gun.Shots.Count);
        _world.Step(2);
        Assert.Equal(before + 2, gun.Shots.Count);
    }

    [Fact]
    public void A_negative_ammunition_count_from_the_scene_reads_as_none()
    {
        var ammo = _world.Add<PlayerGunAmmo>("Gun", ("_ammo", -7));
        Assert.Equal(0, ammo.GetAmmo());
        // Adding 2 gives 2, not -5, so the negative value from the scene has no effect on later
        // sums.
        ammo.Add(2);
        Assert.Equal(2, ammo.GetAmmo());
    }

    [Fact]
    public void A_gun_without_an_ammo_component_reports_it_once_and_stays_silent()
    {
        var (trigger, _, gun, _) = Gun(0f, withAmmo: false);
        _world.Step();
        trigger.OpenFire();
        // Ten frames of automatic fire make many attempts, but the log may hold only one message.
        // The component itself is required, even though a count of zero is not an obstacle.
        _world.Step(10);
        Assert.Empty(gun.Shots);
        Assert.Equal(new[] { "Gun trigger Gun misses an ammo component." }, _world.Log.Errors);
    }

    [Fact]
    public void A_trigger_with_no_fire_delay_set_fires_at_every_attempt()
    {
        // The delay field is left untouched here, so this covers the component's own default; two
        // single shots one frame apart must both go out.
        var (trigger, gun) = _world.Build(() =>
        {
            var go = new GameObject("Gun");
            var g = go.AddComponent<CountingGun>();
            go.AddComponent<PlayerAim>();
            go.AddComponent<PlayerGunAmmo>();
            return (go.AddComponent<GunTrigger>(), g);
        });
        _world.Step();
        trigger.FireSingle();
        _world.Step();
        trigger.FireSingle();
        Assert.Equal(2, gun.Shots.Count);
    }

    [Fact]
    public void Aiming_at_nothing_points_at_the_far_point_ahead_and_aiming_at_a_wall_converges_on_the_hit()
    {
        var (aim, muzzle) = _world.Build(() =>
        {
            var cam = new GameObject("Camera");
            cam.Transform.Position = new Vector3(0, 1.6f, 0);
            cam.AddComponent<Camera>();
            var raycaster = cam.AddComponent<CameraPhysicsRaycaster>();
            // The mask is set to every layer so that the wall added below can be hit.
            Fields.Set(raycaster, "_layerMask", LayerMask.Everything);
            var aim = cam.AddComponent<PlayerAim>();
            Fields.Set(aim, "_noTargetAimDistance", 50f);
            return (aim, new Vector3(0.2f, 1.4f, 0.4f));
        });
        var sky = aim.GetFireDirection(muzzle);
        // With nothing to hit, the aim point lies 50 m straight ahead of the camera, not of the
        // muzzle, at (0, 1.6, 50). The direction is the normalised difference to the muzzle,
        // (-0.2, 0.2, 49.6) before normalising.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 1.6f, 50) - muzzle), sky) < 1e-3f);

        _world.Build(() =>
        {
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(0, 1.6f, 5);
            // A depth of 0.2 around z = 5 puts the near face at z = 4.9, the point the camera's
            // ray meets.
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
            return wall;
        });
        _world.Step();
        var atWall = aim.GetFireDirection(muzzle);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 1.6f, 4.9f) - muzzle), atWall) < 1e-3f);
        // With the muzzle exactly on the aim point there is no direction, and the result is the
        // zero vector, not the NaN values that normalising a zero length would give.
        Assert.Equal(Vector3.Zero, aim.GetFireDirection(new Vector3(0, 1.6f, 4.9f)));
    }
}

/// <summary>
/// Runs the same gun from scripted key presses. A press or release is only noted on the device and
/// takes effect in the next frame, so a step follows each change that the gun is meant to notice.
/// </summary>
public sealed class PlayerGunInputTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private (GunTrigger trigger, PlayerGunController controller, CountingGun gun, PlayerGunAmmo ammo) Gun(float fireDelay) =>
        GunTests.BuildGun(_world, fireDelay, withAmmo: true, withInput: true);

    [Theory]
    [InlineData(KeyCode.O, false)]
    [InlineData(KeyCode.JoystickButton5, false)]
    [InlineData(KeyCode.Mouse0, true)]
    public void The_shoot_buttons_of_the_desktop_tap_a_single_shot(KeyCode key, bool captureMouse)
    {
        var (_, _, gun, _) = Gun(0f);
        // Only the mouse row needs a locked cursor; the key and joystick button must shoot without
        // it.
        GameInput.CursorLocked = captureMouse;
        var input = (ScriptedInputDevice)_world.Runtime.Input.Device;
        // The key is down for a single frame, far below the hold threshold, so this is a tap.
        input.Press(key);
        _world.Step();
        input.Release(key);
        _world.Step();
        Assert.Single(gun.Shots);
    }

    [Fact]
    public void The_mouse_does_not_shoot_while_the_pointer_is_free()
    {
        var (_, _, gun, _) = Gun(0f);
        // This is the mouse row of the test above with only the lock changed, so the free pointer
        // alone accounts for the missing shot.
        GameInput.CursorLocked = false;
        var input = (ScriptedInputDevice)_world.Runtime.Input.Device;
        input.Press(KeyCode.Mouse0);
        _world.Step();
        input.Release(KeyCode.Mouse0);
        _world.Step();
        Assert.Empty(gun.Shots);
    }

    [Fact]
    public void A_second_shoot_button_pressed_during_automatic_fire_does_not_leave_the_gun_firing_on_its_own()
    {
        var (trigger, _, gun, _) = Gun(0.1f);
        GameInput.CursorLocked = true;
        var input = (ScriptedInputDevice)_world.Runtime.Input.Device;
        _world.Step();
        input.Press(KeyCode.Mouse0);
        // 25 frames of 0.02 s are 0.5 s, past the 0.3 s threshold, so automatic fire is running.
        _world.Step(25, 0.02f);
        Assert.True(trigger.IsActive);
        // The second button is pressed and released while the first is still down, so the two
        // releases arrive separately. The test does not settle whether the burst goes on in
        // between, only that the gun is idle once both are up.
        input.Press(KeyCode.O);
        _world.Step(2, 0.02f);
        input.Release(KeyCode.O);
        _world.Step(2, 0.02f);
        input.Release(KeyCode.Mouse0);
        _world.Step(2, 0.02f);
        var shots = gun.Shots.Count;
        // 0.6 s is six fire delays, so a burst left running would add shots.
        _world.Step(30, 0.02f);
        Assert.False(trigger.IsActive);
        Assert.Equal(shots, gun.Shots.Count);
    }

    [Fact]
    public void A_gun_put_away_during_automatic_fire_comes_back_idle_though_the_release_happened_while_away()
    {
        var (trigger, controller, gun, _) = Gun(0.1f);
        var input = (ScriptedInputDevice)_world.Runtime.Input.Device;
        _world.Step();
        input.Press(KeyCode.O);
        _world.Step(25, 0.02f);
        Assert.True(trigger.IsActive);
        var burst = gun.Shots.Count;
        Assert.True(burst > 0);

        // The key is still down when the gun is switched off and goes up while it is inactive, so
        // the gun's components get no update in which to see the release.
        gun.GameObject.SetActive(false);
        _world.Step(1, 0.02f);
        input.Release(KeyCode.O);
        _world.Step(1, 0.02f);
        gun.GameObject.SetActive(true);
        _world.Step(30, 0.02f);
        // The count was taken just before the gun was put away, so this covers the frames away as
        // well as the 0.6 s after its return.
        Assert.Equal(burst, gun.Shots.Count);
        Assert.False(trigger.IsActive);
        Assert.False(controller.IsAttackHold);

        // The next press works as ever: a tap fires one shot.
        input.Press(KeyCode.O);
        _world.Step(1, 0.02f);
        input.Release(KeyCode.O);
        _world.Step(1, 0.02f);
        Assert.Equal(burst + 1, gun.Shots.Count);
    }

    [Fact]
    public void Pressing_or_letting_go_of_the_shoot_key_in_a_paused_game_fires_nothing_and_leaves_the_gun_idle()
    {
        // A fire delay of 0 makes sure that a stray shot cannot be hidden by the delay.
        var (trigger, controller, gun, _) = Gun(0f);
        var input = (ScriptedInputDevice)_world.Runtime.Input.Device;
        _world.Step();
        Time.TimeScale = 0f;
        try
        {
            input.Press(KeyCode.O);
            _world.Step();
            input.Release(KeyCode.O);
            _world.Step();
            // Both the press and the release happen inside the pause, and each gets its own frame,
            // so the gun has the chance to react to either.
            Assert.Empty(gun.Shots);
        }
        finally { Time.TimeScale = 1f; }

        // Held into the pause (long enough for automatic fire) and let go there: the pause ends the burst.
        input.Press(KeyCode.O);
        _world.Step(30, 0.02f);
        Assert.True(trigger.IsActive);
        var burst = gun.Shots.Count;
        Time.TimeScale = 0f;
        try
        {
            input.Release(KeyCode.O);
            _world.Step();
            _world.Step(5);
        }
        finally { Time.TimeScale = 1f; }
        // No frame has run since the pause ended, so the gun must already have gone idle during
        // the paused frames.
        Assert.False(trigger.IsActive);
        Assert.False(controller.IsAttackHold);
        Assert.Equal(burst, gun.Shots.Count);

        // A short press begun before the pause and let go in it: no shot in the pause, and none later.
        _world.Step(30, 0.02f);
        input.Press(KeyCode.O);
        // The key is held for only 0.02 s before the pause, so this is still a tap and not a
        // burst.
        _world.Step(1, 0.02f);
        Time.TimeScale = 0f;
        try
        {
            input.Release(KeyCode.O);
            _world.Step();
        }
        finally { Time.TimeScale = 1f; }
        _world.Step(30, 0.02f);
        // The count also includes the frame of the press, so pressing alone does not fire; the
        // shot of a tap belongs to its release, and a release in the pause drops it.
        Assert.Equal(burst, gun.Shots.Count);
        Assert.False(trigger.IsActive);
    }
}

public sealed class PistolTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A small bullet without gravity; <paramref name="addEffect"/> hangs an effect on it.</summary>
    private NoBallisticsProjectile BulletTemplate(Action<GameObject, NoBallisticsProjectile>? addEffect = null) =>
        _world.Runtime.BuildTemplate(() =>
        {
            var go = new GameObject("Bullet");
            go.AddComponent<SphereCollider>().Radius = 0.03f;
            go.AddComponent<Rigidbody>().UseGravity = false;
            var b = go.AddComponent<NoBallisticsProjectile>();
            // The effect is added inside the template's build, so it becomes part of the template
            // and each bullet carries its own.
            addEffect?.Invoke(go, b);
            return go;
        }).GetComponent<NoBallisticsProjectile>()!;

    /// <summary>A bare pistol at the origin with a wide wall 5 m ahead of it.</summary>
    private Pistol PistolFacingWall(NoBallisticsProjectile bullet) => _world.Build(() =>
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        // The near face is at z = 4.75, and the wall spans x from -5 to 5, so shots from x = -2
        // and x = 2 both meet it.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 0.5f);
        var p = new GameObject("Pistol").AddComponent<Pistol>();
        // Muzzle, holder and slide stay unset, so these tests also need the pistol to fire without
        // them.
        Fields.Set(p, "_bulletTemplate", bullet);
        return p;
    });

    [Fact]
    public void A_shot_sends_a_pooled_bullet_kicks_the_slide_and_recoils_the_holder_back_to_rest()
    {
        var template = BulletTemplate();
        var (pistol, holder, slide) = _world.Build(() =>
        {
            var go = new GameObject("Pistol");
            // The slide and the muzzle hang on the holder, so the recoil carries both. The slide's
            // kick is therefore checked in local coordinates, where the holder's movement does not
            // show.
            var h = new GameObject("Holder", go.Transform);
            var s = new GameObject("Slide", h.Transform);
            var m = new GameObject("Muzzle", h.Transform);
            m.Transform.LocalPosition = new Vector3(0, 0, 0.2f);
            var p = go.AddComponent<Pistol>();
            Fields.Set(p, "_bulletTemplate", template);
            Fields.Set(p, "_muzzle", m.Transform);
            Fields.Set(p, "_gunHolder", h.Transform);
            Fields.Set(p, "_slide", s.Transform);
            Fields.Set(p, "_slideMoveAmount", -0.04f);
            Fields.Set(p, "_recoilMoveAmount", 0.03f);
            Fields.Set(p, "_recoilRotationAmount", -10f);
            Fields.Set(p, "_destroyTimeout", 0.5f);
            return (p, h.Transform, s.Transform);
        });
        _world.Step();
        pistol.Fire(Vec.Forward);
        _world.Step(6); // 0.1 s: the kick at its peak
        Assert.Equal(-0.04f, slide.LocalPosition.Y, 3);
        Assert.Equal(0.03f, holder.LocalPosition.Y, 3);
        // The angle is wrapped because the same turn may be read as 350 degrees instead of -10.
        Assert.Equal(-10f, Mathf.WrapAngle(Rotation.ToEuler(holder.LocalRotation).X), 0);
        // With the 6 frames before, this makes about 0.77 s, past the bullet's 0.5 s timeout, so
        // both the return to rest and the end of the bullet can be checked.
        _world.Step(40);
        Assert.Equal(0f, slide.LocalPosition.Y, 4);
        Assert.Equal(0f, holder.LocalPosition.Y, 4);
        Assert.True(Rotation.Angle(holder.LocalRotation, Quaternion.Identity) < 0.01f);

        // A spent bullet is switched off and not destroyed, so inactive objects must be included,
        // and the template has to be left out because it carries the same component.
        var bullets = _world.Runtime.FindObjectsOfType<NoBallisticsProjectile>(includeInactive: true).Where(b => !b.GameObject.IsTemplate).ToList();
        var bullet = Assert.Single(bullets);
        Assert.False(bullet.GameObject.ActiveSelf, "Its time ran out.");
        Assert.True(bullet.Transform.Position.Z > 10f, "It flew straight ahead at speed.");
        pistol.Fire(Vec.Forward);
        // Still one bullet after the second shot: the pistol took the spent one from the pool
        // instead of making another.
        Assert.Single(_world.Runtime.FindObjectsOfType<NoBallisticsProjectile>(includeInactive: true), b => !b.GameObject.IsTemplate);
    }

    [Fact]
    public void Each_bullet_into_a_wall_leaves_its_own_mark_for_its_ten_seconds()
    {
        var pistol = PistolFacingWall(BulletTemplate((go, b) =>
        {
            var mark = new GameObject("Mark", go.Transform);
            mark.SetActive(false);
            Fields.Set(b, "_surfaceImpactFx", mark);
        }));
        _world.Step();
        // Counts only marks that are visible in the world. The template's own mark is excluded, as
        // are marks whose parent is inactive.
        var marks = () => _world.Runtime.FindObjectsOfType<Transform>().Where(t => t.GameObject.Name == "Mark" && !t.GameObject.IsTemplate && t.GameObject.ActiveInHierarchy).ToList();
        // Moving the pistol between the shots puts the marks 4 m apart, so the sign of x tells
        // which shot made which.
        pistol.Transform.Position = new Vector3(-2, 0, 0);
        pistol.Fire(Vec.Forward);
        _world.Step(30);
        pistol.Transform.Position = new Vector3(2, 0, 0);
        pistol.Fire(Vec.Forward);
        _world.Step(30);
        var shown = marks();
        // Both marks show at once, so the second shot must not take the first one's mark away.
        Assert.Equal(2, shown.Count);
        Assert.Contains(shown, m => m.Position.X < -1f);
        Assert.Contains(shown, m => m.Position.X > 1f);
        // 600 frames are 10 s. With the 30 frames since the second shot that makes 10.5 s, so the
        // later mark has expired too.
        _world.Step(600);
        Assert.Empty(marks());
    }

    [Fact]
    public void A_bullets_hit_effect_shows_where_it_sits_on_the_bullet_at_every_hit()
    {
        var pistol = PistolFacingWall(BulletTemplate((go, b) =>
        {
            var spark = new GameObject("Spark", go.Transform);
            // The offset of 0.3 above the bullet is what the y check below looks for.
            spark.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            spark.SetActive(false);
            Fields.Set(b, "_hitFx", spark);
        }));
        _world.Step();
        // Two shots from different places are needed: an effect left at its first hit point would
        // pass at x = -2 but fail at x = 2.
        foreach (var x in new[] { -2f, 2f })
        {
            pistol.Transform.Position = new Vector3(x, 0, 0);
            pistol.Fire(Vec.Forward);
            _world.Step(20);
            // Single throws on none or on more than one, so exactly one spark may be found at this
            // moment.
            var spark = _world.Runtime.FindObjectsOfType<Transform>().Single(t => t.GameObject.Name == "Spark" && !t.GameObject.IsTemplate);
            Assert.True(spark.GameObject.ActiveSelf);
            Assert.Equal(x, spark.Position.X, 3);
            Assert.Equal(0.3f, spark.Position.Y, 3);
            Assert.InRange(spark.Position.Z, 4f, 5f);
            // 1.5 s lets the bullet and its spark finish, so that the next pass finds only its
            // own.
            _world.Step(90);
        }
    }
}
