using Gloam.Engine.Animation;

namespace Gloam.Game.Tests.Actions.Transform;

public class InstantActionTests
{
    private static (int starts, int stops) Play(MyAction a)
    {
        int starts = 0, stops = 0;
        a.StartEvent += () => starts++;
        a.StopEvent += () => stops++;
        a.PlayAction();
        return (starts, stops);
    }

    [Fact]
    public void Parenting_keeps_the_world_position_rotation_and_scale()
    {
        using var w = new GameWorld();
        var (item, hand) = w.Build(() =>
        {
            var i = new GameObject("Key");
            i.Transform.Position = new Vector3(1, 2, 3);
            i.Transform.Rotation = Rotation.Euler(0, 30, 0);
            var h = new GameObject("Hand");
            h.Transform.Position = new Vector3(-5, 0, 0);
            h.Transform.Rotation = Rotation.Euler(0, 90, 0);
            h.Transform.LocalScale = new Vector3(2, 2, 2);
            return (i, h);
        });
        var action = w.Add<ParentAction>("Take", ("_target", item), ("_parent", hand));
        Assert.Equal((1, 1), Play(action));
        Assert.Same(hand.Transform, item.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), item.Transform.Position) < 1e-4f);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 30, 0), item.Transform.Rotation) < 0.01f);
        Assert.True(Vector3.Distance(Vector3.One, item.Transform.LossyScale) < 1e-4f);
    }

    [Fact]
    public void Object_and_component_switches_apply_on_play_and_on_instant_play()
    {
        using var w = new GameWorld();
        var lamp = w.Build(() => new GameObject("Lamp"));
        var anim = w.Build(() => new GameObject("Figure").AddComponent<Animator>());
        var hide = w.Add<EnableObjectAction>("Hide", ("_targetObject", lamp), ("_enable", false));
        var off = w.Add<EnableComponentAction>("Off", ("_disable", true), ("_component", anim));
        Assert.Equal((1, 1), Play(hide));
        Assert.False(lamp.ActiveSelf);
        Assert.Equal((1, 1), Play(off));
        Assert.False(anim.Enabled);

        var show = w.Add<EnableObjectAction>("Show", ("_targetObject", lamp), ("_enable", true));
        var on = w.Add<EnableComponentAction>("On", ("_disable", false), ("_component", anim));
        show.PlayInstantly();
        on.PlayInstantly();
        Assert.True(lamp.ActiveSelf);
        Assert.True(anim.Enabled);
    }

    [Fact]
    public void Animator_parameter_action_sets_the_bool_through_the_wrapper()
    {
        using var w = new GameWorld();
        var (animator, wrapper) = w.Build(() =>
        {
            var go = new GameObject("Granny");
            return (go.AddComponent<Animator>(), go.AddComponent<AnimatorController>());
        });
        var sit = w.Add<AnimatorParameterAction>("Sit", ("_anim", wrapper), ("_paramName", "Sit"), ("_paramValue", true));
        Assert.Equal((1, 1), Play(sit));
        Assert.True(animator.GetBool("Sit"));
        Fields.Set(sit, "_paramValue", false);
        sit.PlayInstantly();
        Assert.False(animator.GetBool("Sit"));
    }
}
