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
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1f, 179f); }

    public float NearClipPlane { get => _nearClipPlane; set => _nearClipPlane = MathF.Max(0.001f, value); }
    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = value; }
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
        var f = 1f / MathF.Tan(_fieldOfView * Mathf.Deg2Rad * 0.5f);
        var z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        var ndcX = v.X * f / Aspect / z;
        var ndcY = v.Y * f / z;
        return new Vector3((ndcX + 1f) * 0.5f * Screen.Width, (1f - ndcY) * 0.5f * Screen.Height, v.Z);
    }

    /// <summary>A ray from the camera through a screen pixel (origin top left): origin and unit direction in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        var f = MathF.Tan(_fieldOfView * Mathf.Deg2Rad * 0.5f);
        var ndcX = pixel.X / MathF.Max(1, Screen.Width) * 2f - 1f;
        var ndcY = 1f - pixel.Y / MathF.Max(1, Screen.Height) * 2f;
        var local = Vector3.Normalize(new Vector3(ndcX * f * Aspect, ndcY * f, 1f));
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    protected override void OnEnable()
    {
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
