/*
 * Checks how FrameLights turns a scene's lights into a small set of slots for one frame, and how
 * an object then gets a bit mask of the slots that light it. The tests build lamps in a real
 * Runtime, call Gather with the camera at the origin, then read the slots, or narrow them with
 * Touching and Strongest. Bit i of a mask stands for slot i, and Slot finds a lamp's slot by its x
 * position, so point lamps that a test looks up need distinct x values. The last test covers the
 * values that Light itself refuses or clamps.
 */
using System.Numerics;
using Gloam.Desktop.Drawing;
using Gloam.Engine;
using Gloam.Engine.Rendering;

namespace Gloam.Desktop.Tests.Drawing;

public sealed class FrameLightsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the random name gives each case its own data
    /// folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"));
    private readonly Runtime _runtime;

    public FrameLightsTests()
    {
        _runtime = new Runtime(new RuntimeOptions { DataPath = _data });
        _runtime.Scenes.CreateEmptyScene("Test");
    }

    public void Dispose()
    {
        // The runtime goes first because it was given this folder as its data path and could still
        // be using it. The folder may never have been created, and Delete throws on a missing one.
        _runtime.Dispose();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private Light Lamp(float x, float range, LightType type = LightType.Point, float intensity = 1f) => _runtime.Build(() =>
    {
        var l = new GameObject("Lamp").AddComponent<Light>();
        l.Type = type;
        l.Range = range;
        l.Intensity = intensity;
        l.Transform.Position = new Vector3(x, 0f, 0f);
        return l;
    });

    /// <summary>
    /// Exact float comparison works because the tests place lamps at small values that come back
    /// unchanged. The result is -1 for a lamp that got no slot; don't shift by it, since 1 &lt;&lt;
    /// -1 in C# sets bit 31 instead of failing.
    /// </summary>
    private static int Slot(FrameLights f, float x)
    {
        for (int i = 0; i < f.Count; i++) if (f.PosRange[i].X == x) return i;
        return -1;
    }

    [Theory]
    // An object (radius 1) at x lit by lamps at 0 (range 2) and 10 (range 3).
    [InlineData(0f, true, false)]
    [InlineData(2.9f, true, false)]   // the spheres overlap: 2.9 < 2 + 1
    [InlineData(3.1f, false, false)]  // out of the first lamp's reach
    [InlineData(6.5f, false, true)]
    [InlineData(5f, false, false)]    // between the two, in reach of neither
    public void An_object_gets_only_the_lights_whose_range_reaches_it(float x, bool first, bool second)
    {
        Lamp(0f, 2f);
        Lamp(10f, 3f);
        var f = new FrameLights();
        f.Gather(RenderWorld.Of(_runtime).ActiveLights, Vector3.Zero);
        Assert.Equal(2, f.Count);
        // With radius 1 the lamps reach 2 + 1 = 3 and 3 + 1 = 4. At x = 6.5 the second lamp is 3.5
        // away and counts; at x = 5 the distances are 5 and 5, so the mask has neither bit.
        var mask = f.Touching(new Vector3(x, 0f, 0f), 1f);
        Assert.Equal(first, (mask & (1 << Slot(f, 0f))) != 0);
        Assert.Equal(second, (mask & (1 << Slot(f, 10f))) != 0);
    }

    [Fact]
    public void The_frame_keeps_the_lights_nearest_the_camera_and_a_limit_keeps_the_most_important()
    {
        // Ten lamps of equal reach at 1..10 m: the frame holds the eight nearest, the dark one is left out.
        for (int i = 1; i <= 10; i++) Lamp(i, 100f);
        // This lamp is nearer than the others, so only its zero intensity can explain its missing
        // slot.
        Lamp(0.5f, 100f, intensity: 0f);
        var sun = Lamp(0f, 1f, LightType.Directional, intensity: 0.5f);
        var f = new FrameLights();
        f.Gather(RenderWorld.Of(_runtime).ActiveLights, Vector3.Zero);
        Assert.Equal(FrameLights.Max, f.Count);
        Assert.Equal(-1, Slot(f, 9f));
        Assert.Equal(-1, Slot(f, 0.5f));
        // Colour times intensity: a lamp whose colour was left alone, at 0.5, gives 0.5 in each
        // channel.
        Assert.Equal(new Vector3(0.5f), f.DirColor);
        Assert.Equal(Vector3.Normalize(sun.Transform.Forward), f.DirDirection);

        var all = f.Touching(Vector3.Zero, 1f);
        // The kept lamps are at most 8 m away with a range of 100, so each slot's bit is set.
        Assert.Equal((1 << FrameLights.Max) - 1, all);
        var two = f.Strongest(all, 2);
        // Range and intensity are equal here, which leaves distance to decide: the lamps at 1 and
        // 2 win.
        Assert.Equal((1 << Slot(f, 1f)) | (1 << Slot(f, 2f)), two);
        // A mask already within the limit is kept as it is, whatever its lights' rank.
        var far = (1 << Slot(f, 7f)) | (1 << Slot(f, 8f));
        Assert.Equal(far, f.Strongest(far, 2));
        Assert.Equal(all, f.Strongest(all, FrameLights.Max));
    }

    [Theory]
    [InlineData("overflowing position")]
    [InlineData("infinite colour")]
    public void A_light_placed_or_coloured_out_of_numbers_is_left_out_of_the_frame(string how)
    {
        // Transforms refuse NaN, but a huge place under a scaled parent still overflows to infinity.
        Lamp(1f, 10f);
        var bad = Lamp(2f, 10f);
        Lamp(0f, 1f, LightType.Directional, intensity: 0.5f);
        // Four times as bright as the good sun, so in the colour case it would win if brightness
        // alone decided.
        var badSun = Lamp(0f, 1f, LightType.Directional, intensity: 2f);
        if (how == "overflowing position")
        {
            var big = _runtime.Build(() => new GameObject("Big"));
            big.Transform.LocalScale = new Vector3(100f);
            bad.Transform.SetParent(big.Transform, worldPositionStays: false);
            // The local value is still finite, but 3e38 × 100 passes the largest float (about
            // 3.4e38) and the world position becomes infinite. worldPositionStays: false keeps the
            // parent's scale in play.
            bad.Transform.LocalPosition = new Vector3(3e38f, 0, 0);
            // In this case the second sun has nothing wrong with it, so it is dimmed below 0.5 to
            // leave the other one as the expected winner.
            badSun.Intensity = 0.1f;
        }
        else
        {
            bad.Color = new Color(float.PositiveInfinity, 0, 0);
            badSun.Color = new Color(0, float.PositiveInfinity, 0);
        }
        var f = new FrameLights();
        f.Gather(RenderWorld.Of(_runtime).ActiveLights, Vector3.Zero);
        for (int i = 0; i < f.Count; i++)
        {
            // One infinite or NaN component makes the whole sum non-finite, so a single check
            // covers them together.
            Assert.True(float.IsFinite(f.PosRange[i].X + f.PosRange[i].Y + f.PosRange[i].Z + f.PosRange[i].W), $"slot {i}: {f.PosRange[i]}");
            Assert.True(float.IsFinite(f.ColorType[i].X + f.ColorType[i].Y + f.ColorType[i].Z), $"slot {i}: {f.ColorType[i]}");
            Assert.True(float.IsFinite(f.DirCos[i].X + f.DirCos[i].Y + f.DirCos[i].Z), $"slot {i}: {f.DirCos[i]}");
        }
        // Only the good point lamp takes a slot; the directional light is reported through
        // DirColor and DirDirection and is not counted.
        Assert.Equal(1, f.Count);
        Assert.Equal(new Vector3(0.5f), f.DirColor);
        Assert.True(float.IsFinite(f.DirDirection.X + f.DirDirection.Y + f.DirDirection.Z), $"{f.DirDirection}");
    }

    [Fact]
    public void Light_values_out_of_range_are_refused_or_clamped_with_a_log_line()
    {
        var log = _runtime.CaptureLog();
        var l = Lamp(0f, 5f);
        l.Range = float.NaN;
        l.Intensity = float.NaN;
        // A refused value leaves the previous one in place: 5 from Lamp's argument and 1 from its
        // default, with one error logged for each.
        Assert.Equal(5f, l.Range);
        Assert.Equal(1f, l.Intensity);
        Assert.Equal(2, log.Errors.Count());

        var loaded = _runtime.Build(() =>
        {
            var go = new GameObject("Loaded");
            var light = go.AddComponent<Light>();
            // Writing the private field by reflection keeps -3 away from the Range setter, so the
            // clamp to 0.01 has to happen outside it. The field is looked up by name: renaming
            // _range makes GetField return null and this line throw.
            typeof(Light).GetField("_range", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(light, -3f);
            return light;
        });
        Assert.Equal(0.01f, loaded.Range);
        Assert.Equal(3, log.Errors.Count());
    }
}
