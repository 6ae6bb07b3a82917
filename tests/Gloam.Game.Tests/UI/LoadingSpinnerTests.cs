/*
 * Checks that the loading ring is animated by real time: the game clock is stopped while 120
 * frames of 1/60 s are stepped, two periods' half cycles of one second each, and the fill amount
 * is sampled after every frame.
 */
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.UI;

public sealed class LoadingSpinnerTests
{
    [Fact]
    public void The_ring_fills_then_empties_in_real_time_even_while_the_game_clock_stands_still()
    {
        using var w = new GameWorld();
        var ring = w.Build(() =>
        {
            var go = new GameObject("Spinner");
            go.AddComponent<RectTransform>();
            var image = go.AddComponent<Image>();
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
            var spinner = go.AddComponent<LoadingSpinner>();
            Fields.Set(spinner, "_ring", image);
            Fields.Set(spinner, "_period", 1f);
            return image;
        });
        Time.TimeScale = 0f;
        var seen = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            w.Step(1, 1f / 60f);
            seen.Add(ring.FillAmount);
        }
        // The time scale is static, so it is restored before the checks; a failing one would
        // otherwise leave the clock stopped.
        Time.TimeScale = 1f;
        // Up in the first second, down in the next.
        Assert.True(seen[50] > seen[10], $"{seen[10]} -> {seen[50]}");
        Assert.True(seen[110] < seen[70], $"{seen[70]} -> {seen[110]}");
        Assert.InRange(seen.Max(), 0.9f, 1f);
    }
}
