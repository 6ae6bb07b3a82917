/*
 * Registers a build callback with the scene list; when it runs, it sets the lighting, lays out the
 * blocks, then makes the figure, the player and the game screen. Small helpers create the objects,
 * and Fields.Set fills component fields by name, so a renamed field must be renamed in these
 * strings too. Layer names tie the parts together: the blocks' layers decide which of the player's
 * floor, headroom and pointing rays can hit them. The key on the table and the key in the hands
 * share one ObjectData, and the touch controls carry the names InputManager asks for.
 */
using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Game.Hunters;
using Gloam.Game.Localization;
using Gloam.Game.Objects;
using Gloam.Game.UI;

namespace Gloam.Game.Player;

/// <summary>
/// A sandbox scene for the player, built in code: a lawn with a wooden deck, a low crawlway to crouch
/// under, stone stairs up to a ledge, a table with a key to pick up and hold, and a figure that shows the
/// procedural animation. The game screen carries the aimed object's name, the crouch indicator, the
/// inventory view and, in touch mode, the on-screen controls. Open it with --scene PlayerSandbox.
/// </summary>
public static class PlayerSandbox
{
    public const string SceneName = "PlayerSandbox";
    public const string KeyUniqueName = "sandbox_key";
    public const string KeyNameKey = "sandboxKeyName";
    public const int ItemSlots = 4;

    /// <summary>Adds the scene to the scene list (once); returns its build index.</summary>
    public static int Register(SceneManager scenes) => scenes.AddScene(SceneName, Build);

    /// <summary>The key's item data, registered at "IntObjects/sandbox_key" so saved inventories find it.</summary>
    public static ObjectData KeyData()
    {
        // Looks the item up before creating it, so a scene built again takes the registered
        // instance instead of making a second one. The path must stay the same for the load and
        // the registration, or each build would miss and register anew.
        var path = ObjectData.ResourceFolder + KeyUniqueName;
        var data = Resources.Load<ObjectData>(path);
        if (data is not null) return data;
        data = new ObjectData(KeyUniqueName, KeyNameKey);
        Runtime.Current.Resources.Register(path, data);
        return data;
    }

    /// <summary>
    /// The item data must exist before the table key and the player are made, because both are
    /// given that same instance.
    /// </summary>
    public static void Build(Scene scene)
    {
        // The parameter is there to fit the callback AddScene takes. The objects below are created
        // by name and parent, without being handed a scene.
        _ = scene;
        RenderSettings.AmbientIntensity = 0.6f;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogDensity = 0.03f;
        RenderSettings.FogColor = new Color(0.08f, 0.09f, 0.12f);

        var sun = new GameObject("Moon");
        sun.Transform.Rotation = Rotation.Euler(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(0.7f, 0.75f, 0.9f);
        light.Intensity = 0.8f;

        var grass = Mat("Grass", new Color(0.18f, 0.3f, 0.14f));
        var wood = Mat("Wood", new Color(0.45f, 0.3f, 0.18f));
        var stone = Mat("Stone", new Color(0.45f, 0.45f, 0.48f));
        var dark = Mat("Beam", new Color(0.2f, 0.17f, 0.15f));

        // Centred at -0.5 with a height of 1, the lawn has its top at y = 0, the height at which
        // the player and the figure are placed.
        Block("Lawn", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), grass, "Floor", FootstepSurfaceType.Grass);
        // The deck's top is at 0.05 + 0.1 / 2 = 0.1, a low step the player climbs by floor
        // sampling, since it is on the Floor layer.
        Block("Deck", new Vector3(7, 0.05f, 4), new Vector3(6, 0.1f, 8), wood, "Floor", FootstepSurfaceType.Wood);

        // Crawlway: the slab's underside is 1.2 m up, too low to stand.
        Block("CrawlwayRoof", new Vector3(-5, 1.3f, 5), new Vector3(3, 0.2f, 5), dark, "Obstacle");
        // The walls stand at x = -6.6 and -3.4 and are 0.2 thick, so their inner faces are at -6.5
        // and -3.5. That is exactly the roof's 3 m width, and both wall and roof tops end at 1.4.
        Block("CrawlwayWallL", new Vector3(-6.6f, 0.7f, 5), new Vector3(0.2f, 1.4f, 5), dark, "Obstacle");
        Block("CrawlwayWallR", new Vector3(-3.4f, 0.7f, 5), new Vector3(0.2f, 1.4f, 5), dark, "Obstacle");

        // Stairs of 0.25 m up to a platform 1 m high whose far edge is a ledge.
        for (int i = 0; i < 4; i++)
        {
            // The centre is half the height, so each stair is a solid block standing on y = 0. For
            // i = 2 the top is 0.75 and the centre 0.375; the last stair reaches 1, level with the
            // platform.
            var top = 0.25f * (i + 1);
            Block("Stair" + i, new Vector3(0, top / 2f, 10 + i), new Vector3(3, top, 1), stone, "Floor", FootstepSurfaceType.Stone);
        }
        Block("Platform", new Vector3(0, 0.5f, 16), new Vector3(3, 1, 4), stone, "Floor", FootstepSurfaceType.Stone);

        // The table is an obstacle, not floor: the floor rays ignore it, while the pointing ray
        // stops at it, so nothing can be picked up through it.
        Block("Table", new Vector3(2.5f, 0.4f, 2), new Vector3(1.2f, 0.8f, 0.8f), wood, "Obstacle");
        var keyData = KeyData();
        // The key spans 0.82 to 0.90 in height, just clear of the table top at 0.8. PickableObject
        // goes on the same object as the collider because the pointing code reads the component
        // from the hit collider's own object, not from a parent.
        var key = Block("Key", new Vector3(2.5f, 0.86f, 2), new Vector3(0.25f, 0.08f, 0.12f), Mat("Brass", new Color(0.85f, 0.7f, 0.25f)), "Interactive");
        var pickable = key.GameObject.AddComponent<PickableObject>();
        Fields.Set(pickable, "_data", keyData);
        Fields.Set(pickable, "_selfInitialization", true);

        Figure(new Vector3(-3, 0, 12));
        var player = Player(new Vector3(0, 0, -3), keyData);
        GameScreen(player);
    }

    private static Material Mat(string name, Color colour) => new(name) { Color = colour };

    /// <summary>
    /// Size goes into the scale of a parentless object, so centre and size are in world units, and
    /// the mesh and box collider share them. A block without a surface, such as the table or the
    /// crawlway, gets no FootstepSurface.
    /// </summary>
    private static BoxCollider Block(string name, Vector3 centre, Vector3 size, Material material, string layer, FootstepSurfaceType? surface = null)
    {
        var go = new GameObject(name) { Layer = Layers.NameToLayer(layer) };
        go.Transform.Position = centre;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshRenderer>().Mesh = Mesh.Cube;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        var box = go.AddComponent<BoxCollider>();
        if (surface is { } type) Fields.Set(go.AddComponent<FootstepSurface>(), "_type", type);
        return box;
    }

    /// <summary>
    /// Head and arms hang from the body joint and follow it, while the legs hang from the root and
    /// do not. The body spans 0.85 to 1.55; the legs pivot at 0.85 and are 0.85 long, so the feet
    /// touch the ground. No part gets a collider, so rays and the player pass through.
    /// </summary>
    private static void Figure(Vector3 at)
    {
        var root = new GameObject("Scarecrow");
        root.Transform.Position = at;
        root.Transform.Rotation = Rotation.Euler(0, 150, 0);
        var anim = root.AddComponent<Animator>();
        var wrapper = root.AddComponent<AnimatorController>();
        Fields.Set(wrapper, "_idleParam", "Idle");
        Fields.Set(wrapper, "_standingParamName", "Standing");
        // These names must match the parameter names given to the wrapper just above.
        anim.SetBool("Idle", true);
        anim.SetBool("Standing", true);
        var cloth = Mat("Cloth", new Color(0.35f, 0.28f, 0.2f));
        var body = Part("Body", root.Transform, new Vector3(0, 1.2f, 0), new Vector3(0.5f, 0.7f, 0.3f), cloth);
        var head = Part("Head", body, new Vector3(0, 0.55f, 0), new Vector3(0.3f, 0.3f, 0.3f), Mat("Sack", new Color(0.7f, 0.6f, 0.4f)), Mesh.Sphere);
        var leftArm = Part("LeftArm", body, new Vector3(-0.35f, 0.3f, 0), new Vector3(0.12f, 0.6f, 0.12f), cloth, pivotDown: true);
        var rightArm = Part("RightArm", body, new Vector3(0.35f, 0.3f, 0), new Vector3(0.12f, 0.6f, 0.12f), cloth, pivotDown: true);
        var leftLeg = Part("LeftLeg", root.Transform, new Vector3(-0.13f, 0.85f, 0), new Vector3(0.15f, 0.85f, 0.15f), cloth, pivotDown: true);
        var rightLeg = Part("RightLeg", root.Transform, new Vector3(0.13f, 0.85f, 0), new Vector3(0.15f, 0.85f, 0.15f), cloth, pivotDown: true);
        var motion = root.AddComponent<ProceduralMotion>();
        Fields.Set(motion, "_body", body);
        Fields.Set(motion, "_head", head);
        Fields.Set(motion, "_leftArm", leftArm);
        Fields.Set(motion, "_rightArm", rightArm);
        Fields.Set(motion, "_leftLeg", leftLeg);
        Fields.Set(motion, "_rightLeg", rightLeg);
    }

    // A joint at the given place; with pivotDown its visible box hangs below the joint, so it swings like a limb.
    private static Transform Part(string name, Transform parent, Vector3 local, Vector3 size, Material material, Mesh? mesh = null, bool pivotDown = false)
    {
        // The joint keeps a scale of 1 and the size goes on a child shape; otherwise the body's
        // size would stretch the head and arms parented to it. An arm 0.6 long has its shape
        // centred at -0.3, so it reaches from the joint down to -0.6 and turns about its upper
        // end.
        var joint = new GameObject(name, parent).Transform;
        joint.LocalPosition = local;
        var shape = new GameObject(name + "Shape", joint).Transform;
        shape.LocalPosition = pivotDown ? new Vector3(0, -size.Y / 2f, 0) : Vector3.Zero;
        shape.LocalScale = size;
        var r = shape.GameObject.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Mesh.Cube;
        r.SharedMaterial = material;
        return joint;
    }

    private static Character Player(Vector3 at, ObjectData keyData)
    {
        var go = new GameObject("Player") { Layer = Layers.NameToLayer("Player") };
        go.Transform.Position = at;
        // With height 1.8 and centre 0.9 the capsule's bottom is at the object's origin, the point
        // the floor snap places. CanStand adds 0.9 + 1.8 / 2 and so looks 1.8 upwards.
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var body = go.AddComponent<Rigidbody>();
        // MovementController adds up gravity itself and writes it into the velocity; the body's
        // own gravity would come on top of that. Frozen rotation keeps collisions from tipping the
        // capsule over.
        body.UseGravity = false;
        body.FreezeRotation = true;
        var character = go.AddComponent<Character>();
        var floorMask = LayerMask.GetMask("Floor");
        var move = go.AddComponent<MovementController>();
        // The other speeds derive from this one and the default rates: crouching gives 3 * 0.5 =
        // 1.5 and sprinting 3 * 3 * 0.5 = 4.5.
        Fields.Set(move, "_standingMoveSpeed", 3f);
        Fields.Set(move, "_groundCheck", floorMask);
        // Obstacle has to be included for the crawlway roof to count: its underside at 1.2 lies
        // within the 1.8 headroom ray, so ToggleCrouch keeps the player crouched there.
        Fields.Set(move, "_standObstacleCheck", LayerMask.GetMask("Floor", "Obstacle"));
        var interaction = go.AddComponent<InteractiveController>();
        Fields.Set(interaction, "_maxDistance", 2.5f);
        // Obstacle is in the mask so that walls and the table block the view of what lies behind
        // them. Hitting one finds no InteractiveObject, which clears the prompt. Floor is left
        // out, so floor blocks do not stop this ray.
        Fields.Set(interaction, "_interactiveMask", LayerMask.GetMask("Interactive", "Obstacle"));

        var feet = new GameObject("Feet", go.Transform);
        feet.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var source = new GameObject("FootstepAudio", go.Transform).AddComponent<AudioSource>();
        var steps = go.AddComponent<FootstepController>();
        Fields.Set(steps, "_stepLength", 1.4f);
        Fields.Set(steps, "_dummyRaycastPosition", feet.Transform);
        Fields.Set(steps, "_rayLength", 1f);
        Fields.Set(steps, "_surfaceLayerMask", floorMask);
        Fields.Set(steps, "_footstepAudioSource", source);
        // These entries match the surface types given to the blocks in Build; a block with a new
        // type needs an entry here as well.
        Fields.Set(steps, "_footstepSounds", new[]
        {
            Sounds(FootstepSurfaceType.Grass), Sounds(FootstepSurfaceType.Wood), Sounds(FootstepSurfaceType.Stone),
        });

        var camGo = new GameObject("PlayerCamera", go.Transform) { Tag = Camera.MainCameraTag };
        // MovementController takes this local height as the standing eye height, so crouching
        // lowers the camera to 1.6 * 0.5 = 0.8.
        camGo.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        camGo.AddComponent<Camera>().FieldOfView = 65f;
        var cam = camGo.AddComponent<FirstPersonCamera>();
        Fields.Set(cam, "_horizontalSpeed", 60f);
        Fields.Set(cam, "_verticalSpeed", 60f);
        // Mouse down (or a finger dragged down) looks down.
        Fields.Set(cam, "_inverseY", true);
        // Stopping short of straight up or down leaves the view a horizontal part, which movement
        // needs: it flattens the forward vector and gets zero from a vertical one.
        Fields.Set(cam, "_verticalRotationMin", -80f);
        Fields.Set(cam, "_verticalRotationMax", 80f);
        Fields.Set(cam, "_standaloneMouseLookMultiplier", 1f);

        // The key as held: low on the right of the view.
        var held = new GameObject("KeyInHands", camGo.Transform);
        held.Transform.LocalPosition = new Vector3(0.3f, -0.25f, 0.5f);
        held.Transform.LocalRotation = Rotation.Euler(10, -30, 0);
        held.Transform.LocalScale = new Vector3(0.25f, 0.08f, 0.12f);
        var heldRenderer = held.AddComponent<MeshRenderer>();
        heldRenderer.Mesh = Mesh.Cube;
        heldRenderer.SharedMaterial = Mat("BrassHeld", new Color(0.85f, 0.7f, 0.25f));
        var view = held.AddComponent<ObjectDummyView>();
        Fields.Set(view, "_data", keyData);
        // Hidden at first because the player starts with empty hands.
        held.SetActive(false);
        Fields.Set(go.AddComponent<ObjectsViewManager>(), "_views", new[] { view });
        return character;
    }

    // Clips come from the content folder; without one (tests, tools) the steps are silent.
    private static SurfaceSound Sounds(FootstepSurfaceType type)
    {
        var clips = new List<AudioClip>();
        if (AudioSystem.Current.ContentRoot is not null)
        {
            for (int i = 1; i <= 3; i++)
            {
                // Grass, for example, asks for grass_1.wav to grass_3.wav. A clip that does not
                // load is skipped, so the array may be shorter than three or empty, but not null.
                var clip = AudioClip.Load($"sounds/footsteps/{type.ToString().ToLowerInvariant()}_{i}.wav");
                if (clip is not null) clips.Add(clip);
            }
        }
        return new SurfaceSound { SurfaceType = type, Clips = clips.ToArray() };
    }

    private static void GameScreen(Character player)
    {
        _ = player;
        var canvas = UiBuilder.Canvas("UI");
        var manager = canvas.GameObject.AddComponent<ManagerUI>();
        var gameRect = UiBuilder.Rect(canvas, "GamePanel").Stretch();
        var panel = gameRect.GameObject.AddComponent<GamePanel>();
        Fields.Set(panel, "_name", ManagerUI.GamePanelName);
        Fields.Set(manager, "_panels", new PanelUI[] { panel });

        var touch = UiBuilder.Rect(gameRect, "TouchControls").Stretch();
        // The input mode is read once, when this object wakes, so touch mode must be chosen before
        // then; switching later neither shows nor hides these controls.
        touch.GameObject.AddComponent<TouchControlsVisibility>();
        UiBuilder.Touchpad(touch, InputManager.DefaultLookTouchpadName);
        UiBuilder.Joystick(touch, InputManager.DefaultMoveJoystickName).RectTransform.Place(new Vector2(0, 0), new Vector2(300, 300), new Vector2(60, 60), Vector2.Zero);
        // The button's object name doubles as the name passed to InputManager.GetButtonDown, so it
        // must be the constant and not the translated label.
        AddTouchButton(touch, InputManager.InteractButton, "gameInteract", new Vector2(-60, 260));
        AddTouchButton(touch, InputManager.CrouchButton, "gameCrouch", new Vector2(-260, 60));
        AddTouchButton(touch, InputManager.InventoryButton, "gameInventory", new Vector2(-260, 260));
        var sprint = AddTouchButton(touch, InputManager.SprintButton, "gameSprint", new Vector2(-60, 60));

        UiBuilder.Image(gameRect, "Crosshair", new Color(1, 1, 1, 0.7f), raycastTarget: false).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(6, 6));
        var name = UiBuilder.Text(gameRect, "ObjectName", "", alignment: TextAnchor.MiddleCenter);
        name.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 50), new Vector2(0, -60));
        name.GameObject.SetActive(false);
        var interact = UiBuilder.Text(gameRect, "InteractHint", LocalizationManager.GetText("gamePromptInteract"), alignment: TextAnchor.MiddleCenter);
        interact.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 40), new Vector2(0, -105));
        interact.GameObject.SetActive(false);
        var crouchIcon = UiBuilder.Text(gameRect, "CrouchIcon", LocalizationManager.GetText("gameCrouch"), alignment: TextAnchor.MiddleLeft);
        crouchIcon.RectTransform.Place(new Vector2(0, 1), new Vector2(300, 50), new Vector2(40, -40));
        crouchIcon.GameObject.SetActive(false);
        var notice = UiBuilder.Text(gameRect, "FlashbackNotice", "", alignment: TextAnchor.MiddleCenter);
        notice.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(900, 80), new Vector2(0, -120));
        notice.GameObject.SetActive(false);

        var view = Inventory(gameRect);
        // Starts fully transparent and takes no raycasts, so although it covers the whole panel it
        // does not catch clicks meant for the controls.
        var blackout = UiBuilder.Image(gameRect, "Blackout", new Color(0, 0, 0, 0), raycastTarget: false);
        blackout.RectTransform.Stretch();

        Fields.Set(panel, "_inventoryView", view);
        Fields.Set(panel, "_objectNameTextField", name);
        Fields.Set(panel, "_interactButton", interact.GameObject);
        Fields.Set(panel, "_crouchIcon", crouchIcon.GameObject);
        Fields.Set(panel, "_flashbackNoticeText", notice);
        Fields.Set(panel, "_blackoutImage", blackout);
        Fields.Set(panel, "_sprintButton", sprint.GameObject);
        // The button is found by its object name among the direct children of the touch root; if
        // it is absent, the panel's icon is set to null.
        var crouchImage = touch.Transform.Find(InputManager.CrouchButton)?.GameObject.GetComponent<Image>();
        Fields.Set(panel, "_crouchButtonIcon", crouchImage);
    }

    private static TouchButton AddTouchButton(Component parent, string name, string labelKey, Vector2 fromBottomRight)
    {
        var b = UiBuilder.TouchButton(parent, name, LocalizationManager.GetText(labelKey));
        // Anchor and pivot are both the bottom right corner, so the offset runs from screen corner
        // to button corner: negative x moves left, positive y up. At a size of 180, offsets 200
        // apart leave a gap of 20.
        b.RectTransform.Place(new Vector2(1, 0), new Vector2(180, 180), fromBottomRight, new Vector2(1, 0));
        return b;
    }

    private static InventoryViewManager Inventory(RectTransform gameRect)
    {
        var root = UiBuilder.Rect(gameRect, "Inventory").Stretch();
        var view = root.GameObject.AddComponent<InventoryViewManager>();
        var open = UiBuilder.Button(root, "InventoryButton", LocalizationManager.GetText("gameInventory"));
        open.RectTransform.Place(new Vector2(1, 1), new Vector2(260, 70), new Vector2(-40, -40));
        var glow = UiBuilder.Image(open, "Glow", new Color(1f, 0.85f, 0.3f, 0.35f), raycastTarget: false);
        glow.RectTransform.Stretch(-6, -6, -6, -6);
        glow.GameObject.SetActive(false);
        var highlighter = open.GameObject.AddComponent<Highlighter>();
        Fields.Set(highlighter, "_highlightImage", glow.GameObject);

        var itemsPanel = UiBuilder.Panel(root, "ItemsPanel");
        // Four slots give a width of 4 * 130 + 140 = 660. The row's margins of 10 and 130 leave
        // 520, or 130 per slot, and the wider margin holds the close button, which takes 100 plus
        // its 15 offset.
        itemsPanel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(ItemSlots * 130 + 140, 150), new Vector2(0, 40), new Vector2(0.5f, 0));
        var row = UiBuilder.Row(itemsPanel, "Slots");
        row.RectTransform.Stretch(10, 130, 10, 10);
        var slots = new InventoryItem[ItemSlots];
        for (int i = 0; i < ItemSlots; i++)
        {
            var background = UiBuilder.Image(row, "Slot" + i, new Color(1, 1, 1, 10f / 255f)).WithLayout(120, 120);
            background.GameObject.AddComponent<Button>();
            var icon = UiBuilder.Image(background, "Icon", new Color(0.85f, 0.7f, 0.25f), raycastTarget: false);
            icon.RectTransform.Stretch(25, 25, 45, 45);
            slots[i] = background.GameObject.AddComponent<InventoryItem>();
            Fields.Set(slots[i], "_icon", icon);
            Fields.Set(slots[i], "_background", background);
        }
        var close = UiBuilder.Button(itemsPanel, "Close", "X");
        close.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(100, 100), new Vector2(-15, 0), new Vector2(1, 0.5f));
        var free = UiBuilder.Button(root, "FreeHands", LocalizationManager.GetText("gameFreeHands"));
        free.RectTransform.Place(new Vector2(1, 1), new Vector2(260, 70), new Vector2(-40, -120));
        // The manager is looked up at click time, not captured here, and a click does nothing
        // while there is no manager or game panel.
        free.OnClick.AddListener(() => ManagerUI.Instance?.GamePnl?.OnFreeHandsButtonClicked());
        itemsPanel.GameObject.SetActive(false);

        var artefactsPanel = UiBuilder.Panel(root, "ArtefactsPanel");
        artefactsPanel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(400, 130), new Vector2(0, 210), new Vector2(0.5f, 0));
        var artefactIcon = UiBuilder.Image(artefactsPanel, "Artefact0", new Color(0.8f, 0.8f, 1f, 0f), raycastTarget: false);
        artefactIcon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var artefact = artefactIcon.GameObject.AddComponent<InventoryArtefact>();
        Fields.Set(artefact, "_icon", artefactIcon);
        artefactsPanel.GameObject.SetActive(false);

        Fields.Set(view, "_inventoryPanel", itemsPanel.GameObject);
        Fields.Set(view, "_artefactsPanel", artefactsPanel.GameObject);
        Fields.Set(view, "_inventoryButton", open);
        Fields.Set(view, "_closeButton", close);
        // The view gets one entry per slot built above, so changing ItemSlots resizes the array,
        // the row and the panel together.
        Fields.Set(view, "_items", slots);
        Fields.Set(view, "_artefacts", new[] { artefact });
        Fields.Set(view, "_inventoryButtonHighlighter", highlighter);
        return view;
    }
}
