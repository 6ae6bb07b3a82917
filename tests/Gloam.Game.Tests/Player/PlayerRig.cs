/*
 * Assembles a working player in code inside a GameWorld, so a test needs no scene file for it.
 * Build adds the components, fills their settings by field name through Fields.Set and returns a
 * rig holding references to them. Floor, Ground and Ceiling add boxes on the layers that Build
 * puts in the controllers' masks. Press, Release and Tap change the world's scripted input and
 * then step the world themselves, so a test has to count those frames too.
 */
using Gloam.Engine.Input;
using Gloam.Engine.Physics;

namespace Gloam.Game.Tests.Player;

/// <summary>
/// A player as scenes build it: capsule, rigid body (gravity is the controller's own), character,
/// movement, interaction ray and footsteps, with the camera 1.6 m up; plus floor and obstacle builders.
/// One physics step per frame of 1/50 s, so tests count steps.
/// </summary>
public sealed class PlayerRig
{
    public const float Dt = 0.02f;
    public static int FloorLayer => Layers.NameToLayer("Floor");
    public static int ObstacleLayer => Layers.NameToLayer("Obstacle");
    public static int InteractiveLayer => Layers.NameToLayer("Interactive");

    public required Character Character;
    public required MovementController Movement;
    public required InteractiveController Interaction;
    public required FootstepController Footsteps;
    public required FirstPersonCamera Camera;
    public required Rigidbody Body;
    public required CapsuleCollider Capsule;
    public required GameWorld World;

    public Vector3 Position => Character.Transform.Position;
    public ScriptedInputDevice Input => (ScriptedInputDevice)World.Runtime.Input.Device;

    public static PlayerRig Build(GameWorld w, Vector3 position, params (string field, object? value)[] movement)
    {
        // Matches the physics step to the frame length used by Press and Release. A test that
        // steps with another frame length, such as 1/12 s, no longer gets one physics step per
        // frame.
        w.Runtime.Time.FixedDeltaTime = Dt;
        return w.Build(() =>
        {
            var go = new GameObject("Player") { Layer = Layers.NameToLayer("Player") };
            go.Transform.Position = position;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            // Half the height of 1.8, which puts the capsule's bottom at the object's origin:
            // Position is therefore where the feet are, and a player built at y = 0 stands on
            // Ground.
            capsule.Center = new Vector3(0, 0.9f, 0);
            var body = go.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.FreezeRotation = true;
            var character = go.AddComponent<Character>();
            var move = go.AddComponent<MovementController>();
            Fields.Set(move, "_groundCheck", new LayerMask(1 << FloorLayer));
            Fields.Set(move, "_standObstacleCheck", new LayerMask((1 << FloorLayer) | (1 << ObstacleLayer)));
            // Runs after the two masks are set, so a caller's entry for the same field wins. Names
            // are plain strings, so renaming a controller field is not caught at compile time.
            foreach (var (f, v) in movement) Fields.Set(move, f, v);
            var interaction = go.AddComponent<InteractiveController>();
            Fields.Set(interaction, "_maxDistance", 3f);
            Fields.Set(interaction, "_interactiveMask", new LayerMask((1 << InteractiveLayer) | (1 << ObstacleLayer)));
            var steps = go.AddComponent<FootstepController>();
            go.AddComponent<ObjectsViewManager>();
            var camGo = new GameObject("Camera", go.Transform);
            camGo.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            var cam = camGo.AddComponent<FirstPersonCamera>();
            Fields.Set(cam, "_horizontalSpeed", 100f);
            Fields.Set(cam, "_verticalSpeed", 100f);
            Fields.Set(cam, "_verticalRotationMin", -85f);
            Fields.Set(cam, "_verticalRotationMax", 85f);
            Fields.Set(cam, "_standaloneMouseLookMultiplier", 1f);
            return new PlayerRig
            {
                Character = character, Movement = move, Interaction = interaction, Footsteps = steps, Camera = cam,
                Body = body, Capsule = capsule, World = w,
            };
        });
    }

    /// <summary>A box whose top face is at <paramref name="top"/>, on the floor layer unless told.</summary>
    public static BoxCollider Floor(GameWorld w, float top, Vector3 center, Vector3 size, int? layer = null, string name = "Floor") => w.Build(() =>
    {
        var go = new GameObject(name) { Layer = layer ?? FloorLayer };
        // Only X and Z of center count; the height comes from top. Ceiling at height 1.2 passes
        // top 1.4 with thickness 0.2, so the box centers at 1.3 and its underside is at 1.2.
        go.Transform.Position = new Vector3(center.X, top - size.Y / 2f, center.Z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    });

    public static BoxCollider Ground(GameWorld w, float top = 0f) => Floor(w, top, Vector3.Zero, new Vector3(60, 1, 60));

    /// <summary>A slab on the obstacle layer whose underside is <paramref name="height"/> above the ground.</summary>
    public static BoxCollider Ceiling(GameWorld w, float height) => Floor(w, height + 0.2f, Vector3.Zero, new Vector3(6, 0.2f, 6), ObstacleLayer, "Ceiling");

    public void Press(KeyCode key) { Input.Press(key); World.Step(1, Dt); }
    public void Release(KeyCode key) { Input.Release(key); World.Step(1, Dt); }
    /// <summary>
    /// Takes two frames, 0.04 s in all: one sees the key down, the next sees it up.
    /// </summary>
    public void Tap(KeyCode key) { Press(key); Release(key); }
}
