/*
 * Checks that a routine whose waits are already over cannot keep the scheduler inside one frame
 * for ever. The routine counts its own steps, so the test can bound how many ran at the start and
 * how many ran in the frames after. A short run of finished waits must still pass without a pause
 * or an error.
 */
using System.Collections;
using Gloam.Engine;

namespace Gloam.Engine.Tests.Core;

public class SpinningRoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    private sealed class Done : IRoutineWait
    {
        public bool IsDone => true;
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    /// <summary>
    /// The count sits in a one-element array because an iterator cannot take a ref parameter. The
    /// wait is a delegate so that each turn can get a fresh child; an enumerator that has ended
    /// would not start again.
    /// </summary>
    private static IEnumerator Spin(Func<object> wait, int[] count)
    {
        while (true)
        {
            count[0]++;
            yield return wait();
        }
    }

    public static TheoryData<string> Waits => new() { "finished wait", "empty child" };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_that_never_really_waits_gives_the_frame_back_and_goes_on_next_frame(string kind)
    {
        using var w = new TestWorld();
        var host = w.Build(() => new GameObject("Spinner").AddComponent<Host>());
        var count = new int[1];
        var done = new Done();
        Func<object> wait = kind == "finished wait" ? () => done : () => Empty();

        host.StartRoutine(Spin(wait, count));
        var first = count[0];
        Assert.InRange(first, 1, RoutineScheduler.MaxStepsAtOnce + 1);
        w.Step(3);
        Assert.True(count[0] > first, "it stopped instead of going on");
        Assert.InRange(count[0], first, first + 3 * (RoutineScheduler.MaxStepsAtOnce + 1));
        Assert.Single(w.Log.Errors, e => e.Contains("'Spinner'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_that_yields_a_few_finished_waits_runs_through_them_in_one_go()
    {
        using var w = new TestWorld();
        var host = w.Build(() => new GameObject("H").AddComponent<Host>());
        var log = new List<int>();
        IEnumerator Few()
        {
            for (int i = 0; i < 100; i++)
            {
                log.Add(i);
                yield return new Done();
            }
        }
        host.StartRoutine(Few());
        Assert.Equal(100, log.Count);
        Assert.Empty(w.Log.Errors);
    }
}
