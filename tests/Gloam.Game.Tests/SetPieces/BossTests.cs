/*
 * Plays the boss fight frame by frame in a small game world and checks the throwing, the coals'
 * flight and hits, and the fall of the altars. Boss tests hand a coal template to a boss, which
 * fills its own pool and throws on a timer. Flight tests skip the boss: they take one coal from
 * the arena helper, aim and switch it on by hand, then step the world and look at what it touched.
 * Private settings are filled by field name, so renaming such a field in the game code breaks
 * these tests.
 */
using Gloam.Engine.Physics;
using Gloam.Game.Tests.Actions;

namespace Gloam.Game.Tests.SetPieces;

public sealed class BossTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Aim speed 0 keeps the coal on the line it was thrown along, so tests can work out where it
    /// will be from its speed of 10 units a second.
    /// </summary>
    private GameObject CoalTemplate() => _world.Runtime.BuildTemplate(() =>
    {
        var go = new GameObject("Coal") { Tag = BossProjectile.CoalTag };
        go.AddComponent<SphereCollider>().IsTrigger = true;
        var coal = go.AddComponent<BossProjectile>();
        Fields.Set(coal, "_speed", 10f);
        Fields.Set(coal, "_aimSpeed", 0f);
        Fields.Set(coal, "_lifeTime", 5f);
        return go;
    });

    [Fact]
    public void A_delay_shorter_than_the_announcement_announces_on_the_first_frame_and_throws_when_the_timer_runs_out()
    {
        var target = _world.Build(() => new GameObject("Target").Transform);
        target.Position = new Vector3(0, 0, 10);
        // Starts switched off, so finding it active after one step proves that the boss turned it
        // on.
        var fx = _world.Build(() => { var g = new GameObject("Fx"); g.SetActive(false); return g; });
        // The 0.5 s delay is the whole countdown to the throw, and no announcement clip is given,
        // so the announcement cannot wait for a later point in the countdown.
        var boss = _world.Add<Boss>("Boss", ("_target", target), ("_prepareFx", fx), ("_projectileTemplate", CoalTemplate()), ("_projectileDelay", 0.5f));
        _world.Step();
        Assert.True(boss.IsPrepareSoundOn);
        Assert.True(fx.ActiveSelf);
        // The pool is filled when the boss starts, every coal switched off until thrown.
        var pooled = boss.Projectiles.Count;
        Assert.True(pooled >= 2, $"pool of {pooled}");
        Assert.Null(Flying(boss));
        _world.StepUntil(() => Flying(boss) is not null, 60);
        Assert.False(fx.ActiveSelf);
        Assert.False(boss.IsPrepareSoundOn);
        var coal = Flying(boss)!;
        // A dot product above 0.99 between unit vectors means within about 8 degrees of straight
        // ahead, where the target stands.
        Assert.True(Vector3.Dot(coal.Transform.Forward, Vec.Forward) > 0.99f, "The coal leaves facing the target.");
        // Pooled: ten more throws reuse the coals made at the start instead of making new ones.
        _world.Step(300);
        Assert.Equal(pooled, boss.Projectiles.Count);
    }

    /// <summary>
    /// Takes the first active coal in pool order, not the latest thrown, and null when all are off.
    /// With several in the air the answer may therefore be an older one.
    /// </summary>
    private static BossProjectile? Flying(Boss boss) => boss.Projectiles.FirstOrDefault(c => c.GameObject.ActiveSelf);

    [Fact]
    public void The_boss_voice_plays_the_announcement_then_the_throw()
    {
        // Length is samples over rate: 22,050 / 44,100 gives a 0.5 s announcement, and the shot
        // below lasts 0.25 s.
        var prepare = Gloam.Engine.Audio.AudioClip.Create("prepare", 44100 / 2, 1, 44100);
        var shot = Gloam.Engine.Audio.AudioClip.Create("shot", 44100 / 4, 1, 44100);
        var voice = _world.Add<SoundPlayer>("Voice");
        var boss = _world.Add<Boss>("Boss", ("_projectileTemplate", CoalTemplate()), ("_projectileDelay", 2f), ("_soundPlayer", voice),
            ("_prepareSound", prepare), ("_shotSound", shot));
        // A lambda, so each check looks the audio source up again instead of holding a result from
        // before anything had played.
        var source = () => voice.GetComponentInChildren<Gloam.Engine.Audio.AudioSource>();
        // With a 2 s delay and a 0.5 s clip, the announcement is due about 1.5 s after the start.
        _world.StepUntil(() => boss.IsPrepareSoundOn, 200);
        Assert.Same(prepare, source()!.Clip);
        Assert.True(source()!.IsPlaying);
        Assert.InRange(boss.ProjectileTimer, 0.4f, 0.5f); // announced half a second (the clip's length) before the throw
        _world.StepUntil(() => !boss.IsPrepareSoundOn, 200);
        Assert.Same(shot, source()!.Clip);
        Assert.True(source()!.IsPlaying);
    }

    /// <summary>
    /// Builds a row of altars under one controller, plus a single switched-off coal for the test to
    /// launch. The closing action belongs to the controller and the hit action to the altars.
    /// </summary>
    private (BossProjectile coal, Altar[] altars, TimedTestAction closing, TimedTestAction onHit) Arena(int altarCount)
    {
        var closing = _world.Timed("Closing");
        var onHit = _world.Timed("OnHit");
        var (coal, altars) = _world.Build(() =>
        {
            var altars = new Altar[altarCount];
            for (int i = 0; i < altarCount; i++)
            {
                var go = new GameObject("Altar" + i) { Tag = "Altar" };
                // Altars stand at x = 10, 20 and so on, each one unit wide, so a coal flown along
                // z meets only the altar sharing its x. A flight along x = 0 misses them all.
                go.Transform.Position = new Vector3(10 * (i + 1), 0, 3);
                go.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
                var magic = new GameObject("Magic", go.Transform);
                var ruin = new GameObject("Ruin", go.Transform);
                ruin.SetActive(false);
                altars[i] = go.AddComponent<Altar>();
                Fields.Set(altars[i], "_magicBossEffect", magic);
                Fields.Set(altars[i], "_destroyedView", ruin);
                // All altars share this one action, so its play count is the total over the row.
                Fields.Set(altars[i], "_ohHitActions", new MyAction[] { onHit });
            }
            var controller = new GameObject("Altars").AddComponent<AltarController>();
            Fields.Set(controller, "_altars", altars);
            Fields.Set(controller, "_altarsDestroyedActions", new MyAction[] { closing });
            var coalGo = new GameObject("Coal") { Tag = BossProjectile.CoalTag };
            coalGo.AddComponent<SphereCollider>().IsTrigger = true;
            var coal = coalGo.AddComponent<BossProjectile>();
            Fields.Set(coal, "_speed", 10f);
            Fields.Set(coal, "_aimSpeed", 0f);
            // A pooled coal is switched off when it ends instead of being destroyed, which lets a
            // test inspect it and launch it again.
            coal.IsPooled = true;
            coalGo.SetActive(false);
            return (coal, altars);
        });
        return (coal, altars, closing, onHit);
    }

    private void Fly(BossProjectile coal, Vector3 from, Vector3 direction)
    {
        // The pose is set before the coal is switched on, so its flight begins at the given point
        // and heading. Relaunching relies on the previous flight having ended.
        coal.Transform.SetPositionAndRotation(from, Rotation.LookRotation(direction));
        coal.GameObject.SetActive(true);
    }

    /// <summary>
    /// The first value only labels the case in the test results; the test itself discards it.
    /// </summary>
    public static TheoryData<string, bool, string> Obstacles => new()
    {
        { "another coal", true, BossProjectile.CoalTag },
        { "a plain trigger volume", true, "Untagged" },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_coal_flies_on_through(string _, bool isTrigger, string tag)
    {
        var (coal, _, _, _) = Arena(1);
        _world.Build(() =>
        {
            var go = new GameObject("Thing") { Tag = tag };
            go.Transform.Position = new Vector3(0, 0, 3);
            var c = go.AddComponent<BoxCollider>();
            // Centred on z = 3 and 2 deep, the box spans z = 2 to 4, so a coal found beyond 4 has
            // gone right through. At 10 units a second that takes 0.4 s.
            c.Size = new Vector3(2, 2, 2);
            c.IsTrigger = isTrigger;
            return go;
        });
        Fly(coal, Vector3.Zero, Vec.Forward);
        _world.Step(30);
        Assert.True(coal.GameObject.ActiveSelf);
        Assert.True(coal.Transform.Position.Z > 4f);
    }

    [Fact]
    public void A_coal_smashes_a_destructible_it_touches_and_ends()
    {
        var (coal, _, _, _) = Arena(1);
        var (whole, broken) = _world.Build(() =>
        {
            var go = new GameObject("Vase");
            go.Transform.Position = new Vector3(0, 0, 3);
            go.AddComponent<BoxCollider>();
            // Has no parent, so switching the vase off does not take the shards with it.
            var piece = new GameObject("Shards");
            piece.SetActive(false);
            Fields.Set(go.AddComponent<Destructible>(), "_parts", new[] { piece });
            return (go, piece);
        });
        Fly(coal, Vector3.Zero, Vec.Forward);
        _world.Step(30);
        Assert.False(coal.GameObject.ActiveSelf);
        Assert.False(whole.ActiveSelf);
        Assert.True(broken.ActiveSelf);
    }

    [Fact]
    public void The_last_altar_to_fall_plays_the_closing_actions_once_and_a_ruined_altar_only_stops_coals()
    {
        var (coal, altars, closing, onHit) = Arena(2);
        Fly(coal, new Vector3(10, 0, 0), Vec.Forward);
        _world.Step(30);
        Assert.True(altars[0].IsDestroyed);
        Assert.True(altars[0].Transform.Find("Ruin")!.GameObject.ActiveSelf);
        Assert.False(altars[0].Transform.Find("Magic")!.GameObject.ActiveSelf);
        Assert.Equal(1, onHit.PlayCount);
        // One altar still stands, so the closing action must wait.
        Assert.Equal(0, closing.PlayCount);

        Fly(coal, new Vector3(20, 0, 0), Vec.Forward);
        _world.Step(30);
        Assert.Equal(1, closing.PlayCount);

        // Another coal into a ruined altar: it ends there, and nothing more is played.
        Fly(coal, new Vector3(10, 0, 0), Vec.Forward);
        _world.Step(30);
        Assert.False(coal.GameObject.ActiveSelf);
        // One play for each altar's fall; the third coal, into the ruin, adds none.
        Assert.Equal(2, onHit.PlayCount);
        Assert.Equal(1, closing.PlayCount);
    }

    [Fact]
    public void A_coal_turns_towards_the_player_chest_at_its_turn_rate()
    {
        var (coal, _, _, _) = Arena(1);
        _world.Build(() => { var p = new GameObject("Player"); p.Transform.Position = new Vector3(0, 0, 20); return p.AddComponent<Character>(); });
        Fields.Set(coal, "_aimSpeed", 90f);
        // The player lies 90 degrees to the right, far more than one tick can turn, so the turn
        // rate alone limits the angle. A tick of 0.02 s, for example, would give 90 * 0.02 = 1.8
        // degrees.
        Fly(coal, new Vector3(-10, 1f, 20), Vec.Forward);
        _world.Step(1, Time.FixedDeltaTime);
        var turned = Vec.Angle(Vec.Forward, coal.Transform.Forward);
        Assert.InRange(turned, 90f * Time.FixedDeltaTime - 0.01f, 90f * Time.FixedDeltaTime + 0.01f);
        // Towards the player's side, and a little down to the chest (half a metre below the eyes: the
        // player's origin here, having no camera).
        Assert.True(coal.Transform.Forward.X > 0f);
        // The chest is at y = -0.5 and the coal at y = 1, so the aim dips 1.5 over a distance of
        // 10.
        Assert.True(coal.Transform.Forward.Y < 0f);
    }

    /// <summary>
    /// A solid box on the flight line, 0.5 thick: its near face is at z - 0.25, so a wall at 3 is
    /// met from 2.75 on.
    /// </summary>
    private GameObject Wall(float z) => _world.Build(() =>
    {
        var go = new GameObject("Wall");
        go.Transform.Position = new Vector3(0, 0, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.5f);
        return go;
    });

    [Fact]
    public void A_coal_that_is_destroyed_leaves_its_hit_effect_and_sound_for_their_three_seconds()
    {
        Wall(3);
        var effect = _world.Runtime.BuildTemplate(() => new GameObject("Sparks"));
        // Lasts one second, less than the time its player is kept, so the clip's end is not what
        // removes the player.
        var clip = Gloam.Engine.Audio.AudioClip.Create("hit", 44100, 1, 44100);
        var coal = _world.Build(() =>
        {
            var go = new GameObject("Coal") { Tag = BossProjectile.CoalTag };
            go.AddComponent<SphereCollider>().IsTrigger = true;
            // IsPooled is left unset here, unlike in the arena, so the hit destroys the coal and
            // the wait below can watch for that.
            var c = go.AddComponent<BossProjectile>();
            Fields.Set(c, "_speed", 10f);
            Fields.Set(c, "_aimSpeed", 0f);
            Fields.Set(c, "_hitEffectTemplate", effect);
            Fields.Set(c, "_hitSound", clip);
            return c;
        });
        _world.StepUntil(() => !Obj.IsAlive(coal), 60);
        // The template has the same name and must be filtered out. Single also fails if the hit
        // made no sparks or more than one set.
        var sparks = _world.Runtime.FindObjectsOfType<Transform>().Select(t => t.GameObject).Single(g => g.Name.StartsWith("Sparks", StringComparison.Ordinal) && !g.IsTemplate);
        var player = _world.Runtime.FindObjectsOfType<SoundPlayer>().Single();
        _world.Step(60);
        Assert.True(Obj.IsAlive(sparks) && sparks.ActiveSelf, "The hit effect stays after the coal is gone.");
        Assert.True(Obj.IsAlive(player), "The hit sound plays on after the coal is gone.");
        // Together with the 60 steps above this makes 210, or 3.5 s at 60 steps a second, just
        // past the three seconds.
        _world.Step(150);
        Assert.False(Obj.IsAlive(sparks));
        Assert.False(Obj.IsAlive(player));
    }

    [Fact]
    public void The_boss_throws_a_fresh_coal_while_the_last_ones_hit_effect_still_shows()
    {
        var target = _world.Build(() => new GameObject("Target").Transform);
        target.Position = new Vector3(0, 0, 10);
        // Stands between boss and target, so a coal hits after roughly 0.2 s, long before the next
        // throw one second later. The effect's three seconds therefore overlap that throw.
        Wall(2);
        var effect = _world.Runtime.BuildTemplate(() => new GameObject("Sparks"));
        var template = CoalTemplate();
        // Must be set before the boss starts, since the pool is copied from the template then and
        // each copy makes its own effect.
        Fields.Set(template.GetComponent<BossProjectile>()!, "_hitEffectTemplate", effect);
        var boss = _world.Add<Boss>("Boss", ("_target", target), ("_projectileTemplate", template), ("_projectileDelay", 1f));
        _world.Step();
        Assert.NotEmpty(boss.Projectiles);
        Assert.All(boss.Projectiles, c => Assert.False(c.HitEffect is null || c.HitEffect.ActiveSelf, "Each pooled coal has its effect made and off."));
        _world.StepUntil(() => Flying(boss) is not null, 120);
        var first = Flying(boss)!;
        _world.StepUntil(() => !first.GameObject.ActiveSelf, 60);
        Assert.True(first.HitEffect!.ActiveSelf);
        _world.StepUntil(() => Flying(boss) is not null, 90);
        // Throwing the same coal again would carry off the effect that still marks its hit, so a
        // coal has to rest until its effect is over.
        Assert.NotSame(first, Flying(boss));
        Assert.True(first.HitEffect!.ActiveSelf, "A new throw does not move the effect of the last hit.");
        Assert.False(first.GameObject.ActiveSelf);
    }
}
