/*
 * Builds the yard that hunter tests run in and returns its pieces as one kit. Build lays out the
 * floor, player, waypoints, graves and capture sequence, passes them to CreateHunter for wiring,
 * then registers the hunter with a HuntersManager. AddHunter goes through the same CreateHunter
 * and shares the player, waypoints and tape of the first hunter. Because the capture sequences and
 * actions write to that one list, a test can assert the order of plays across objects. Wall and
 * PlacePlayer change the scene after it is built.
 */
using Gloam.Engine.Animation;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Game.Tests.SceneStates;

namespace Gloam.Game.Tests.Hunters;

/// <summary>A capture sequence that only writes "name play" to a tape.</summary>
public sealed class TapeTimeline : Gloam.Game.Cutscenes.TimelinePlayer
{
    public List<string>? Tape;

    /// <summary>
    /// The base Play is not called, so the tape entry is the whole effect; with no tape set,
    /// nothing happens.
    /// </summary>
    public override void Play() => Tape?.Add(Name + " play");
}

/// <summary>
/// A walkable yard with a hunter at the origin looking along +Z (eyes 1.6 m up) and a player whose body
/// parts are sphere triggers at the given heights. Occluders are solid boxes on the ray mask.
/// </summary>
internal sealed class HunterKit
{
    /// <summary>
    /// Holds the layer of the player's body parts and the default layer of Wall. Floor and Hunter
    /// are left out, so neither the ground nor a hunter's own layer can stop a sight ray.
    /// </summary>
    public static readonly LayerMask RayMask = LayerMask.GetMask("PlayerVision", "Obstacle");

    public required GameWorld World { get; init; }
    public required Hunter Hunter { get; init; }
    public required HunterLookController Look { get; init; }
    public required HunterMovementController Movement { get; init; }
    public required NavMeshAgent Agent { get; init; }
    public required Animator Animator { get; init; }
    public required Prey Prey { get; init; }
    public required Transform[] Waypoints { get; init; }
    /// <summary>What the capture sequence, the graves' blasts and the no-graves action played, in order.</summary>
    public required List<string> Played { get; init; }

    /// <summary>
    /// The bare type name without its namespace, or null while the hunter has no current state.
    /// </summary>
    public string? StateName => Hunter.CurrentState?.GetType().Name;

    /// <summary>
    /// The last part is level with the hunter's eyes at 1.6 m, so a wall lower than that leaves it
    /// in view on level ground.
    /// </summary>
    public static readonly float[] ThreeParts = { 0.4f, 1.2f, 1.6f };

    /// <summary>
    /// By default the player stands 30 m off, well beyond the 10 m detection distance, so a test
    /// that needs a sighting must pass a nearer position or call PlacePlayer. A null crouchFactor
    /// leaves the controller's field untouched instead of writing a value.
    /// </summary>
    public static HunterKit Build(GameWorld w, Vector3? player = null, float[]? parts = null, float viewAngle = 60f,
        float distance = 10f, float? crouchFactor = 0.5f, PreyDetectionThreshold[]? thresholds = null,
        Vector3[]? waypoints = null, bool startDeactivated = true, bool startIdle = false, bool babka = false,
        int graves = 0, bool eyes = true, bool floor = true, bool character = true)
    {
        // Only null picks the default; an empty array is kept and gives a player with no body
        // parts to see.
        parts ??= ThreeParts;
        waypoints ??= new[] { new Vector3(0, 0, 12), new Vector3(12, 0, 12), new Vector3(12, 0, -12), new Vector3(0, 0, -12) };
        var tape = new List<string>();
        var kit = w.Build(() =>
        {
            if (floor)
            {
                var ground = new GameObject("Floor") { Layer = Layers.NameToLayer("Floor") };
                // A box 1 m thick centred at -0.5 has its top face at y = 0, the height at which
                // the hunter, waypoints and graves are placed. It reaches 30 m from the origin
                // along X and Z, so the default patrol corners at 12 m lie well inside.
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
                ground.AddComponent<NavMeshSurface>();
            }

            var playerGo = new GameObject("Player");
            playerGo.Transform.Position = player ?? new Vector3(0, 0, 30);
            // Filled in the order of the heights given, so index i of the vision colliders belongs
            // to parts[i].
            var colliders = new Collider[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                var part = new GameObject("Part" + i, playerGo.Transform) { Layer = Layers.NameToLayer("PlayerVision") };
                part.Transform.LocalPosition = new Vector3(0, parts[i], 0);
                var sphere = part.AddComponent<SphereCollider>();
                sphere.Radius = 0.15f;
                sphere.IsTrigger = true;
                colliders[i] = sphere;
            }
            if (character) playerGo.AddComponent<Character>();
            var prey = playerGo.AddComponent<Prey>();
            Fields.Set(prey, "_visionColliders", colliders);

            var points = new Transform[waypoints.Length];
            for (int i = 0; i < waypoints.Length; i++)
            {
                var p = new GameObject("Waypoint" + i);
                p.Transform.Position = waypoints[i];
                points[i] = p.Transform;
            }

            var capture = new GameObject("CaptureTimeline").AddComponent<TapeTimeline>();
            capture.Tape = tape;
            var noGraves = new GameObject("NoGraves").AddComponent<TapeAction>();
            noGraves.Tape = tape;
            var graveList = new Grave[graves];
            for (int i = 0; i < graves; i++)
            {
                var g = new GameObject("Grave" + i);
                // Graves line up along -X, 4 m apart: x is -6, -10, -14 for the first three. The
                // stand is 1.5 m towards -Z, which puts the first standing point at (-6, 0, 4.5).
                g.Transform.Position = new Vector3(-6 - 4 * i, 0, 6);
                var stand = new GameObject("Stand", g.Transform);
                stand.Transform.LocalPosition = new Vector3(0, 0, -1.5f);
                var grave = g.AddComponent<Grave>();
                grave.StandingPoint = stand.Transform;
                var blast = g.AddComponent<TapeAction>();
                blast.Tape = tape;
                Fields.Set(grave, "_explosionAction", blast);
                graveList[i] = grave;
            }

            // A child of the player, so the capture pose moves along with PlacePlayer. It sits 1 m
            // on the player's +Z side; AddHunter uses the -Z side, which keeps the two poses
            // apart.
            var capturePose = new GameObject("CapturePose", playerGo.Transform);
            capturePose.Transform.LocalPosition = new Vector3(0, 0, 1f);
            var (hunter, look, movement, agent, animator) = CreateHunter("Hunter", Vector3.Zero, capture, capturePose.Transform, points, graveList,
                noGraves, viewAngle, distance, crouchFactor, thresholds, eyes, startDeactivated, startIdle, babka);

            var manager = new GameObject("Hunters").AddComponent<HuntersManager>();
            // The manager gets this one hunter; AddHunter does not extend the array, so a test
            // that needs the manager to know a second hunter must set the field itself.
            Fields.Set(manager, "_hunters", new[] { hunter });

            return new HunterKit
            {
                World = w, Hunter = hunter, Look = look, Movement = movement, Agent = agent, Animator = animator,
                Prey = prey, Waypoints = points, Played = tape,
            };
        });
        return kit;
    }

    /// <summary>
    /// Wires one hunter through its private fields, as a scene would. Both Build and AddHunter come
    /// through here, so a changed speed, angle or parameter name affects the first hunter and added
    /// ones alike.
    /// </summary>
    private static (Hunter, HunterLookController, HunterMovementController, NavMeshAgent, Animator) CreateHunter(string name, Vector3 position,
        Gloam.Game.Cutscenes.TimelinePlayer capture, Transform capturePose, Transform[] points, Grave[] graveList, MyAction noGraves,
        float viewAngle, float distance, float? crouchFactor, PreyDetectionThreshold[]? thresholds, bool eyes, bool startDeactivated,
        bool startIdle, bool babka)
    {
        var go = new GameObject(name) { Layer = Layers.NameToLayer("Hunter") };
        go.Transform.Position = position;
        var animator = go.AddComponent<Animator>();
        var anim = go.AddComponent<AnimatorController>();
        Fields.Set(anim, "_walkParamName", "Walk");
        Fields.Set(anim, "_runParamName", "Run");
        Fields.Set(anim, "_standingParamName", "Standing");
        Fields.Set(anim, "_idleParam", "Idle");
        var agent = go.AddComponent<NavMeshAgent>();
        agent.StoppingDistance = 0.2f;
        agent.Acceleration = 20f;
        agent.AngularSpeed = 720f;
        var look = go.AddComponent<HunterLookController>();
        // Without eyes the ray origin is never assigned, which lets a test cover a hunter lacking
        // that reference.
        if (eyes)
        {
            var eyesGo = new GameObject("Eyes", go.Transform);
            eyesGo.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            Fields.Set(look, "_detectionRaycastOrigin", eyesGo.Transform);
        }
        Fields.Set(look, "_raycastMask", RayMask);
        Fields.Set(look, "_viewAngle", viewAngle);
        Fields.Set(look, "_detectionDistance", distance);
        // The pattern matches any non-null number, 0 included, so an explicit zero is written
        // while null skips the assignment.
        if (crouchFactor is { } factor) Fields.Set(look, "_crouchDetectionFactor", factor);
        // Null becomes an empty array, meaning no distance bands rather than a missing list.
        Fields.Set(look, "_detectionThresholds", thresholds ?? Array.Empty<PreyDetectionThreshold>());
        var movement = go.AddComponent<HunterMovementController>();
        Fields.Set(movement, "_walkSpeed", 1.5f);
        Fields.Set(movement, "_runSpeed", 4f);
        Fields.Set(movement, "_wanderingAngleLimit", 60f);
        Fields.Set(movement, "_wanderingRadius", 3f);
        Fields.Set(movement, "_waypoints", points);
        Fields.Set(movement, "_graves", graveList);
        Fields.Set(movement, "_noGravesLeftAction", noGraves);
        Fields.Set(movement, "_capturePreyTransformDummy", capturePose);
        go.AddComponent<HunterStateController>();
        var hunter = go.AddComponent<Hunter>();
        Fields.Set(hunter, "_preyCaptureTimeline", capture);
        Fields.Set(hunter, "_startDeactivated", startDeactivated);
        Fields.Set(hunter, "_startIdle", startIdle);
        Fields.Set(hunter, "_isBabka", babka);
        return (hunter, look, movement, agent, animator);
    }

    /// <summary>A second hunter on the same patrol, awake, with its own capture sequence (played as "NAMECapture play").</summary>
    public Hunter AddHunter(string name, Vector3 position, float viewAngle = 60f) =>
        World.Build(() =>
        {
            // A capture sequence of its own gives this hunter a distinct name on the shared tape,
            // so its capture can be told from the first hunter's.
            var capture = new GameObject(name + "Capture").AddComponent<TapeTimeline>();
            capture.Tape = Played;
            var pose = new GameObject(name + "Pose", Prey.Transform);
            pose.Transform.LocalPosition = new Vector3(0, 0, -1f);
            var noGraves = new GameObject(name + "NoGraves").AddComponent<TapeAction>();
            noGraves.Tape = Played;
            // The fixed arguments are a 10 m range, a crouch factor of 0.5, no bands, eyes
            // present, and false for starting deactivated, starting idle and babka. The grave list
            // is empty, so Build's graves belong to the first hunter alone.
            var (hunter, _, _, agent, _) = CreateHunter(name, position, capture, pose.Transform, Waypoints, Array.Empty<Grave>(), noGraves,
                viewAngle, 10f, 0.5f, null, true, false, false, false);
            // Copied from the live agent, so a stopping distance that a test changed on the first
            // hunter before this call carries over.
            agent.StoppingDistance = Agent.StoppingDistance;
            return hunter;
        });

    /// <summary>A solid box on the ray mask, centred at (x, height/2, z).</summary>
    public void Wall(float z, float height, float x = 0f, float width = 4f, string layer = "Obstacle", float depth = 0.1f) =>
        World.Build(() =>
        {
            var go = new GameObject("Wall") { Layer = Layers.NameToLayer(layer) };
            // Raising the centre by half the height stands the box on y = 0: a 1.4 m wall is
            // centred at 0.7 and its top is at 1.4.
            go.Transform.Position = new Vector3(x, height / 2f, z);
            go.AddComponent<BoxCollider>().Size = new Vector3(width, height, depth);
            return go;
        });

    public void PlacePlayer(Vector3 p) => Prey.Transform.Position = p;
}
