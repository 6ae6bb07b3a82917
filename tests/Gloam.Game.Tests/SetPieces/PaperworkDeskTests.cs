/*
 * Works the stamping desk from the player's side: start a part, wait until the desk accepts a
 * stamp, press the key, and watch sheets, actions and the interaction lock. The constructor builds
 * the whole scene for each test, with six sheets, one stamp and the ways they travel along. The
 * first part uses sheets 0 to 2 and then plays its end action; the second normally carries on with
 * 3 to 5 and plays one action per stamp. The sheet index runs on across both parts, so the order
 * in which they are started matters.
 */
using Gloam.Engine.Input;
using Gloam.Game.Tests.Actions;

namespace Gloam.Game.Tests.SetPieces;

public sealed class PaperworkDeskTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly ScriptedInputDevice _input;
    private StampWorkspaceManager _desk = null!;
    private PaperSheetsController _sheets = null!;
    private TimedTestAction _firstPartEnd = null!;
    private TimedTestAction[] _secondPart = null!;
    private Character _player = null!;

    public PaperworkDeskTests()
    {
        // The cast throws if the world was set up with another kind of input device, which would
        // fail each test here at construction.
        _input = (ScriptedInputDevice)_world.Runtime.Input.Device;
        Build();
    }

    public void Dispose() => _world.Dispose();

    private void Build()
    {
        _firstPartEnd = _world.Timed("FirstEnd");
        _secondPart = Enumerable.Range(0, 3).Select(i => _world.Timed("Second" + i)).ToArray();
        _world.Build(() =>
        {
            var player = new GameObject("Player");
            player.AddComponent<InteractiveController>();
            _player = player.AddComponent<Character>();
            // Makes a way whose waypoints are children of its own object and share one animation
            // time. The ways below have a single point each, the place where the sheet or stamp
            // should end up.
            SplineWay Way(string name, float time, params Vector3[] points)
            {
                var go = new GameObject(name);
                var way = go.AddComponent<SplineWay>();
                Fields.Set(way, "_waypoints", points.Select((p, i) =>
                {
                    var g = new GameObject("P" + i, go.Transform);
                    g.Transform.Position = p;
                    var w = g.AddComponent<SplineWaypoint>();
                    Fields.Set(w, "_animTime", time);
                    Fields.Set(w, "_isOnlyMove", true);
                    return w;
                }).ToArray());
                return way;
            }
            var inWay = Way("In", 0.2f, new Vector3(0, 1, 0));
            var outWay = Way("Out", 0.2f, new Vector3(1, 1, 0));
            var sheets = new PaperSheet[6];
            for (int i = 0; i < 6; i++)
            {
                var go = new GameObject("Sheet" + i);
                // Sheets wait at x = -1, are stamped at x = 0 and leave for x = 1, so x alone
                // tells how far one has come.
                go.Transform.Position = new Vector3(-1, 1, 0);
                go.AddComponent<SplineAgent>();
                var mark = new GameObject("Mark", go.Transform);
                mark.SetActive(false);
                sheets[i] = go.AddComponent<PaperSheet>();
                Fields.Set(sheets[i], "_stampImage", mark);
                // Lifts each sheet by 0.01 more than the one before, so that finished sheets stack
                // instead of sharing one height.
                Fields.Set(sheets[i], "_finalOffsetY", 0.01f * i);
            }
            var controllerGo = new GameObject("Sheets");
            _sheets = controllerGo.AddComponent<PaperSheetsController>();
            Fields.Set(_sheets, "_inWay", inWay);
            Fields.Set(_sheets, "_outWay", outWay);
            Fields.Set(_sheets, "_sheets", sheets);
            var stampGo = new GameObject("Stamp");
            stampGo.AddComponent<SplineAgent>();
            var stamp = stampGo.AddComponent<Stamp>();
            Fields.Set(stamp, "_inWay", Way("Down", 0.1f, new Vector3(0, 1.05f, 0)));
            Fields.Set(stamp, "_outWay", Way("Up", 0.1f, new Vector3(0, 1.3f, 0)));
            _desk = new GameObject("Desk").AddComponent<StampWorkspaceManager>();
            Fields.Set(_desk, "_stamp", stamp);
            Fields.Set(_desk, "_paperSheetsController", _sheets);
            Fields.Set(_desk, "_firstPartEndAction", _firstPartEnd);
            Fields.Set(_desk, "_secondPartActions", _secondPart.Cast<MyAction>().ToArray());
            // Build expects a function with a result; this value is not used, since the fields
            // already hold what the tests need.
            return 0;
        });
    }

    /// <summary>
    /// Key down and key up each get a frame of their own. Without the second step, two calls in a
    /// row could look like one long press.
    /// </summary>
    private void PressInteract()
    {
        _input.Press(KeyCode.E);
        _world.Step();
        _input.Release(KeyCode.E);
        _world.Step();
    }

    /// <summary>
    /// Needs a running part. It returns as soon as the sheet is marked, before that sheet has left,
    /// so callers can act while it is on its way out.
    /// </summary>
    private void StampWhenReady()
    {
        _world.StepUntil(() => _desk.CanStamp, 300);
        PressInteract();
        PressInteract(); // ignored: the stamp is travelling
        _world.StepUntil(() => _sheets.ActiveSheet!.IsStamped, 100);
    }

    [Fact]
    public void The_first_part_takes_three_stamps_then_its_end_action_and_no_fourth_sheet_until_the_second_part()
    {
        _world.Step();
        _desk.StartFirstPart();
        Assert.Equal(0, _sheets.CurrentSheetIndex);
        Assert.True(_player.IntController!.IsDisabled);
        for (int i = 0; i < 3; i++) StampWhenReady();
        _world.StepUntil(() => _firstPartEnd.PlayCount == 1, 300);
        Assert.False(_desk.IsActive);
        // Gives a wrongly started fourth sheet time to show; the index must still be 2.
        _world.Step(120);
        Assert.Equal(2, _sheets.CurrentSheetIndex);
        Assert.True(_player.IntController!.IsDisabled, "Interaction stays locked between the parts.");
        Assert.All(_secondPart, a => Assert.Equal(0, a.PlayCount));
        // The way out ends at y = 1 and sheet 2 adds 0.01 * 2, hence 1.02.
        Assert.Equal(new Vector3(1, 1.02f, 0), _sheets.ActiveSheet!.Transform.Position);
    }

    [Fact]
    public void Each_stamp_of_the_second_part_plays_its_own_action_and_after_the_sixth_the_desk_lets_go()
    {
        _world.Step();
        _desk.StartFirstPart();
        for (int i = 0; i < 3; i++) StampWhenReady();
        _world.StepUntil(() => _firstPartEnd.PlayCount == 1, 300);
        _desk.StartSecondPart();
        StampWhenReady();
        // Checked straight after the stamp, so the action has to start by the time the sheet is
        // marked, not once it has left.
        Assert.Equal(new[] { 1, 0, 0 }, _secondPart.Select(a => a.PlayCount));
        StampWhenReady();
        Assert.Equal(new[] { 1, 1, 0 }, _secondPart.Select(a => a.PlayCount));
        StampWhenReady();
        Assert.Equal(new[] { 1, 1, 1 }, _secondPart.Select(a => a.PlayCount));
        // The lock set by the first part is lifted only after the sixth sheet, so its release
        // marks the end of the second part.
        _world.StepUntil(() => !_player.IntController!.IsDisabled, 400);
        Assert.False(_desk.IsActive);
        // With the desk finished, a further press must neither stamp nor replay an action.
        PressInteract();
        Assert.Equal(new[] { 1, 1, 1 }, _secondPart.Select(a => a.PlayCount));
        Assert.Equal(5, _sheets.CurrentSheetIndex);
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void Starting_a_part_again_while_one_runs_is_ignored_and_the_running_part_ends_as_usual()
    {
        _world.Step();
        _desk.StartFirstPart();
        _desk.StartFirstPart();
        _desk.StartSecondPart();
        Assert.Equal(0, _sheets.CurrentSheetIndex);
        StampWhenReady();
        _desk.StartSecondPart(); // while the stamped sheet is on its way out
        for (int i = 0; i < 2; i++) StampWhenReady();
        _world.StepUntil(() => _firstPartEnd.PlayCount == 1, 300);
        _world.Step(60);

        Assert.Equal(2, _sheets.CurrentSheetIndex);
        Assert.Equal(1, _firstPartEnd.PlayCount);
        Assert.All(_secondPart, a => Assert.Equal(0, a.PlayCount));
        // One warning for each refused start: two right after the first part began and one during
        // the sheet's exit.
        Assert.Equal(3, _world.Log.Warnings.Count(w => w.Contains("already running", StringComparison.Ordinal)));
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void More_sheets_asked_for_than_there_are_is_reported_with_the_index_and_count()
    {
        _world.Step();
        // The first call brings in sheet 0, so the sixth reaches index 5 and the seventh moves on
        // to 6, one past the end. The index stays there after the error is logged.
        for (int i = 0; i < 7; i++) _sheets.InNextSheet();
        Assert.Equal(new[] { "Sheets index 6 out of range. Sheets count: 6." }, _world.Log.Errors);
        Assert.Equal(6, _sheets.CurrentSheetIndex);
    }

    [Fact]
    public void A_desk_action_with_its_part_left_unset_starts_the_second_part()
    {
        var action = _world.Add<StampWorkspaceAction>("Desk action", ("_stampWorkspaceManager", _desk));
        _world.Step();
        action.PlayAction();
        Assert.True(_desk.IsActive);
        // The second part takes the next sheet in line rather than jumping to the fourth, so on a
        // fresh desk it begins at 0.
        Assert.Equal(0, _sheets.CurrentSheetIndex);
        Assert.False(_player.IntController!.IsDisabled, "Only the first part locks the player's interaction.");
    }
}
