using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// A perspective view from the object's position along its forward axis. The renderer draws through
/// <see cref="Main"/>: the first enabled camera tagged "MainCamera", or else the first enabled camera.
/// It is also the audio listener.
/// </summary>
public sealed class Camera : Behaviour, IRegistryItem
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _nearClipPlane = 0.3f;
    private float _farClipPlane = 1000f;
    private Color _backgroundColor = new(0.05f, 0.06f, 0.08f);

    [NonSerialized] private RenderWorld? _world;
    [NonSerialized] internal int _registryIndex = -1;

    int IRegistryItem.RegistryIndex { get => _registryIndex; set => _registryIndex = value; }

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => SaneFieldOfView(_fieldOfView);
        set => _fieldOfView = float.IsNaN(value) ? Refused("field of view", _fieldOfView) : Math.Clamp(value, 1f, 179f);
    }

    /// <summary>At least 1 mm, finite.</summary>
    public float NearClipPlane
    {
        get => SaneNear(_nearClipPlane);
        set => _nearClipPlane = float.IsNaN(value) ? Refused("near plane", _nearClipPlane) : MathF.Max(0.001f, value);
    }

    /// <summary>Beyond the near plane and finite, whatever was written (content writes the fields directly).</summary>
    public float FarClipPlane
    {
        get => SaneFar(_farClipPlane, NearClipPlane);
        set => _farClipPlane = float.IsNaN(value) ? Refused("far plane", _farClipPlane) : value;
    }

    private static float SaneFieldOfView(float f) => float.IsNaN(f) ? 60f : Math.Clamp(f, 1f, 179f);
    private static float SaneNear(float n) => float.IsNaN(n) ? 0.3f : Math.Clamp(n, 0.001f, 1e6f);
    private static float SaneFar(float f, float near) => float.IsNaN(f) ? 1000f : Math.Clamp(f, near * 1.001f + 0.001f, 1e7f);

    private float Refused(string what, float kept)
    {
        Log.Error($"Camera '{Name}': a {what} that is not a number was refused.");
        return kept;
    }
    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>The camera the frame is drawn through, or null when no camera is enabled.</summary>
    public static Camera? Main => MainOf(RenderWorld.Current);

    public static Camera? MainOf(RenderWorld world)
    {
        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            if (cams[i].CompareTag(MainCameraTag)) return cams[i];
        }
        return cams.Count > 0 ? cams[0] : null;
    }

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;

    /// <summary>World to view space (left-handed, looking along +Z). Row-vector convention of System.Numerics.</summary>
    public Matrix4x4 WorldToCameraMatrix => Transform.WorldToLocalMatrixUnscaled();

    /// <summary>
    /// Screen position in pixels (origin top left, Y down) and depth in metres along the view; depth is
    /// negative for points behind the camera.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        var f = 1f / MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        var z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        var ndcX = v.X * f / Aspect / z;
        var ndcY = v.Y * f / z;
        return new Vector3((ndcX + 1f) * 0.5f * Screen.Width, (1f - ndcY) * 0.5f * Screen.Height, v.Z);
    }

    /// <summary>A ray from the camera through a screen pixel (origin top left): origin and unit direction in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        var f = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        var ndcX = pixel.X / MathF.Max(1, Screen.Width) * 2f - 1f;
        var ndcY = 1f - pixel.Y / MathF.Max(1, Screen.Height) * 2f;
        var local = Vector3.Normalize(new Vector3(ndcX * f * Aspect, ndcY * f, 1f));
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    protected override void OnEnable()
    {
        if (SaneFieldOfView(_fieldOfView) != _fieldOfView || SaneNear(_nearClipPlane) != _nearClipPlane || SaneFar(_farClipPlane, NearClipPlane) != _farClipPlane)
        {
            Log.Error($"Camera '{Name}': field of view {_fieldOfView.ToString(System.Globalization.CultureInfo.InvariantCulture)}, near plane {_nearClipPlane.ToString(System.Globalization.CultureInfo.InvariantCulture)}, far plane {_farClipPlane.ToString(System.Globalization.CultureInfo.InvariantCulture)} are out of range; it draws with {FieldOfView.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {NearClipPlane.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {FarClipPlane.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
            _fieldOfView = FieldOfView;
            _nearClipPlane = NearClipPlane;
            _farClipPlane = FarClipPlane;
        }
        _world = RenderWorld.Current;
        _world.Add(this);
    }

    protected override void OnDisable()
    {
        _world?.Remove(this);
        _world = null;
    }
}

internal static class TransformViewExtensions
{
    /// <summary>World to local without scale: a camera's scale must not squash its view.</summary>
    public static Matrix4x4 WorldToLocalMatrixUnscaled(this Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(m, out var inv);
        return inv;
    }
}
