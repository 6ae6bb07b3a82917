/*
 * Checks that AnimatorController passes bools and triggers on to the Animator of its own
 * GameObject and hands back the parameter names set in its private fields. Figure builds such an
 * object with all five names filled in; the tests then assert on the Animator's state or on the
 * wrapper's properties.
 */
using Gloam.Engine.Animation;

namespace Gloam.Game.Tests.Hunters;

public class AnimatorControllerTests
{
    private static (AnimatorController wrapper, Animator animator) Figure(GameWorld w) => w.Build(() =>
    {
        var go = new GameObject("Hunter");
        var wrapper = go.AddComponent<AnimatorController>();
        Fields.Set(wrapper, "_walkParamName", "IsWalking");
        Fields.Set(wrapper, "_runParamName", "IsRunning");
        Fields.Set(wrapper, "_standingParamName", "LookAround");
        Fields.Set(wrapper, "_idleParam", "Idle");
        Fields.Set(wrapper, "_sitParamName", "Sit");
        // Added after the wrapper: it is found when first needed, not when the wrapper is created.
        var animator = go.AddComponent<Animator>();
        return (wrapper, animator);
    });

    [Fact]
    public void Bools_and_triggers_reach_the_animation_controller_on_the_same_object()
    {
        using var w = new GameWorld();
        var (wrapper, animator) = Figure(w);
        wrapper.SetBool(wrapper.WalkParam, true);
        // Raised and then lowered, so the later check on "Idle" also needs the false call to be
        // forwarded; with the first call alone it would read true.
        wrapper.SetBool("Idle", true);
        wrapper.SetBool("Idle", false);
        // "Curse" is none of the configured names, so the trigger has to travel by the name passed
        // in.
        wrapper.SetTrigger("Curse");
        Assert.True(animator.GetBool("IsWalking"));
        Assert.False(animator.GetBool("Idle"));
        Assert.True(animator.IsTriggerSet("Curse"));
        Assert.False(animator.IsTriggerSet("Spell"));
    }

    [Fact]
    public void The_five_parameter_names_are_the_scenes()
    {
        using var w = new GameWorld();
        var (wrapper, _) = Figure(w);
        Assert.Equal(new[] { "IsWalking", "IsRunning", "LookAround", "Idle", "Sit" },
            new[] { wrapper.WalkParam, wrapper.RunParam, wrapper.StandingParam, wrapper.IdleParam, wrapper.SitParam });
    }
}
