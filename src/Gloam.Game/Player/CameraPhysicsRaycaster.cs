using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Player;

/// <summary>
/// Physics rays through points of the camera's view (the screen centre for aiming). Viewport points
/// run from (0, 0) bottom left to (1, 1) top right. Trigger volumes count as the physics default says.
/// </summary>
public sealed class CameraPhysicsRaycaster : Behaviour
{
    [SerializeField] private float _maxDistance = float.PositiveInfinity;
    [SerializeField] private LayerMask _layerMask;
    [SerializeField] private Camera? _camera;

    private Camera? Cam => _camera ??= GetComponent<Camera>();

    /// <summary>The camera's ray through the middle of the view.</summary>
    public Ray ScreenCenterRay => ViewportRay(new Vector2(0.5f, 0.5f));

    public bool Raycast(Vector2 viewportPoint, out RaycastHit hit)
    {
        var ray = ViewportRay(viewportPoint);
        return Physics.Raycast(ray.Origin, ray.Direction, out hit, _maxDistance, _layerMask);
    }

    public bool Raycast(out RaycastHit hit) => Raycast(new Vector2(0.5f, 0.5f), out hit);

    public bool Raycast(LayerMask customMask, out RaycastHit hit)
    {
        var ray = ScreenCenterRay;
        return Physics.Raycast(ray.Origin, ray.Direction, out hit, _maxDistance, customMask);
    }

    /// <summary>The point <paramref name="distance"/> metres along the screen-centre ray.</summary>
    public Vector3 GetForwardPoint(float distance)
    {
        var ray = ScreenCenterRay;
        return ray.Origin + ray.Direction * distance;
    }

    private Ray ViewportRay(Vector2 viewportPoint)
    {
        var cam = Cam;
        if (cam is null) return new Ray(Transform.Position, Transform.Forward);
        var pixel = new Vector2(viewportPoint.X * Screen.Width, (1f - viewportPoint.Y) * Screen.Height);
        var (origin, direction) = cam.ScreenPointToRay(pixel);
        return new Ray(origin, direction);
    }
}
