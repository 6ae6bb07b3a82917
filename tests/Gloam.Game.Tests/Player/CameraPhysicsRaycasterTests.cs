/*
 * Checks the ray that CameraPhysicsRaycaster casts from the centre of the screen: its direction,
 * the point at a distance along it, and which collider it hits. Rig places the camera at height
 * 1.6 and Target puts boxes straight ahead at the same height, so only range and layer mask decide
 * a hit.
 */
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Tests.Player;

public class CameraPhysicsRaycasterTests
{
    /// <summary>
    /// The mask is a set of bits, so a layer number has to be passed as 1 &lt;&lt; layer.
    /// </summary>
    private static CameraPhysicsRaycaster Rig(GameWorld w, float maxDistance, int mask) => w.Build(() =>
    {
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0, 1.6f, 0);
        var cam = go.AddComponent<Camera>();
        var r = go.AddComponent<CameraPhysicsRaycaster>();
        Fields.Set(r, "_camera", cam);
        Fields.Set(r, "_maxDistance", maxDistance);
        Fields.Set(r, "_layerMask", new LayerMask(mask));
        return r;
    });

    private static BoxCollider Target(GameWorld w, float z, int layer) => w.Build(() =>
    {
        var go = new GameObject("Target" + z) { Layer = layer };
        go.Transform.Position = new Vector3(0, 1.6f, z);
        return go.AddComponent<BoxCollider>();
    });

    [Fact]
    public void Screen_centre_ray_runs_along_the_view_and_hits_within_range_on_its_mask()
    {
        using var w = new GameWorld();
        var wall = Layers.NameToLayer("Wall");
        var r = Rig(w, 10f, 1 << wall);
        var near = Target(w, 5f, Layers.NameToLayer("Item"));
        var far = Target(w, 8f, wall);
        Assert.True(Vector3.Distance(Vec.Forward, r.ScreenCenterRay.Direction) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 1.6f, 3f), r.GetForwardPoint(3f)) < 1e-4f);
        // The nearer box is on the Item layer, outside the rig's mask, so the ray passes it and
        // hits the wall at 8.
        Assert.True(r.Raycast(out var hit));
        Assert.Same(far, hit.Collider);
        Assert.True(r.Raycast(new LayerMask(1 << near.GameObject.Layer), out hit));
        Assert.Same(near, hit.Collider);
        // The layer matches this time, but 12 lies beyond the range of 10.
        Target(w, 12f, Layers.NameToLayer("Altar"));
        Assert.False(r.Raycast(new LayerMask(1 << Layers.NameToLayer("Altar")), out _));
    }
}
