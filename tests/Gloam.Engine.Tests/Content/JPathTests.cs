/*
 * Checks that a JPath prints its steps in order, wherever Fixed() is called, and that paths grown
 * from a common start stay independent. The theory runs a small step language against the path and
 * builds the expected text beside it; the fact branches twice from one fixed path.
 */
using Gloam.Engine.Content;

namespace Gloam.Engine.Tests.Content;

public class JPathTests
{
    // Steps: ".name" adds a member, "[3]" an index, "|" takes Fixed() there.
    [Theory]
    [InlineData("$", "")]
    [InlineData("$.objects", "")]
    [InlineData("$", ".objects[0]")]
    [InlineData("$", ".objects[0].components[1]._speed")]
    [InlineData("$", ".objects[0].children[2].components[1]._steps[0].Mover")]
    [InlineData("$.objects", "|[0].children|[2].components|[1]._steps|[0].Mover[12].x")]
    [InlineData("$", ".a|.b|.c|.d|.e.f.g.h.i.j.k")]
    [InlineData("$", ".a.b.c.d.e|.f.g.h.i|.j.k.l.m.n.o.p.q.r")]
    public void Path_prints_every_step_in_order_wherever_it_was_fixed(string start, string steps)
    {
        var path = (JPath)start;
        var expected = start;
        var i = 0;
        while (i < steps.Length)
        {
            // Starts one past the delimiter, since the scan stops on delimiters and would
            // otherwise cut an empty step. For ".objects[0]" the first pass takes ".objects" and
            // the next takes "[0]", whose inner "0" is parsed as the index.
            var end = i + 1;
            while (end < steps.Length && steps[end] is not ('.' or '[' or '|')) end++;
            var step = steps[i..end];
            // Nothing is added to the expected text here, so Fixed() must leave the printed path
            // unchanged.
            if (step == "|") path = path.Fixed();
            else
            {
                path = step[0] == '.' ? path.Member(step[1..]) : path.Index(int.Parse(step[1..^1], System.Globalization.CultureInfo.InvariantCulture));
                expected += step;
            }
            i = end;
        }

        Assert.Equal(expected, path.ToString());
    }

    [Fact]
    public void Paths_that_share_a_start_do_not_see_each_others_steps()
    {
        var list = ((JPath)"$").Member("objects").Index(4).Member("components").Fixed();
        var first = list.Index(0).Member("_target");
        var second = list.Index(1).Member("_steps").Index(2).Member("Delay").Index(0);

        Assert.Equal("$.objects[4].components[0]._target", first.ToString());
        Assert.Equal("$.objects[4].components[1]._steps[2].Delay[0]", second.ToString());
        // Checked after both branches have grown, to show that extending them left their common
        // start alone.
        Assert.Equal("$.objects[4].components", list.ToString());
    }
}
