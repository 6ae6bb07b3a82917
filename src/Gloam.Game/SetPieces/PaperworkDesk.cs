using System.Collections;
using Gloam.Game.Actions;
using Gloam.Game.Player;

namespace Gloam.Game.SetPieces;

/// <summary>
/// The paperwork desk: two parts of three sheets. A sheet slides in; once it is in place the interact
/// button shows and a press brings the stamp down; the stamped sheet slides out and the next comes. The
/// first part ends with a scripted action; each stamp of the second part plays one of its own. While the
/// desk runs the player cannot interact with anything else. On the desktop the interact key counts as
/// the interact button.
/// </summary>
public sealed class StampWorkspaceManager : Behaviour
{
    public const int PART_SHEETS_COUNT = 3;

    [SerializeField] private Stamp? _stamp;
    [SerializeField] private PaperSheetsController? _paperSheetsController;
    [SerializeField] private MyAction? _firstPartEndAction;
    [SerializeField] private MyAction[] _secondPartActions = Array.Empty<MyAction>();

    private bool _isActive;
    private bool _canStamp;
    private bool _subscribed;
    private long _lastPressFrame = -1;
    private Action<PaperSheet>? _onSheetReady;
    private Action<int>? _onSheetDone;
    private Action? _onStampDone;
    private Action? _onInteract;

    public bool IsActive => _isActive;
    public bool CanStamp => _canStamp;

    protected override void OnEnable()
    {
        _onInteract ??= OnInteractButton;
        InputManager.InteractButtonDownEvent += _onInteract;
    }

    protected override void OnDisable() => InputManager.InteractButtonDownEvent -= _onInteract;

    protected override void Update()
    {
        // The on-screen button raises the facade's event; the desktop key only reaches the player's interaction.
        if (!InputManager.UseTouchControls && InputManager.GetButtonDown(InputManager.InteractButton)) OnInteractButton();
    }

    public void StartFirstPart()
    {
        if (_paperSheetsController is null || _stamp is null)
        {
            Log.Error("Stamp workspace " + Name + " has no sheets controller or stamp.");
            return;
        }
        if (IgnoredWhileRunning()) return;
        _isActive = true;
        _canStamp = false;
        Character.Instance?.DisableInteractions(true);
        GameScreen.Panel?.ShowInteractButton(false);
        if (!_subscribed)
        {
            _onSheetReady ??= OnSheetReady;
            _onSheetDone ??= OnSheetDone;
            _onStampDone ??= OnStampDone;
            _paperSheetsController.SheetReadyEvent += _onSheetReady;
            _paperSheetsController.SheetDoneEvent += _onSheetDone;
            _stamp.StampDoneEvent += _onStampDone;
            _subscribed = true;
        }
        _paperSheetsController.InNextSheet();
    }

    public void StartSecondPart()
    {
        if (_paperSheetsController is null || IgnoredWhileRunning()) return;
        _isActive = true;
        _paperSheetsController.InNextSheet();
    }

    // A second start while sheets are moving would bring the next sheet in over the one on the desk.
    private bool IgnoredWhileRunning()
    {
        if (!_isActive) return false;
        Log.Warning("Stamp workspace " + Name + " is already running a part; the new start is ignored.");
        return true;
    }

    private void OnInteractButton()
    {
        // The key and the button may both report one press.
        if (_lastPressFrame == Time.FrameCount) return;
        _lastPressFrame = Time.FrameCount;
        if (!_isActive || !_canStamp || _stamp is null) return;
        _stamp.DoStamp();
        _canStamp = false;
        GameScreen.Panel?.ShowInteractButton(false);
    }

    private void OnSheetReady(PaperSheet sheet)
    {
        _canStamp = true;
        GameScreen.Panel?.ShowInteractButton(true);
    }

    private void OnStampDone()
    {
        var index = _paperSheetsController!.OnStampDone();
        if (index <= 2) return;
        var k = index - PART_SHEETS_COUNT;
        if (k < _secondPartActions.Length) _secondPartActions[k]?.PlayAction();
    }

    private void OnSheetDone(int index)
    {
        if (index == 2 * PART_SHEETS_COUNT - 1) EndSecondPart();
        else if (index == PART_SHEETS_COUNT - 1) EndFirstPart();
        else _paperSheetsController!.InNextSheet();
    }

    private void EndFirstPart()
    {
        _isActive = false;
        _firstPartEndAction?.PlayAction();
    }

    private void EndSecondPart()
    {
        _isActive = false;
        Character.Instance?.DisableInteractions(false);
        if (!_subscribed) return;
        _paperSheetsController!.SheetReadyEvent -= _onSheetReady;
        _paperSheetsController.SheetDoneEvent -= _onSheetDone;
        _stamp!.StampDoneEvent -= _onStampDone;
        _subscribed = false;
    }
}

/// <summary>Brings the desk's sheets in and out along their spline ways, one at a time, in order.</summary>
public sealed class PaperSheetsController : Behaviour
{
    public event Action<PaperSheet>? SheetReadyEvent;
    public event Action<int>? SheetDoneEvent;

    [SerializeField] private SplineWay? _inWay;
    [SerializeField] private SplineWay? _outWay;
    [SerializeField] private PaperSheet[] _sheets = Array.Empty<PaperSheet>();
    [SerializeField] private float _outSheetDelaySec = 0.5f;
    [SerializeField] private SoundAction? _paperSound;

    private int _currentSheetIndex = -1;
    private PaperSheet? _activeSheet;
    private Action? _onReady;
    private Action? _onDone;

    public int CurrentSheetIndex => _currentSheetIndex;
    public PaperSheet? ActiveSheet => _activeSheet;

    public void InNextSheet()
    {
        _currentSheetIndex++;
        if (_currentSheetIndex >= _sheets.Length)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Sheets index {0} out of range. Sheets count: {1}.", _currentSheetIndex, _sheets.Length));
            return;
        }
        _activeSheet = _sheets[_currentSheetIndex];
        var agent = _activeSheet.WayAgent;
        if (agent is null)
        {
            Log.Error("Paper sheet " + _activeSheet.Name + " has no spline agent.");
            return;
        }
        _onReady ??= PaperSheetReady;
        agent.StopEvent += _onReady;
        agent.SetWay(_inWay);
        agent.StartWay();
    }

    private void PaperSheetReady()
    {
        _activeSheet!.WayAgent!.StopEvent -= _onReady;
        SheetReadyEvent?.Invoke(_activeSheet);
        _paperSound?.PlayAction();
    }

    public int OnStampDone()
    {
        _activeSheet?.ShowStampImage();
        StartRoutine(OutSheetWaitRoutine(_currentSheetIndex == StampWorkspaceManager.PART_SHEETS_COUNT ? 2f : 0f));
        return _currentSheetIndex;
    }

    private IEnumerator OutSheetWaitRoutine(float additionalDelay)
    {
        if (additionalDelay > 0f) yield return new WaitForSeconds(additionalDelay);
        yield return new WaitForSeconds(_outSheetDelaySec);
        OutSheet();
    }

    private void OutSheet()
    {
        var agent = _activeSheet?.WayAgent;
        if (agent is null) return;
        _onDone ??= PaperSheetDone;
        agent.StopEvent += _onDone;
        agent.SetWay(_outWay);
        agent.StartWay();
    }

    private void PaperSheetDone()
    {
        _activeSheet!.WayAgent!.StopEvent -= _onDone;
        SheetDoneEvent?.Invoke(_currentSheetIndex);
        _paperSound?.PlayAction();
    }
}

/// <summary>A sheet of the desk: shows the stamp mark once stamped and, after travelling out, rests a little higher than the sheets before it.</summary>
public sealed class PaperSheet : Behaviour
{
    [SerializeField] private GameObject? _stampImage;
    [SerializeField] private float _finalOffsetY;

    private SplineAgent? _wayAgent;
    private Action? _onWayDone;

    public SplineAgent? WayAgent => _wayAgent ??= GetComponent<SplineAgent>();

    public bool IsStamped => _stampImage is not null && _stampImage.ActiveSelf;

    public void ShowStampImage()
    {
        _stampImage?.SetActive(true);
        var agent = WayAgent;
        if (agent is null) return;
        _onWayDone ??= OnWayDone;
        agent.StopEvent += _onWayDone;
    }

    private void OnWayDone()
    {
        WayAgent!.StopEvent -= _onWayDone;
        Transform.Position += new Vector3(0f, _finalOffsetY, 0f);
    }
}

/// <summary>The desk's stamp: comes down along one way, announces the landing and goes back up along another.</summary>
public sealed class Stamp : Behaviour
{
    public event Action? StampDoneEvent;

    [SerializeField] private SplineWay? _inWay;
    [SerializeField] private SplineWay? _outWay;
    [SerializeField] private SoundAction? _stampSound;

    private SplineAgent? _splineAgent;
    private bool _isInUse;
    private Action? _onDone;
    private Action? _onReady;

    public bool IsInUse => _isInUse;

    private SplineAgent? Agent => _splineAgent ??= GetComponent<SplineAgent>();

    public void DoStamp()
    {
        if (_isInUse) return;
        var agent = Agent;
        if (agent is null)
        {
            Log.Error("Stamp " + Name + " has no spline agent.");
            return;
        }
        _isInUse = true;
        _onDone ??= OnStampDone;
        agent.StopEvent += _onDone;
        agent.SetWay(_inWay);
        agent.StartWay();
    }

    private void OnStampDone()
    {
        var agent = Agent!;
        agent.StopEvent -= _onDone;
        _onReady ??= OnStampReady;
        agent.StopEvent += _onReady;
        agent.SetWay(_outWay);
        agent.StartWay();
        StampDoneEvent?.Invoke();
        _stampSound?.PlayAction();
    }

    private void OnStampReady()
    {
        Agent!.StopEvent -= _onReady;
        _isInUse = false;
    }
}
