/*
 * Times two ways of drawing one scene in one window and prints the ratio of their frame rates. Run
 * opens the window, plugs a renderer, a text measurer and an interface layer into the runtime,
 * gets a scene loaded, and only then builds BareLoop, which copies meshes, matrices and lights out
 * of the render world as they stand. The rounds then alternate Runtime.Run with BareLoop.Frames.
 * Both sides share the scene renderer and the interface layer, so the renderer must outlive the
 * last round. Figures held by the renderer are read before it is disposed, and the report is
 * printed after the window has closed.
 */
using System.Diagnostics;
using System.Numerics;
using Gloam.Desktop.Drawing;
using Gloam.Desktop.Sandbox;
using Gloam.Engine;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Raylib_cs;
using Camera = Gloam.Engine.Rendering.Camera;
using Mesh = Gloam.Engine.Rendering.Mesh;

namespace Gloam.Desktop;

/// <summary>
/// --bench-render: a scene at 1280x720 drawn by Gloam as the game draws it (its quality and
/// multisampling, the interface, transparent objects, sprites; engine frame included) and by a bare
/// raylib loop that draws the same objects with the same shader, lights and interface, one call each,
/// without culling or instancing. With --scene NAME the scene is staged, readied and loaded as the
/// game's loading wait does it, and its first frames are timed; without, the sandbox with 2,000 extra static primitives. The two loops alternate
/// in rounds within one run, because software rendering speed drifts between runs; the figure is the
/// ratio of their frame rates.
/// </summary>
internal static class RenderBench
{
    private const int Primitives = 2000;
    private const int Rounds = 4;
    private const int FramesPerRound = 60;
    /// <summary>
    /// At 1/60 s a tick this is 3 s of game time: frame 0 is reported as the loading frame, and the
    /// slowest of the other 179 is reported separately.
    /// </summary>
    private const int WarmupFrames = 180;
    private const int WaitFrames = 120;

    /// <summary>
    /// Returns 0 after a full report, 1 when the window or the expected scene is not there, 2 when
    /// the content folder is not found or the first scene cannot be started, and 3 for a display
    /// problem.
    /// </summary>
    public static int Run(Runtime runtime, CommandLine options)
    {
        var content = ContentCommand.FindContentDir(options);
        if (content is null)
        {
            Console.Error.WriteLine("render bench: the content folder was not found; pass --content DIR.");
            return 2;
        }
        if (DesktopHost.DisplayProblem(Environment.GetEnvironmentVariable) is { } problem)
        {
            Console.Error.WriteLine("render bench: " + problem);
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = DesktopHost.WindowFlags(runtime, options);
        // Flags count only if set before InitWindow; multisampling cannot be added to a window
        // that is already open.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(1280, 720, "Gloam render bench");
        if (!Raylib.IsWindowReady()) return 1;
        // Zero means no target rate. With one, EndDrawing would wait out the rest of each frame
        // and both loops would measure the wait.
        Raylib.SetTargetFPS(0);
        runtime.Screen.Width = Raylib.GetScreenWidth();
        runtime.Screen.Height = Raylib.GetScreenHeight();
        var ui = UiSystem.Of(runtime);
        // Needs the open window's graphics context. The last argument is true just when the window
        // flags ask for 4x multisampling.
        var renderer = new DesktopRenderer(content, options.Quality, (flags & ConfigFlags.Msaa4xHint) != 0);
        ui.TextMeasurer = new FontTextMeasurer(renderer.Text);
        ui.KeepNewSprites = true;
        // The same layer object goes to the renderer and later to BareLoop, so both loops draw the
        // same interface.
        var uiLayer = new UiLayer(renderer.Text, renderer.Textures);
        renderer.AddLayer(uiLayer);
        runtime.Renderer = renderer;
        GameSetup.Configure(runtime, options);

        string label;
        double loadMs = 0, worstFirst = 0, worstAtlas = 0, prepareMs = 0, worstWait = 0;
        int worstFrame = 0, waitFrames = 0;
        var startFrames = new double[2];
        if (options.Scene is { } scene)
        {
            // Two empty frames first: in the game the renderer's one-off start (warm-up, then the language's
            // glyphs) falls in the start scene's first two frames, not in the measured scene's.
            var startClock = Stopwatch.StartNew();
            runtime.Tick(1f / 60f);
            startFrames[0] = startClock.Elapsed.TotalMilliseconds;
            startClock.Restart();
            runtime.Tick(1f / 60f);
            startFrames[1] = startClock.Elapsed.TotalMilliseconds;
            // Staged first, as the game's loading wait does for every scene a player goes to: its resources
            // read and its drawing readied a slice a frame around its build (the wait is 2 s at 60 Hz).
            var prepareClock = Stopwatch.StartNew();
            runtime.Scenes.StageScene(Gloam.Game.App.MyUtility.GetSceneBuildIndexByName(scene));
            prepareMs = prepareClock.Elapsed.TotalMilliseconds;
            var waitClock = new Stopwatch();
            // Stops when the staged scene is ready or after 120 ticks. On running out of ticks the
            // scene is started anyway, and the report then shows 120 waiting frames.
            for (int f = 0; f < WaitFrames && !runtime.Scenes.IsStagedSceneReady; f++)
            {
                waitClock.Restart();
                runtime.Tick(1f / 60f);
                worstWait = Math.Max(worstWait, waitClock.Elapsed.TotalMilliseconds);
                waitFrames++;
            }
            if (GameSetup.StartFirstScene(runtime, options) < 0) return 2;
            // The first frames as a player meets them: the load, then the frames that build what the scene first shows.
            var frameClock = new Stopwatch();
            for (int f = 0; f < WarmupFrames; f++)
            {
                // AtlasMilliseconds is a running total, so one frame's share is a difference: 12.0
                // before and 15.5 after means 3.5 ms of that frame went on atlases.
                var atlasBefore = renderer.Text.AtlasMilliseconds;
                frameClock.Restart();
                runtime.Tick(1f / 60f);
                var ms = frameClock.Elapsed.TotalMilliseconds;
                // The loading frame is kept out of the worst-frame search, which it could
                // otherwise win. The strict comparison keeps the earliest of equal frames.
                if (f == 0) loadMs = ms;
                else if (ms > worstFirst) (worstFirst, worstFrame, worstAtlas) = (ms, f, renderer.Text.AtlasMilliseconds - atlasBefore);
            }
            if (runtime.Scenes.ActiveScene.Name != scene)
            {
                Console.Error.WriteLine($"render bench: the scene '{scene}' did not load (the active scene is '{runtime.Scenes.ActiveScene.Name}').");
                return 1;
            }
            label = scene;
        }
        else
        {
            // The load is followed by one tick before the active scene's name is checked.
            runtime.Scenes.LoadScene(runtime.Scenes.GetBuildIndexByName(SandboxScene.Name));
            runtime.Run(1, 1f / 60f);
            if (runtime.Scenes.ActiveScene.Name != SandboxScene.Name)
            {
                Console.Error.WriteLine("render bench: the Sandbox scene did not load.");
                return 1;
            }
            runtime.Build(() =>
            {
                // 2,000 primitives give a grid 45 wide, since the square root, 44.7, is rounded
                // up; with 0.9 between neighbours the rows run from z = 2 to z = 41.6.
                SandboxScene.BuildCrowd(Primitives);
                return 0;
            });
            runtime.Run(30, 1f / 60f);
            label = $"Sandbox+{Primitives}";
        }
        var world = RenderWorld.Of(runtime);
        // Built after the warm-up because it takes a snapshot: whatever moves, appears or goes
        // later changes in the runtime's frames but not in this loop. The 30 frames that follow
        // are not timed.
        var bareLoop = new BareLoop(world, renderer.Scene, uiLayer, runtime);
        bareLoop.Frames(30);

        double gloam = 0, bare = 0;
        int draws = 0, drawn = 0;
        long allocated = 0;
        for (int r = 0; r < Rounds; r++)
        {
            var sw = new Stopwatch();
            // Counts this thread's allocations only, and is read around the runtime's frames
            // alone, so the bare loop's allocations stay out of the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            runtime.Run(FramesPerRound, 1f / 60f);
            gloam += sw.Elapsed.TotalSeconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Overwritten each round, so the report shows the counters as the last round left
            // them. They are read before the bare loop uses the same scene renderer.
            draws = renderer.Scene.DrawCalls;
            drawn = renderer.Scene.ObjectsDrawn;
            sw.Restart();
            bareLoop.Frames(FramesPerRound);
            bare += sw.Elapsed.TotalSeconds;
        }
        var quality = renderer.Quality;
        var resident = System.Diagnostics.Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
        // Passing false forces no collection, so garbage not yet collected can be part of this
        // figure.
        var heap = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        var (atlases, glyphs) = (renderer.Text.AtlasCount, renderer.Text.GlyphCount);
        // The runtime and the interface let go of the renderer and its text before these are
        // disposed, so neither is left holding a freed object.
        runtime.Renderer = NullRenderer.Instance;
        ui.TextMeasurer = HeadlessTextMeasurer.Instance;
        renderer.Dispose(); // GPU objects go before the context does
        Raylib.CloseWindow();

        int frames = Rounds * FramesPerRound;
        // Each side drew 4 x 60 = 240 frames. If Gloam took 3 s and the bare loop 4 s, that is 80
        // and 60 fps, a ratio of 1.33; above 1 means Gloam is faster.
        var fpsGloam = frames / gloam;
        var fpsBare = frames / bare;
        Console.WriteLine($"render {label}: quality {quality.Quality} (multisampling {(quality.Multisample ? "4x" : "off")}, up to {quality.LightsPerObject} lights an object), {world.MeshRenderers.Count} mesh renderers, {world.SpriteRenderers.Count} sprites, 1280x720");
        Console.WriteLine($"render {label}: Gloam {fpsGloam:0.0} fps ({1000.0 / fpsGloam:0.00} ms/frame, {draws} draw calls for {drawn} visible objects, engine frame included, {(double)allocated / frames:0} bytes allocated per frame)");
        Console.WriteLine($"render {label}: bare raylib loop {fpsBare:0.0} fps ({1000.0 / fpsBare:0.00} ms/frame, {bareLoop.DrawCalls} draw calls, same shader, lights and interface)");
        Console.WriteLine($"render {label}: ratio Gloam/bare {fpsGloam / fpsBare:0.00} (target >= 1.0); resident memory {resident:0} MiB (managed heap {heap:0.0} MiB)");
        if (options.Scene is not null)
            Console.WriteLine($"render {label}: first frames: the loading wait staged it in {waitFrames} frames (its resources, its build, its navigation mesh, its uploads; staging begun in {prepareMs:0.0} ms, the slowest frame {worstWait:0.0} ms), the loading frame {loadMs:0.0} ms, the slowest of the next {WarmupFrames - 1} {worstFirst:0.0} ms (frame {worstFrame}, {worstAtlas:0.0} ms of it glyph atlases); {atlases} atlases of {glyphs} glyphs; the renderer's start {startFrames[0]:0.0} + {startFrames[1]:0.0} ms");
        return 0;
    }

    /// <summary>
    /// The reference: the objects of the scene at the start of the measurement, each drawn with its own
    /// DrawMesh through the game's program and material uniforms, every frame light on every object;
    /// transparent objects and sprites after, far to near; then the same interface layer.
    /// </summary>
    private sealed class BareLoop
    {
        private readonly SceneRenderer _scene;
        private readonly UiLayer _ui;
        private readonly Runtime _runtime;
        /// <summary>
        /// Camera and settings are live references, read again while drawing; the arrays below are
        /// fixed at construction.
        /// </summary>
        private readonly Camera _camera;
        private readonly RenderSettingsState _settings;
        private readonly (Raylib_cs.Mesh Mesh, Matrix4x4 Model, Engine.Rendering.Material Material)[] _opaque;
        /// <summary>
        /// Each entry has either a material or a sprite, never both; Frames picks the drawing path
        /// by whether Sprite is null.
        /// </summary>
        private readonly (Raylib_cs.Mesh Mesh, Matrix4x4 Model, Engine.Rendering.Material? Material, SpriteRenderer? Sprite)[] _late;
        /// <summary>
        /// Parallel arrays: index i is the same light in all three, so they must keep the same
        /// length and order.
        /// </summary>
        private readonly Vector4[] _posRange, _colorType, _dirCos;
        private readonly Vector3 _dirDirection, _dirColor;

        public int DrawCalls => _opaque.Length + _late.Length;

        /// <summary>
        /// Needs a main camera in the world, since its position orders both the transparent items
        /// and the lights.
        /// </summary>
        public BareLoop(RenderWorld world, SceneRenderer scene, UiLayer ui, Runtime runtime)
        {
            _scene = scene;
            _ui = ui;
            _runtime = runtime;
            _camera = Camera.MainOf(world)!;
            _settings = world.Settings;
            var eye = _camera.Transform.Position;
            var opaque = new List<(Raylib_cs.Mesh, Matrix4x4, Engine.Rendering.Material)>();
            var late = new List<(float Distance, (Raylib_cs.Mesh, Matrix4x4, Engine.Rendering.Material?, SpriteRenderer?) Item)>();
            foreach (var batch in world.MeshBatches)
            {
                // A batch whose material is no longer alive, or whose submesh has no drawable
                // part, is left out of the drawing and of DrawCalls.
                if (!Obj.IsAlive(batch.Material) || scene.PartOf(batch.Mesh, batch.Submesh) is not { } part) continue;
                for (int i = 0; i < batch.Count; i++)
                {
                    // System.Numerics keeps the translation in the fourth row, raylib's matrix in
                    // the fourth column, hence the transpose.
                    var model = Matrix4x4.Transpose(batch[i].Transform.LocalToWorldMatrix);
                    if (batch.Material.IsTransparent) late.Add((Vector3.DistanceSquared(batch[i].Transform.Position, eye), (part, model, batch.Material, null)));
                    else opaque.Add((part, model, batch.Material));
                }
            }
            var quad = scene.PartOf(Mesh.Quad, 0)!.Value;
            foreach (var s in world.SpriteRenderers)
            {
                // A flip is a negative x scale: size 2 x 1, flipped, under a scale of 1.5 gives
                // (-3, 1.5, 1.5). That mirrors the quad and reverses its winding.
                var scale = Matrix4x4.CreateScale(new Vector3(s.Size.X * (s.FlipX ? -1f : 1f), s.Size.Y, 1f) * s.Transform.LossyScale);
                var rot = s.Billboard ? _camera.Transform.Rotation : s.Transform.Rotation;
                // Row-vector order: scale, then rotate, then move. With the translation first, the
                // position itself would be scaled and turned.
                var model = scale * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(s.Transform.Position);
                late.Add((Vector3.DistanceSquared(s.Transform.Position, eye), (quad, Matrix4x4.Transpose(model), null, s)));
            }
            _opaque = opaque.ToArray();
            // Far to near, so nearer surfaces blend over farther ones. The sort is stable: at
            // equal distance, meshes stay ahead of sprites.
            _late = late.OrderByDescending(l => l.Distance).Select(l => l.Item).ToArray();

            var lights = world.ActiveLights;
            // Picks the one directional light with the highest strongest channel times intensity:
            // (0.2, 0.3, 0.6) at 1 scores 0.6 and beats (1, 0.9, 0.8) at 0.5. With none, the
            // colour is black and the direction still a valid unit vector.
            var dir = lights.Where(l => l.Type == LightType.Directional)
                .OrderByDescending(l => MathF.Max(l.Color.R, MathF.Max(l.Color.G, l.Color.B)) * l.Intensity).FirstOrDefault();
            _dirDirection = dir is null ? -Vector3.UnitY : Vector3.Normalize(dir.Transform.Forward);
            _dirColor = dir is null ? Vector3.Zero : new Vector3(dir.Color.R, dir.Color.G, dir.Color.B) * dir.Intensity;
            // Ranks by distance relative to range, so a light 10 away with range 20 (0.5) comes
            // before one 4 away with range 5 (0.8). The cut at MaxLights bounds the arrays sent to
            // the shader.
            var local = lights.Where(l => l.Type != LightType.Directional && l.Intensity > 0f)
                .OrderBy(l => Vector3.Distance(l.Transform.Position, eye) / l.Range).Take(LitShader.MaxLights).ToArray();
            _posRange = local.Select(l => new Vector4(l.Transform.Position, l.Range)).ToArray();
            // The colour is already multiplied by intensity; w tells spots (2) from the other
            // local lights (1).
            _colorType = local.Select(l => new Vector4(new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity, l.Type == LightType.Spot ? 2f : 1f)).ToArray();
            // w is the cosine of half the cone: a 60 degree spot gives cos 30 = 0.866. Lights that
            // are not spots get an entry too, which keeps the indexes aligned.
            _dirCos = local.Select(l => new Vector4(Vector3.Normalize(l.Transform.Forward), MathF.Cos(l.SpotAngle * 0.5f * Mathf.Deg2Rad))).ToArray();
        }

        public void Frames(int count)
        {
            var v = _scene.SingleVariant;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // Negates z after the view transform, so a camera-space z of 5 becomes -5, as OpenGL
            // looks down negative z. The mirroring also reverses triangle winding.
            var view = _camera.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
            // The cast matters: integer division would make 1280 / 720 equal 1, not 1.78. View and
            // projection are computed once per call, so the camera stands still for its frames.
            var proj = SceneRenderer.Perspective(_camera.FieldOfView * Mathf.Deg2Rad, (float)w / h, _camera.NearClipPlane, _camera.FarClipPlane);
            for (int f = 0; f < count; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(SceneRenderer.ToRaylib(_camera.BackgroundColor));
                // Called for the 3D state it sets up, such as the depth test; the matrices it
                // derives from this camera are replaced by the next two calls, which must
                // therefore follow it.
                Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, _camera.FieldOfView, CameraProjection.Perspective));
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
                // 0 culls front faces, which after the mirrored view are the ones facing away.
                Rlgl.SetCullFace(0);
                SetFrame(v);
                foreach (var (mesh, model, material) in _opaque)
                {
                    _scene.UseMaterial(material);
                    Raylib.DrawMesh(mesh, _scene.SingleMaterial, model);
                }
                // Flushes what is still batched before the depth state changes, since batched
                // geometry is drawn with the state in force at the flush.
                Rlgl.DrawRenderBatchActive();
                // Transparent items are still tested against the opaque depth but write none, so
                // they cannot hide one another.
                Rlgl.DisableDepthMask();
                foreach (var (mesh, model, material, sprite) in _late)
                {
                    if (sprite is not null)
                    {
                        _scene.UseSprite(sprite);
                        // Sprites are drawn from both sides, so a flipped one with reversed
                        // winding is not culled. Culling comes back on for transparent meshes that
                        // follow.
                        Rlgl.DisableBackfaceCulling();
                        Raylib.DrawMesh(mesh, _scene.SingleMaterial, model);
                        Rlgl.EnableBackfaceCulling();
                    }
                    else
                    {
                        _scene.UseMaterial(material!);
                        Raylib.DrawMesh(mesh, _scene.SingleMaterial, model);
                    }
                }
                // Must be on again before the next frame: clearing the depth buffer obeys this
                // mask.
                Rlgl.EnableDepthMask();
                Rlgl.DrawRenderBatchActive();
                // Back to culling back faces. The state belongs to the context, which the
                // runtime's own frames share.
                Rlgl.SetCullFace(1);
                Raylib.EndMode3D();
                // Drawn after EndMode3D, over the scene.
                _ui.Draw(_runtime, w, h);
                Raylib.EndDrawing();
            }
        }

        /// <summary>
        /// Sends the values shared by the whole frame; those of a single material or sprite are set
        /// before each draw.
        /// </summary>
        private void SetFrame(LitShader.Variant v)
        {
            v.Set(v.ViewPos, _camera.Transform.Position);
            var a = _settings.AmbientLight;
            v.Set(v.Ambient, new Vector3(a.R, a.G, a.B) * _settings.AmbientIntensity);
            v.Set(v.Reflection, _settings.ReflectionIntensity);
            v.Set(v.DirDirection, _dirDirection);
            v.Set(v.DirColor, _dirColor);
            // The count tells the shader how many entries of the three arrays to use; it is 0 when
            // the scene has no local light.
            v.Set(v.LightCount, _posRange.Length);
            v.SetArray(v.LightPosRange, _posRange);
            v.SetArray(v.LightColorType, _colorType);
            v.SetArray(v.LightDirCos, _dirCos);
            // Fog switched off is sent as mode 0, whatever mode the settings hold.
            v.Set(v.FogMode, _settings.Fog ? (int)_settings.FogMode : 0);
            v.Set(v.FogColor, new Vector3(_settings.FogColor.R, _settings.FogColor.G, _settings.FogColor.B));
            v.Set(v.FogParams, new Vector3(_settings.FogDensity, _settings.FogStartDistance, _settings.FogEndDistance));
        }
    }
}
