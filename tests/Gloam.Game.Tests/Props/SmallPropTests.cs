/*
 * Exercises five small scene components in a simulated world: a sliding container, an orbiter, a
 * wheel, an image loop and a debug text. Each test builds its objects through GameWorld, sets
 * component fields by name, and advances time with Step before it reads transforms, sprites or
 * text back. Sixty steps make one second, and the expected values rely on that. xUnit creates a
 * new instance of the class for each test, so no test sees another's world.
 */
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Props;

public sealed class SmallPropTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Without limits the three rows would end at 2, -3 and 0.5 after one second. The limits cut
    /// the first two to 1 and -1, while 0.5 lies inside -5 to 5 and stays.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 1f, 1f)]   // runs into its upper limit
    [InlineData(-3f, -1f, 1f, -1f)] // and its lower one
    [InlineData(0.5f, -5f, 5f, 0.5f)]
    public void A_container_slides_along_its_local_z_within_its_limits(float speed, float minZ, float maxZ, float zAfterOneSecond)
    {
        var mover = _world.Add<MoveContainer>("Mover", ("_speed", speed), ("_minZ", minZ), ("_maxZ", maxZ));
        _world.Step(60);
        Assert.Equal(zAfterOneSecond, mover.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void An_orbiter_keeps_to_its_circle_on_the_side_its_target_looks_at_and_faces_the_centre()
    {
        var (orbit, target) = _world.Build(() =>
        {
            var centre = new GameObject("Centre");
            var target = new GameObject("Target");
            target.Transform.Position = new Vector3(0, 5, 0);
            target.Transform.Rotation = Rotation.Euler(0, 90, 0); // looks along +x
            var o = new GameObject("Orbit").AddComponent<FollowRotation>();
            o.Transform.Position = new Vector3(0, 1, 0);
            Fields.Set(o, "_center", centre.Transform);
            Fields.Set(o, "_target", target.Transform);
            Fields.Set(o, "_orbitDistance", 3f);
            return (o, target.Transform);
        });
        _world.Step();
        // The centre at the origin plus 3 along the target's view direction gives (3, 0, 0). The
        // target's height of 5 and the orbiter's own starting height of 1 must leave no trace in
        // the result.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), orbit.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(Vec.Left, orbit.Transform.Forward) < 1e-3f);
        // Turned by 180 degrees the target looks along -z, so the orbiter has to move to (0, 0,
        // -3).
        target.Rotation = Rotation.Euler(0, 180, 0);
        _world.Step();
        Assert.True(Vector3.Distance(new Vector3(0, 0, -3), orbit.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_wheel_turns_by_the_distance_its_body_travelled_times_its_ratio()
    {
        var (wheel, body) = _world.Build(() =>
        {
            var body = new GameObject("Body");
            var w = new GameObject("Wheel", body.Transform).AddComponent<WheelRotation>();
            Fields.Set(w, "_body", body.Transform);
            Fields.Set(w, "_ratio", 90f);
            Fields.Set(w, "_rotationAxis", new Vector3(1, 0, 0));
            return (w, body.Transform);
        });
        _world.Step();
        // The wheel has already run one step with the body at rest, so only this move counts: 0.5
        // units times the ratio of 90 gives 45 degrees.
        body.Position += new Vector3(0, 0, -0.5f);
        _world.Step();
        Assert.Equal(45f, Rotation.Angle(wheel.Transform.LocalRotation, Quaternion.Identity), 2);
        // The body stands still during this step, so the angle must not grow any further.
        _world.Step();
        Assert.Equal(45f, Rotation.Angle(wheel.Transform.LocalRotation, Quaternion.Identity), 2);
    }

    [Fact]
    public void An_image_loop_in_order_wraps_round_once_a_period()
    {
        var sprites = new[] { new Sprite("a.png"), new Sprite("b.png"), new Sprite("c.png") };
        var image = _world.Build(() =>
        {
            var go = new GameObject("Loop");
            go.AddComponent<RectTransform>();
            var img = go.AddComponent<Image>();
            img.Sprite = sprites[0];
            var loop = go.AddComponent<ImageLoopAnimation>();
            Fields.Set(loop, "_animPeriodSec", 0.5f);
            Fields.Set(loop, "_sprites", sprites);
            Fields.Set(loop, "_isRandom", false);
            return img;
        });
        var seen = new List<string>();
        // 120 steps are two seconds, or four periods of 0.5, so four changes follow the first
        // sprite. Noting only changes keeps the check free of the exact frame a change falls on.
        for (int i = 0; i < 120; i++)
        {
            _world.Step();
            if (seen.Count == 0 || seen[^1] != image.Sprite!.Texture) seen.Add(image.Sprite!.Texture);
        }
        Assert.Equal(new[] { "a.png", "b.png", "c.png", "a.png", "b.png" }, seen);
    }

    [Fact]
    public void The_debug_text_goes_to_the_first_one_made_and_keeps_only_its_last_lines()
    {
        var (first, second) = _world.Build(() =>
        {
            var a = new GameObject("A");
            a.AddComponent<RectTransform>();
            a.AddComponent<Text>();
            var da = a.AddComponent<DebugText>();
            var b = new GameObject("B");
            b.AddComponent<RectTransform>();
            b.AddComponent<Text>();
            return (da, b.AddComponent<DebugText>());
        });
        Assert.Same(first, DebugText.Instance);
        for (int i = 0; i < DebugText.MaxLines + 5; i++) DebugText.Instance!.AddText("line " + i);
        var lines = first.GetComponent<Text>()!.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(DebugText.MaxLines, lines.Length);
        Assert.Equal("line 5", lines[0]);
        Assert.Equal("", second.GetComponent<Text>()!.Value);
    }
}
