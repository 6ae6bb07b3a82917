using System.Diagnostics;
using System.Numerics;
using Gloam.Desktop.Drawing;
using Gloam.Desktop.Sandbox;
using Gloam.Engine;
using Gloam.Engine.Rendering;
using Raylib_cs;
using Camera = Gloam.Engine.Rendering.Camera;
using Mesh = Gloam.Engine.Rendering.Mesh;

namespace Gloam.Desktop;

/// <summary>
/// --bench-render: the sandbox with 2,000 extra static primitives at 1280x720, drawn by Gloam (engine
/// frame included) and by a bare raylib loop that draws every primitive with one DrawMesh call and the
/// same lighting shader. The two alternate in rounds within one run, because software rendering speed
/// drifts between runs; the figure is the ratio of their frame rates.
/// </summary>
internal static class RenderBench
{
    private const int Primitives = 2000;
    private const int Rounds = 4;
    private const int FramesPerRound = 60;

    public static int Run(Runtime runtime, CommandLine options)
    {
        var content = ContentCommand.FindContentDir(options);
        if (content is null)
        {
            Console.Error.WriteLine("render bench: the content folder was not found; pass --content DIR.");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Gloam render bench");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(0);
        runtime.Screen.Width = Raylib.GetScreenWidth();
        runtime.Screen.Height = Raylib.GetScreenHeight();
        var renderer = new DesktopRenderer(content);
        runtime.Renderer = renderer;
        GameSetup.Configure(runtime, options);
        runtime.Scenes.LoadScene(runtime.Scenes.GetBuildIndexByName(SandboxScene.Name));
        runtime.Run(1, 1f / 60f);
        if (runtime.Scenes.ActiveScene.Name != SandboxScene.Name)
        {
            Console.Error.WriteLine("render bench: the Sandbox scene did not load.");
            return 1;
        }
        runtime.Build(() =>
        {
            SandboxScene.BuildCrowd(Primitives);
            return 0;
        });
        var world = RenderWorld.Of(runtime);
        var naive = new NaiveLoop(world);

        runtime.Run(30, 1f / 60f);
        naive.Frames(30);
        double gloam = 0, bare = 0;
        int draws = 0, drawn = 0;
        long allocated = 0;
        for (int r = 0; r < Rounds; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            runtime.Run(FramesPerRound, 1f / 60f);
            gloam += sw.Elapsed.TotalSeconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            draws = renderer.Scene.DrawCalls;
            drawn = renderer.Scene.ObjectsDrawn;
            sw.Restart();
            naive.Frames(FramesPerRound);
            bare += sw.Elapsed.TotalSeconds;
        }
        runtime.Renderer = NullRenderer.Instance;
        naive.Dispose();
        renderer.Dispose(); // GPU objects go before the context does
        Raylib.CloseWindow();

        int frames = Rounds * FramesPerRound;
        var fpsGloam = frames / gloam;
        var fpsBare = frames / bare;
        Console.WriteLine($"render: {world.MeshRenderers.Count} mesh renderers at 1280x720 ({Primitives} extra static primitives)");
        Console.WriteLine($"render: Gloam {fpsGloam:0.0} fps ({1000.0 / fpsGloam:0.00} ms/frame, {draws} draw calls for {drawn} visible objects, engine frame included, {(double)allocated / frames:0} bytes allocated per frame)");
        Console.WriteLine($"render: bare raylib loop, one DrawMesh each, same shader {fpsBare:0.0} fps ({1000.0 / fpsBare:0.00} ms/frame, {naive.DrawCalls} draw calls)");
        Console.WriteLine($"render: ratio Gloam/bare {fpsGloam / fpsBare:0.00} (target >= 1.0)");
        return 0;
    }

    /// <summary>The reference: every renderer drawn with its own DrawMesh, the lighting shader and the same lights and fog.</summary>
    private sealed unsafe class NaiveLoop : IDisposable
    {
        private readonly LitShader _shader = new();
        private Raylib_cs.Material _material;
        private readonly (Raylib_cs.Mesh Mesh, Matrix4x4 Model, Vector4 Color)[] _items;
        private readonly Dictionary<Mesh, Raylib_cs.Mesh> _meshes = new();
        private readonly Camera _camera;
        private readonly RenderSettingsState _settings;
        private readonly List<Light> _lights;

        public int DrawCalls => _items.Length;

        public NaiveLoop(RenderWorld world)
        {
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader.Single.Shader;
            _camera = Camera.MainOf(world)!;
            _settings = world.Settings;
            _lights = world.ActiveLights.ToList();
            _items = world.MeshRenderers.Where(r => r.SharedMaterial is { IsTransparent: false }).Select(r =>
            {
                if (!_meshes.TryGetValue(r.Mesh!, out var m))
                {
                    m = Upload(r.Mesh!);
                    _meshes[r.Mesh!] = m;
                }
                var c = r.SharedMaterial!.Color;
                return (m, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix), new Vector4(c.R, c.G, c.B, c.A));
            }).ToArray();
        }

        private static Raylib_cs.Mesh Upload(Mesh src)
        {
            var m = new Raylib_cs.Mesh(src.VertexCount, src.Triangles.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            src.Vertices.CopyTo(m.VerticesAs<Vector3>());
            src.Normals.CopyTo(m.NormalsAs<Vector3>());
            src.UV.CopyTo(m.TexCoordsAs<Vector2>());
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < src.Triangles.Length; i++) idx[i] = (ushort)src.Triangles[i];
            Raylib.UploadMesh(ref m, false);
            return m;
        }

        public void Frames(int count)
        {
            var v = _shader.Single;
            var view = _camera.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
            var proj = SceneRenderer.Perspective(_camera.FieldOfView * Mathf.Deg2Rad, 1280f / 720f, _camera.NearClipPlane, _camera.FarClipPlane);
            for (int f = 0; f < count; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(SceneRenderer.ToRaylib(_camera.BackgroundColor));
                Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
                Rlgl.SetCullFace(0);
                SetFrame(v);
                foreach (var (mesh, model, color) in _items)
                {
                    v.Set(v.Color, color);
                    Raylib.DrawMesh(mesh, _material, model);
                }
                Rlgl.SetCullFace(1);
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            }
        }

        private void SetFrame(LitShader.Variant v)
        {
            v.Set(v.ViewPos, _camera.Transform.Position);
            var a = _settings.AmbientLight;
            v.Set(v.Ambient, new Vector3(a.R, a.G, a.B) * _settings.AmbientIntensity);
            v.Set(v.Reflection, _settings.ReflectionIntensity);
            v.Set(v.Gloss, 0.5f);
            v.Set(v.Mode, 0);
            v.Set(v.Unlit, 0);
            v.Set(v.Dissolve, 0f);
            v.Set(v.Emission, Vector3.Zero);
            var dir = _lights.First(l => l.Type == LightType.Directional);
            v.Set(v.DirDirection, Vector3.Normalize(dir.Transform.Forward));
            v.Set(v.DirColor, new Vector3(dir.Color.R, dir.Color.G, dir.Color.B) * dir.Intensity);
            var local = _lights.Where(l => l.Type != LightType.Directional).ToArray();
            v.Set(v.LightCount, local.Length);
            v.SetArray(v.LightPosRange, local.Select(l => new Vector4(l.Transform.Position, l.Range)).ToArray());
            v.SetArray(v.LightColorType, local.Select(l => new Vector4(new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity, l.Type == LightType.Spot ? 2f : 1f)).ToArray());
            v.SetArray(v.LightDirCos, local.Select(l => new Vector4(Vector3.Normalize(l.Transform.Forward), MathF.Cos(l.SpotAngle * 0.5f * Mathf.Deg2Rad))).ToArray());
            v.Set(v.FogMode, _settings.Fog ? (int)_settings.FogMode : 0);
            v.Set(v.FogColor, new Vector3(_settings.FogColor.R, _settings.FogColor.G, _settings.FogColor.B));
            v.Set(v.FogParams, new Vector3(_settings.FogDensity, _settings.FogStartDistance, _settings.FogEndDistance));
        }

        public void Dispose()
        {
            foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
            _shader.Dispose();
        }
    }
}
