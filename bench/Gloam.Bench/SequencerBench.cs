/*
 * Works out what playing sequences adds to a frame by comparing three runs: no directors,
 * directors with clips that do nothing, and directors with transform clips. Each run builds its
 * own runtime and scene in Measure, starts the directors, lets them settle, and then times a long
 * stretch of frames. Run subtracts the first result from the other two, so the printed times leave
 * out the frame's fixed cost.
 */
using System.Diagnostics;
using Gloam.Engine;
using Gloam.Engine.Sequencing;
using Gloam.Game.Cutscenes;

namespace Gloam.Bench;

/// <summary>
/// Steady-state sequencer cost: 20 directors playing, each with 10 clips active at once, stepped at 60 Hz.
/// Measured twice: with empty clips (the sequencer's own walk and callbacks) and with the game's
/// transform animation clips (each moving and turning its own object). A runtime without directors
/// gives the frame's fixed cost, which is taken off.
/// </summary>
public static class SequencerBench
{
    private const int Directors = 20;
    private const int ClipsEach = 10;
    private const int Frames = 20_000;

    [Serializable]
    private sealed class EmptyClip : SequenceClip
    {
        public override ClipBehaviour CreateBehaviour(SequenceDirector director) => new Empty();

        private sealed class Empty : ClipBehaviour
        {
            public override void ProcessFrame(in ClipFrame frame) { }
        }
    }

    [Benchmark("sequencer")]
    public static void Run()
    {
        // Only time is corrected by this baseline; its allocation figure is dropped, and the bytes
        // printed below are whole-frame values. With no directors the clip kind has no effect.
        var baseline = Measure(directors: 0, transformClips: false, out _);
        var empty = Measure(Directors, transformClips: false, out var emptyBytes);
        var transform = Measure(Directors, transformClips: true, out var transformBytes);
        Console.WriteLine($"sequencer: frame without directors {baseline * 1000:F2} us");
        Console.WriteLine($"sequencer: {Directors} sequences x {ClipsEach} active empty clips: {(empty - baseline) * 1000:F2} us per frame ({(empty - baseline):F4} ms), {emptyBytes:F1} bytes allocated per frame");
        Console.WriteLine($"sequencer: {Directors} sequences x {ClipsEach} active transform clips: {(transform - baseline) * 1000:F2} us per frame ({(transform - baseline):F4} ms), {transformBytes:F1} bytes allocated per frame");
    }

    /// <summary>Milliseconds per frame; <paramref name="bytesPerFrame"/> allocated per frame.</summary>
    private static double Measure(int directors, bool transformClips, out double bytesPerFrame)
    {
        using var rt = new Runtime(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "gloam-bench") });
        rt.Scenes.CreateEmptyScene("Bench");
        var all = rt.Build(() =>
        {
            var list = new List<SequenceDirector>();
            for (var d = 0; d < directors; d++)
            {
                var asset = new SequenceAsset { Name = "Bench" + d };
                var track = new ClipTrack { Name = "Fx" };
                asset.Tracks.Add(track);
                var director = new GameObject("Director" + d).AddComponent<SequenceDirector>();
                for (var c = 0; c < ClipsEach; c++)
                {
                    SequenceClip clip = transformClips
                        ? new TransformAnimationAsset { Target = "T" + c, FinalLocalPosition = new System.Numerics.Vector3(c, 1, 2), FinalLocalEulerRotation = new System.Numerics.Vector3(0, 90, 0) }
                        : new EmptyClip();
                    clip.Start = 0f;
                    // Must outlast the whole run, so that all clips stay active together: 600 +
                    // 20,000 frames at 1/60 s is about 343 s.
                    clip.Duration = 100_000f;
                    track.Clips.Add(clip);
                    // Targets are made for empty clips too, so both director runs hold the same
                    // 220 objects and differ only in their clips. Names repeat between directors,
                    // but each director gets its own references.
                    var target = new GameObject("T" + c, director.Transform);
                    target.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
                    director.SetReference("T" + c, target);
                }
                director.SetSequence(asset);
                list.Add(director);
            }
            return list;
        });
        foreach (var d in all) d.Play();
        const float dt = 1f / 60f;
        // Ten seconds of play before timing, so starting the clips and first-call compilation stay
        // out of the figures.
        rt.Run(600, dt);
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        rt.Run(Frames, dt);
        sw.Stop();
        bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
        // A sequence that stopped early would make the frames look cheaper, so the run fails
        // instead of returning a figure.
        foreach (var d in all)
        {
            if (!d.IsPlaying) throw new InvalidOperationException("a sequence ended during the measurement");
        }
        return sw.Elapsed.TotalMilliseconds / Frames;
    }
}
