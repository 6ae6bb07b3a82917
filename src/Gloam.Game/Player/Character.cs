using Gloam.Game.Objects;

namespace Gloam.Game.Player;

/// <summary>
/// The player: the hub every other subsystem addresses. Each frame of a running game it reads the named
/// buttons (interact and inventory always; crouch and sprint only while movement is enabled) and turns the
/// movement axes into the movement controller's intent; each physics step it moves the body.
/// </summary>
public sealed class Character : Behaviour
{
    private const string TireMark = "Tire";

    [SerializeField] private ObjectsViewManager? _viewManager;
    [SerializeField] private MovementController? _movement;
    [SerializeField] private InteractiveController? _intControl;
    [SerializeField] private FootstepController? _footsteps;
    private bool _isMovementDisabled;

    /// <summary>The live player: set when the component is created, null once it is destroyed.</summary>
    public static Character? Instance => SceneInstance<Character>.Slot.Instance;

    public ObjectsViewManager? ObjViewManager => _viewManager ??= GetComponent<ObjectsViewManager>();
    public MovementController? Movement => _movement ??= GetComponent<MovementController>();
    public InteractiveController? IntController => _intControl ??= GetComponent<InteractiveController>();
    public FootstepController? Footsteps => _footsteps ??= GetComponent<FootstepController>();

    public bool IsMovementDisabled => _isMovementDisabled;

    /// <summary>World position of the camera's eyes; the player's origin when there is no camera.</summary>
    public Vector3 EyesPosition => FirstPersonCamera.Instance is { } cam && Obj.IsAlive(cam) ? cam.CamTransform.Position : Transform.Position;

    protected override void Awake() => SceneInstance<Character>.Of(Runtime).Set(this);

    protected override void Update()
    {
        if (Time.TimeScale <= 0f)
        {
            UpdatePaused();
            return;
        }
        if (InputManager.GetButtonDown(InputManager.InteractButton)) IntController?.Interact();
        if (InputManager.GetButtonDown(InputManager.InventoryButton)) GameScreen.Panel?.ToggleInventoryPanel();
        if (_isMovementDisabled) return;

        var movement = Movement;
        if (movement is null) return;
        if (InputManager.GetButtonDown(InputManager.CrouchButton))
        {
            var isCrouch = movement.ToggleCrouch();
            GameScreen.Panel?.ShowCrouchIcon(isCrouch);
        }
        if (InputManager.GetButtonDown(InputManager.SprintButton))
        {
            var wasCrouch = movement.IsCrouch;
            movement.SetSprint(true);
            // Sprint stands the player up; the indicator must follow or it shows a crouch that is over.
            if (wasCrouch) GameScreen.Panel?.ShowCrouchIcon(false);
        }
        else if (InputManager.GetButtonUp(InputManager.SprintButton)) movement.SetSprint(false);

        movement.SetMoveIntent(InputManager.GetAxis());
    }

    // The pause screen or an ad is up: the keys must not act on the world behind it. Letting go of sprint
    // still counts, so a run does not outlast the pause, and the intent follows the keys for the resume.
    private void UpdatePaused()
    {
        if (_isMovementDisabled) return;
        var movement = Movement;
        if (movement is null) return;
        if (InputManager.GetButtonUp(InputManager.SprintButton)) movement.SetSprint(false);
        movement.SetMoveIntent(InputManager.GetAxis());
    }

    protected override void FixedUpdate()
    {
        // The steps walk with the intent the last Update read; input is read once per frame only.
        if (_isMovementDisabled) return;
        Movement?.HandleNormalPhysics();
    }

    /// <summary>Stops movement input and the body (it turns kinematic) and step counting; crouch is kept.</summary>
    public void DisableMovement(bool disable)
    {
        _isMovementDisabled = disable;
        Movement?.DisableMovement(disable);
        Footsteps?.Disable(disable);
    }

    /// <summary>Stops the interaction ray; disabling also drops the pointed object and hides its prompt.</summary>
    public void DisableInteractions(bool disable) => IntController?.Disable(disable);

    public void SetEyesPosition(float eyesHeight) => Movement?.SetEyesPosition(eyesHeight);

    /// <summary>
    /// The body's rotation turned by the camera's yaw: the way the player faces. Saved in checkpoints, so the
    /// restored body (whose camera starts looking straight ahead) faces the same way.
    /// </summary>
    public Quaternion ViewRotation
    {
        get
        {
            var cam = FirstPersonCamera.Instance;
            var yaw = cam is not null && Obj.IsAlive(cam) ? cam.RotationY : 0f;
            return Quaternion.Normalize(Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        }
    }

    /// <summary>Places the player at once (a restored checkpoint).</summary>
    public void SetTransform(Vector3 position, Quaternion rotation)
    {
        // A damaged checkpoint may hold no rotation at all: it would leave the view and the walk without a
        // direction, so the player keeps the way he faces.
        var turn = rotation.LengthSquared() > 1e-8f ? Quaternion.Normalize(rotation) : Transform.Rotation;
        Transform.SetPositionAndRotation(position, turn);
    }

    /// <summary>Caught by a hunter: no movement, no interactions, and standing even under a low ceiling.</summary>
    public void OnCaptured()
    {
        DisableMovement(true);
        DisableInteractions(true);
        Movement?.SetCrouch(false);
    }

    /// <summary>
    /// Takes a pickable object: adds its data to the inventory, holds it, hides the hand views and
    /// returns the hand view of the same name for the object to fly into (null when there is none).
    /// </summary>
    public ObjectDummyView? OnPickupObject(InteractiveObject intObject)
    {
        var data = intObject.Info;
        if (data is null) return null;
        InventoryManager.OnPickUpObject(data);
        SetInHands(data);
        GameScreen.Panel?.ShowPickedUp(data);
        var views = ObjViewManager;
        if (views is null) return null;
        views.HideAll();
        return views.GetObjectView(data.Name);
    }

    /// <summary>Holds an item and shows its hand view.</summary>
    public void SetObjectInHands(ObjectData objectInfo)
    {
        SetInHands(objectInfo);
        ObjViewManager?.ShowObjectView(objectInfo.Name);
    }

    public void FreeHands()
    {
        SetInHands(null);
        ObjViewManager?.HideAll();
    }

    /// <summary>
    /// Removes an item from the inventory, emptying the hands first when it is the held one (any tyre
    /// counts as the held tyre).
    /// </summary>
    public void RemoveInventoryItem(ObjectData objectData)
    {
        var held = IntController?.ObjectInHands ?? InventoryManager.GetItemInHands();
        if (held is not null)
        {
            var bothTires = held.UniqueName.Contains(TireMark, StringComparison.Ordinal)
                            && objectData.UniqueName.Contains(TireMark, StringComparison.Ordinal);
            if (bothTires || held.UniqueName == objectData.UniqueName)
            {
                var panel = GameScreen.Panel;
                if (panel is not null) panel.OnFreeHandsButtonClicked();
                else FreeHands();
            }
        }
        InventoryManager.OnRemoveObject(objectData);
    }

    // Without an interaction controller the inventory still learns what is held.
    private void SetInHands(ObjectData? data)
    {
        var controller = IntController;
        if (controller is not null) controller.SetInHands(data);
        else if (data is null) InventoryManager.FreeHands();
        else InventoryManager.SetItemInHands(data);
    }
}
