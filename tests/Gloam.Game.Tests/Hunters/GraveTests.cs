/*
 * Follows one grave from Explode to the end of its burst: the debris root switches on, pieces rise
 * and land, and the light fades out. Grave starts the DebrisBurstAction wired into it, and the
 * test counts that action's start and stop events while stepping the world.
 */
using Gloam.Engine.Rendering;

namespace Gloam.Game.Tests.Hunters;

public class GraveTests
{
    [Fact]
    public void A_grave_blows_up_once_its_debris_flies_and_settles_on_the_ground_and_the_flash_dies()
    {
        using var w = new GameWorld();
        var tape = new List<string>();
        var (grave, burst, debris, flash) = w.Build(() =>
        {
            var go = new GameObject("Grave");
            var root = new GameObject("Debris", go.Transform);
            for (int i = 0; i < 5; i++) new GameObject("D" + i, root.Transform).Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            // Inactive at first, so the ActiveSelf check below passes only if the explosion
            // switches the root on.
            root.SetActive(false);
            var light = new GameObject("Flash", go.Transform).AddComponent<Light>();
            var b = go.AddComponent<DebrisBurstAction>();
            Fields.Set(b, "_debrisRoot", root.Transform);
            Fields.Set(b, "_flash", light);
            var g = go.AddComponent<Grave>();
            Fields.Set(g, "_explosionAction", b);
            return (g, b, root.Transform, light);
        });
        int starts = 0, stops = 0;
        burst.StartEvent += () => starts++;
        burst.StopEvent += () => stops++;
        grave.Explode();
        // A repeated call must not restart the burst: starts has to stay at 1.
        grave.Explode();
        Assert.True(grave.IsExploded);
        Assert.Equal(1, starts);
        Assert.True(debris.GameObject.ActiveSelf);
        w.Step(10);
        Assert.True(flash.Intensity > 0f);
        // Pieces begin at 0.3, so one above 0.4 has really been thrown upwards.
        Assert.Contains(Enumerable.Range(0, 5), i => debris.GetChild(i).LocalPosition.Y > 0.4f);
        w.Step(150);
        Assert.Equal(1, stops);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(0.05f, debris.GetChild(i).LocalPosition.Y, 3));
        Assert.Equal(0f, flash.Intensity);
    }
}
