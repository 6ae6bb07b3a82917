using Gloam.Engine.Input;
using Gloam.Engine.Physics;

namespace Gloam.Game.Tests.Player;

/// <summary>
/// Walking into a prop and letting go: the player must stay where he stopped. Props as the Yard has them:
/// a bench that blocks, a raised deck whose edge the floor rays reach, and a tilted ramp onto that deck.
/// </summary>
public class PushBackTests
{
    public enum Prop { Bench, DeckEdge, RampSide }

    private static void BuildProp(GameWorld w, Prop prop)
    {
        PlayerRig.Ground(w);
        switch (prop)
        {
            case Prop.Bench:
                PlayerRig.Floor(w, 0.45f, new Vector3(0, 0, 1.2f), new Vector3(1f, 0.45f, 0.4f), PlayerRig.ObstacleLayer, "Bench");
                break;
            case Prop.DeckEdge:
                PlayerRig.Floor(w, 0.42f, new Vector3(0, 0, 2.2f), new Vector3(3f, 0.14f, 2.2f), name: "Deck");
                PlayerRig.Floor(w, 0.42f, new Vector3(0, 0, 2.2f), new Vector3(3f, 0.42f, 2.2f), PlayerRig.ObstacleLayer, "DeckSkirt");
                break;
            case Prop.RampSide:
                w.Build(() =>
                {
                    // Tilted so its high end is toward +z, walked into from the side at a slant.
                    var go = new GameObject("Ramp") { Layer = PlayerRig.FloorLayer };
                    go.Transform.Position = new Vector3(0.9f, 0.16f, 0.6f);
                    go.Transform.Rotation = Rotation.Euler(-18.5f, 0f, 0f);
                    go.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 0.1f, 1.4f);
                    return go;
                });
                PlayerRig.Floor(w, 0.42f, new Vector3(0.9f, 0, 2.4f), new Vector3(3f, 0.14f, 2.2f), name: "Deck");
                break;
        }
    }

    [Theory]
    [InlineData(Prop.Bench, 0f, 1f / 60f)]
    [InlineData(Prop.Bench, 0f, 1f / 12f)]
    [InlineData(Prop.Bench, 20f, 1f / 60f)]
    [InlineData(Prop.DeckEdge, 0f, 1f / 60f)]
    [InlineData(Prop.DeckEdge, -25f, 1f / 20f)]
    [InlineData(Prop.RampSide, -60f, 1f / 60f)]
    [InlineData(Prop.RampSide, -75f, 1f / 30f)]
    public void Holding_W_into_a_prop_then_letting_go_leaves_the_player_where_he_stopped(Prop prop, float yaw, float frame)
    {
        using var w = new GameWorld();
        BuildProp(w, prop);
        var start = prop == Prop.RampSide ? new Vector3(-0.3f, 0f, 0.2f) : Vector3.Zero;
        var p = PlayerRig.Build(w, start, ("_standingMoveSpeed", 2.8f));
        p.Camera.DisableControls(true);
        // Yaw turns from +z; a negative yaw with the ramp's start puts the ramp's side ahead at a slant.
        p.Camera.Transform.LocalRotation = Rotation.Euler(10f, prop == Prop.RampSide ? 90f + yaw : yaw, 0f);
        w.Step(3, frame);

        p.Input.Press(KeyCode.W);
        w.Step((int)MathF.Ceiling(0.7f / frame), frame);
        p.Input.Release(KeyCode.W);
        // The frame that lets go still walks with the intent read the frame before.
        w.Step(1, frame);
        var stopped = p.Position;
        w.Step((int)MathF.Ceiling(3f / frame), frame);

        var drift = p.Position - stopped;
        var flat = new Vector2(drift.X, drift.Z).Length();
        Assert.True(flat < 0.02f, $"The player drifted {flat:0.000} m after letting go (from {stopped} to {p.Position}).");
        Assert.True(stopped.Z > 0.2f, $"He never walked into the {prop}: he stopped at {stopped}.");
    }
}
