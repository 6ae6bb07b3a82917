using System.Numerics;
using System.Reflection;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Rendering;

public class CameraRangeTests
{
    private static void Write(Camera cam, string field, float value) =>
        typeof(Camera).GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(cam, value);

    public static TheoryData<float, float, float> WrittenByContent => new()
    {
        // field of view, near plane, far plane as a scene file may give them
        { 0f, 0.3f, 1000f },
        { -30f, 0.3f, 1000f },
        { 400f, 0.3f, 1000f },
        { 60f, 0f, 1000f },
        { 60f, -2f, 1000f },
        { 60f, 0.3f, 0.1f },      // far before near
        { 60f, 5f, 5f },          // no depth range at all
        { 60f, 3e38f, 3e38f },
    };

    [Theory]
    [MemberData(nameof(WrittenByContent))]
    public void A_camera_written_out_of_range_draws_in_range_and_says_so_once(float fov, float near, float far)
    {
        using var w = new TestWorld();
        var cam = w.Build(() =>
        {
            var c = new GameObject("Cam").AddComponent<Camera>();
            Write(c, "_fieldOfView", fov);
            Write(c, "_nearClipPlane", near);
            Write(c, "_farClipPlane", far);
            return c;
        });

        Assert.InRange(cam.FieldOfView, 1f, 179f);
        Assert.InRange(cam.NearClipPlane, 0.001f, 1e6f);
        Assert.True(cam.FarClipPlane > cam.NearClipPlane && float.IsFinite(cam.FarClipPlane), $"near {cam.NearClipPlane}, far {cam.FarClipPlane}");
        var p = cam.WorldToScreenPoint(new Vector3(0.5f, 0.5f, 10f));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{p}");
        var (_, dir) = cam.ScreenPointToRay(new Vector2(10, 10));
        Assert.Equal(1f, dir.Length(), 3);
        Assert.Single(w.Log.Errors, e => e.Contains("Camera 'Cam'", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_that_are_not_a_number_keep_the_last_good_value_and_sane_ones_pass_quietly()
    {
        using var w = new TestWorld();
        var cam = w.Build(() => new GameObject("Cam").AddComponent<Camera>());
        cam.FieldOfView = 70f;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 150f;
        Assert.Empty(w.Log.Errors);

        cam.FieldOfView = float.NaN;
        cam.NearClipPlane = float.NaN;
        cam.FarClipPlane = float.NaN;

        Assert.Equal(70f, cam.FieldOfView);
        Assert.Equal(0.05f, cam.NearClipPlane);
        Assert.Equal(150f, cam.FarClipPlane);
        Assert.Equal(3, w.Log.Errors.Count());
    }
}
