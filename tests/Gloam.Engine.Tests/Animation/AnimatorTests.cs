/*
 * Checks Animator as a store of named bools, floats and triggers, and ProceduralMotion as the
 * component that turns those values into movement. The first tests use a bare Animator. The later
 * ones get a small figure from BuildFigure, set parameters on its Animator, step the TestWorld and
 * read the local positions and rotations that result. Poses follow only as frames pass, so the
 * step counts matter; 60 steps make one second.
 */
using System.Numerics;
using Gloam.Engine.Animation;

namespace Gloam.Engine.Tests.Animation;

public class AnimatorTests
{
    [Fact]
    public void Parameters_read_back_by_name_or_hash_and_unset_ones_read_as_false()
    {
        using var w = new TestWorld();
        var anim = w.Build(() => new GameObject("A").AddComponent<Animator>());
        anim.SetBool("Walk", true);
        anim.SetFloat("Speed", 2.5f);
        Assert.True(anim.GetBool(Animator.StringToHash("Walk")));
        Assert.Equal(2.5f, anim.GetFloat("Speed"));
        Assert.False(anim.GetBool("Run"));
        // Asked after GetBool read the same name, so this also shows that reading an unset
        // parameter does not create it.
        Assert.False(anim.HasParameter("Run"));
        anim.SetBool(Animator.StringToHash("Walk"), false);
        Assert.False(anim.GetBool("Walk"));
    }

    [Fact]
    public void Bools_named_to_start_true_are_set_when_the_controller_is_created()
    {
        using var w = new TestWorld();
        var anim = w.Build(() =>
        {
            var a = new GameObject("A").AddComponent<Animator>();
            // The list is filled in after AddComponent returns but still inside Build, so the
            // Animator has to read it later than its own construction for this to pass.
            Fields.Set(a, "_startBools", new[] { "Idle", "Sit" });
            return a;
        });
        Assert.True(anim.GetBool("Idle") && anim.GetBool("Sit"));
        Assert.False(anim.GetBool("Walk"));
    }

    [Fact]
    public void Hash_of_a_name_is_stable_and_tells_near_names_apart()
    {
        Assert.Equal(Animator.StringToHash("Idle"), Animator.StringToHash("Idle"));
        // Names differ by case and by trailing space, so a misspelt parameter name is a different
        // parameter.
        Assert.NotEqual(Animator.StringToHash("Idle"), Animator.StringToHash("idle"));
        Assert.NotEqual(Animator.StringToHash("Walk"), Animator.StringToHash("Walk "));
    }

    [Fact]
    public void Trigger_stays_set_until_consumed_once_or_reset()
    {
        using var w = new TestWorld();
        var anim = w.Build(() => new GameObject("A").AddComponent<Animator>());
        var curse = Animator.StringToHash("Curse");
        anim.SetTrigger("Curse");
        // Frames alone must not clear a trigger; it waits for a reader, however late.
        w.Step(5);
        Assert.True(anim.IsTriggerSet(curse));
        Assert.True(anim.ConsumeTrigger(curse));
        Assert.False(anim.ConsumeTrigger(curse));
        anim.SetTrigger("Curse");
        anim.ResetTrigger("Curse");
        Assert.False(anim.IsTriggerSet(curse));
    }

    [Fact]
    public void Version_changes_only_when_a_value_changes()
    {
        using var w = new TestWorld();
        var anim = w.Build(() => new GameObject("A").AddComponent<Animator>());
        anim.SetBool("Walk", true);
        // The number itself does not matter, only whether it moves, so a reader can compare it to
        // notice changes.
        var v = anim.Version;
        anim.SetBool("Walk", true);
        Assert.Equal(v, anim.Version);
        anim.SetBool("Walk", false);
        Assert.NotEqual(v, anim.Version);
    }

    private sealed class Figure
    {
        public required Animator Anim;
        public required ProceduralMotion Motion;
        public required Transform Body, LeftLeg, LeftArm, Head;
    }

    /// <summary>
    /// Arms and head hang from the body while the legs hang from the root, so lowering the body
    /// carries the arms and head along but leaves the legs. The body rests at height 1, which the
    /// rest and crouch tests rely on. The parts are assigned by field name, so these strings must
    /// match the fields of ProceduralMotion.
    /// </summary>
    private static Figure BuildFigure(TestWorld w, params string[] gestures) => w.Build(() =>
    {
        var root = new GameObject("Hunter");
        var anim = root.AddComponent<Animator>();
        var body = new GameObject("Body", root.Transform).Transform;
        body.LocalPosition = new Vector3(0, 1, 0);
        var head = new GameObject("Head", body).Transform;
        var leftArm = new GameObject("LeftArm", body).Transform;
        var rightArm = new GameObject("RightArm", body).Transform;
        var leftLeg = new GameObject("LeftLeg", root.Transform).Transform;
        var rightLeg = new GameObject("RightLeg", root.Transform).Transform;
        var motion = root.AddComponent<ProceduralMotion>();
        Fields.Set(motion, "_body", body);
        Fields.Set(motion, "_head", head);
        Fields.Set(motion, "_leftArm", leftArm);
        Fields.Set(motion, "_rightArm", rightArm);
        Fields.Set(motion, "_leftLeg", leftLeg);
        Fields.Set(motion, "_rightLeg", rightLeg);
        Fields.Set(motion, "_gestureTriggers", gestures);
        return new Figure { Anim = anim, Motion = motion, Body = body, LeftLeg = leftLeg, LeftArm = leftArm, Head = head };
    });

    [Fact]
    public void Figure_without_parameters_holds_its_rest_pose()
    {
        using var w = new TestWorld();
        var f = BuildFigure(w);
        w.Step(30);
        Assert.Equal(new Vector3(0, 1, 0), f.Body.LocalPosition);
        Assert.Equal(0f, Rotation.Angle(Quaternion.Identity, f.LeftLeg.LocalRotation), 3);
    }

    [Fact]
    public void Walking_swings_the_legs_back_and_forth_and_stopping_brings_them_back()
    {
        using var w = new TestWorld();
        var f = BuildFigure(w);
        f.Anim.SetBool("Walk", true);
        // The leg passes through its rest angle during each swing, so a single frame could read
        // near zero; the largest angle over one second shows the swing's real reach.
        float maxAngle = 0f;
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            maxAngle = MathF.Max(maxAngle, Rotation.Angle(Quaternion.Identity, f.LeftLeg.LocalRotation));
        }
        Assert.True(f.Motion.WalkWeight > 0.99f);
        // Angles are in degrees; the upper bound catches a swing that is too wide as well as one
        // that is missing.
        Assert.InRange(maxAngle, 20f, 31f);
        f.Anim.SetBool("Walk", false);
        // Two seconds leave time for the walk to blend out before the leg is compared with its
        // rest angle.
        w.Step(120);
        Assert.True(Rotation.Angle(Quaternion.Identity, f.LeftLeg.LocalRotation) < 1f);
    }

    [Fact]
    public void Crouching_lowers_the_body_by_the_crouch_depth_once_blended_in()
    {
        using var w = new TestWorld();
        var f = BuildFigure(w);
        f.Anim.SetBool("Crouch", true);
        // Two frames in, the body must have left 1 but not yet reached 0.6, which tells a blend
        // from a jump.
        w.Step(2);
        var early = f.Body.LocalPosition.Y;
        w.Step(120);
        Assert.True(early > 0.6f && early < 1f, $"blending, not a jump: {early}");
        // Rest height 1 less a crouch depth of 0.4.
        Assert.Equal(0.6f, f.Body.LocalPosition.Y, 2);
    }

    [Fact]
    public void Listed_trigger_raises_the_arms_for_the_gesture_time_and_other_triggers_are_left_alone()
    {
        using var w = new TestWorld();
        var f = BuildFigure(w, "Curse");
        // Hit is not in the figure's gesture list, so the motion must neither play it nor consume
        // it, leaving it for some other reader.
        f.Anim.SetTrigger("Hit");
        w.Step(10);
        Assert.False(f.Motion.IsGesturing);
        Assert.True(f.Anim.IsTriggerSet("Hit"));

        f.Anim.SetTrigger("Curse");
        w.Step(36); // 0.6 s: the middle of the 1.2 s gesture
        Assert.True(f.Motion.IsGesturing);
        Assert.True(Rotation.Angle(Quaternion.Identity, f.LeftArm.LocalRotation) > 140f);
        // 36 + 40 = 76 steps, about 1.27 s, just past the end of the 1.2 s gesture, so the arms
        // must already be down.
        w.Step(40);
        Assert.False(f.Motion.IsGesturing);
        Assert.True(Rotation.Angle(Quaternion.Identity, f.LeftArm.LocalRotation) < 1f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_speed_that_is_not_a_finite_number_is_refused_and_the_figure_keeps_walking(float speed)
    {
        using var w = new TestWorld();
        var f = BuildFigure(w);
        f.Anim.SetBool("Walk", true);
        w.Step(10);
        f.Anim.Speed = speed;
        Assert.Equal(1f, f.Anim.Speed);
        // Taken after the bad speed was offered, so the later comparison proves the legs still
        // move and did not merely stay finite.
        var before = f.LeftLeg.LocalRotation;
        w.Step(10);
        var q = f.LeftLeg.LocalRotation;
        // A NaN or an infinity in one component makes the whole sum non-finite, so one check
        // covers all four.
        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W), $"{q}");
        Assert.True(float.IsFinite(f.Body.LocalPosition.Y), $"{f.Body.LocalPosition}");
        Assert.NotEqual(before, q);
        // Exactly one error may name this Animator: the refusal is reported once, not again on
        // each of the ten frames.
        Assert.Single(w.Log.Errors, e => e.Contains("Animator 'Hunter'", StringComparison.Ordinal));
    }
}
