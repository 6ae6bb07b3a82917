using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Rendering;
using Raylib_cs;
using Camera = Gloam.Engine.Rendering.Camera;
using EngineColor = Gloam.Engine.Color;
using Material = Gloam.Engine.Rendering.Material;
using Mesh = Gloam.Engine.Rendering.Mesh;
using RenderBatch = Gloam.Engine.Rendering.RenderBatch;

namespace Gloam.Desktop.Drawing;

/// <summary>
/// Draws the 3D world through the main camera. Renderers outside the view volume are skipped (a
/// bounding-sphere test per renderer). Opaque batches (one mesh, one material) with several
/// members go out as one instanced draw; single renderers and transparent ones as one draw each,
/// transparent ones and sprites last, far to near. Each draw gets only the frame's lights whose range
/// reaches it (for an instanced batch, those reaching any member), so unlit corners cost no light loop
/// in the shader. Nothing here searches the scene: it walks the
/// render world's lists, and every buffer is reused, so a steady frame allocates nothing.
///
/// Handedness: the world is left-handed (Z forward), OpenGL right-handed. The view matrix flips Z
/// once, after the world-to-camera transform, so meshes, lights and fog all stay in world space; the
/// flip turns clockwise front faces into what OpenGL calls back faces, so the 3D pass culls GL's front.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Batches with fewer members than this are drawn one call each.</summary>
    public const int InstanceThreshold = 3;

    private readonly LitShader _shader;
    private Raylib_cs.Material _single;
    private Raylib_cs.Material _instanced;
    private readonly Textures _textures;
    private readonly List<GpuMesh> _gpuMeshes = new();
    private readonly FrameLights _lights = new();
    // The compacted arrays of one draw's own lights.
    private readonly Vector4[] _drawPosRange = new Vector4[LitShader.MaxLights];
    private readonly Vector4[] _drawColorType = new Vector4[LitShader.MaxLights];
    private readonly Vector4[] _drawDirCos = new Vector4[LitShader.MaxLights];
    private int _singleMask = -1, _instancedMask = -1;
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private int[] _instanceMasks = new int[256];
    private int[] _batchOrder = new int[64];
    private float[] _batchNear = new float[64];
    private Transparent[] _transparent = new Transparent[64];
    private int _transparentCount;
    private Vector3 _viewPos;
    private readonly Vector4[] _planes = new Vector4[6];

    private struct Transparent
    {
        public float Distance;
        public MeshRenderer? Renderer;
        public RenderBatch? Batch;
        public SpriteRenderer? Sprite;
    }

    private static readonly Comparison<Transparent> FarToNear = static (a, b) => b.Distance.CompareTo(a.Distance);

    public SceneRenderer(Textures textures)
    {
        _textures = textures;
        _shader = new LitShader();
        if (!_shader.IsValid) throw new InvalidOperationException("The lighting shader did not compile (OpenGL 3.3 is needed).");
        _single = Raylib.LoadMaterialDefault();
        _single.Shader = _shader.Single.Shader;
        _instanced = Raylib.LoadMaterialDefault();
        _instanced.Shader = _shader.Instanced.Shader;
    }

    /// <summary>
    /// Draws every kind of draw the scenes use once, into a single pixel that the frame then clears: a
    /// software GPU builds its code for each kind the first time it meets one, which otherwise stalls the
    /// first frames of the first scene that shows it.
    /// </summary>
    public void WarmUp()
    {
        var quad = GpuMesh.Get(Mesh.Quad, _gpuMeshes).Parts[0];
        var cube = GpuMesh.Get(Mesh.Cube, _gpuMeshes).Parts[0];
        var far = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, 0f, 3f));
        Raylib.BeginScissorMode(0, 0, 1, 1);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetCullFace(0);
        for (int i = 0; i < 3; i++) _instances[i] = far;
        foreach (var (v, m) in new[] { (_shader.Single, _single), (_shader.Instanced, _instanced) })
        {
            v.Set(v.Color, Vector4.One);
            v.Set(v.LightCount, 0);
            v.Set(v.Unlit, 0);
            v.Set(v.Mode, 0);
            var mat = m;
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = Textures.White;
            if (v == _shader.Instanced) fixed (Matrix4x4* p = _instances) Raylib.DrawMeshInstanced(cube, mat, p, 3);
            else Raylib.DrawMesh(cube, mat, far);
        }
        // Transparent: no depth writes; sprites: unlit and not culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        _shader.Single.Set(_shader.Single.Mode, (int)RenderMode.Transparent);
        Raylib.DrawMesh(cube, _single, far);
        _shader.Single.Set(_shader.Single.Unlit, 1);
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(quad, _single, far);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndScissorMode();
    }

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Objects drawn in the last frame (instances count one each).</summary>
    public int ObjectsDrawn { get; private set; }

    /// <summary>At most this many point/spot lights light one object (the most important that reach it).</summary>
    public int LightsPerObject { get; set; } = LitShader.MaxLights;

    public void Draw(RenderWorld world, Camera cam, int width, int height, DebugLineBuffer? debugLines)
    {
        DrawCalls = 0;
        ObjectsDrawn = 0;
        var aspect = height > 0 ? (float)width / height : 1f;
        var view = cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
        var proj = Perspective(cam.FieldOfView * Mathf.Deg2Rad, aspect, cam.NearClipPlane, cam.FarClipPlane);
        _viewPos = cam.Transform.Position;
        SetFrustum(view * proj);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(0);

        _lights.Gather(world.ActiveLights, _viewPos);
        SetFrameUniforms(_shader.Single, world.Settings);
        SetFrameUniforms(_shader.Instanced, world.Settings);
        _singleMask = _instancedMask = -1;

        _transparentCount = 0;
        var batches = world.MeshBatches;
        int opaque = 0;
        if (_batchOrder.Length < batches.Count)
        {
            _batchOrder = new int[batches.Count * 2];
            _batchNear = new float[batches.Count * 2];
        }
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var mat = batch.Material;
            if (!Obj.IsAlive(mat)) continue; // a destroyed copy leaves its renderers without a look
            if (mat.IsTransparent)
            {
                for (int i = 0; i < batch.Count; i++) QueueTransparent(new Transparent { Renderer = batch[i], Batch = batch, Distance = Vector3.DistanceSquared(batch[i].Transform.Position, _viewPos) });
                continue;
            }
            float near = float.PositiveInfinity;
            for (int i = 0; i < batch.Count; i++) near = MathF.Min(near, Vector3.DistanceSquared(batch[i].Transform.Position, _viewPos));
            _batchOrder[opaque] = b;
            _batchNear[opaque++] = near;
        }
        // Near batches first: a software GPU skips shading what the depth test already hides.
        Array.Sort(_batchNear, _batchOrder, 0, opaque);
        for (int k = 0; k < opaque; k++) DrawBatch(batches[_batchOrder[k]]);

        var sprites = world.SpriteRenderers;
        for (int i = 0; i < sprites.Count; i++)
            QueueTransparent(new Transparent { Sprite = sprites[i], Distance = Vector3.DistanceSquared(sprites[i].Transform.Position, _viewPos) });
        DrawTransparent(cam);

        if (debugLines is not null)
        {
            var lines = debugLines.Lines;
            for (int i = 0; i < lines.Length; i++) Raylib.DrawLine3D(lines[i].From, lines[i].To, ToRaylib(lines[i].Color));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private void DrawBatch(RenderBatch batch)
    {
        var gpu = GpuMesh.Get(batch.Mesh, _gpuMeshes);
        if (batch.Submesh >= gpu.Parts.Length) return;
        var part = gpu.Parts[batch.Submesh];
        var count = batch.Count;
        if (_instances.Length < count) _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
        var mesh = batch.Mesh;
        var localCentre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var localRadius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        if (_instanceMasks.Length < count) _instanceMasks = new int[_instances.Length];
        int visible = 0, union = 0;
        for (int i = 0; i < count; i++)
        {
            var m = batch[i].Transform.LocalToWorldMatrix;
            if (!IsVisible(m, localCentre, localRadius, out var centre, out var radius)) continue;
            var mask = _lights.Touching(centre, radius);
            union |= mask;
            _instanceMasks[visible] = mask;
            _instances[visible++] = Matrix4x4.Transpose(m);
        }
        if (visible == 0) return;
        if (visible >= InstanceThreshold)
        {
            SetMaterial(_shader.Instanced, ref _instanced, batch.Material, unlit: false);
            UseLights(_shader.Instanced, ref _instancedMask, _lights.Strongest(union, LightsPerObject));
            fixed (Matrix4x4* p = _instances) Raylib.DrawMeshInstanced(part, _instanced, p, visible);
            DrawCalls++;
        }
        else
        {
            SetMaterial(_shader.Single, ref _single, batch.Material, unlit: false);
            for (int i = 0; i < visible; i++)
            {
                UseLights(_shader.Single, ref _singleMask, _lights.Strongest(_instanceMasks[i], LightsPerObject));
                Raylib.DrawMesh(part, _single, _instances[i]);
                DrawCalls++;
            }
        }
        ObjectsDrawn += visible;
    }

    /// <summary>The six planes of the view volume (normals inwards), from the view-projection matrix.</summary>
    private void SetFrustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1;
        _planes[1] = c4 - c1;
        _planes[2] = c4 + c2;
        _planes[3] = c4 - c2;
        _planes[4] = c4 + c3;
        _planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++) _planes[i] /= new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
    }

    /// <summary>Bounding-sphere test of a mesh placed by <paramref name="model"/> against the view volume.</summary>
    private bool IsVisible(in Matrix4x4 model, Vector3 localCentre, float localRadius, out Vector3 centre, out float r)
    {
        centre = Vector3.Transform(localCentre, model);
        var scale = MathF.Sqrt(MathF.Max(
            new Vector3(model.M11, model.M12, model.M13).LengthSquared(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).LengthSquared(), new Vector3(model.M31, model.M32, model.M33).LengthSquared())));
        r = localRadius * scale;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -r) return false;
        }
        return true;
    }

    private void QueueTransparent(Transparent t)
    {
        if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
        _transparent[_transparentCount++] = t;
    }

    private void DrawTransparent(Camera cam)
    {
        if (_transparentCount == 0) return;
        new Span<Transparent>(_transparent, 0, _transparentCount).Sort(FarToNear);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var quad = GpuMesh.Get(Mesh.Quad, _gpuMeshes).Parts[0];
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var t = ref _transparent[i];
            if (t.Sprite is { } s)
            {
                var size = s.Size;
                var scale = Matrix4x4.CreateScale(new Vector3(size.X * (s.FlipX ? -1f : 1f), size.Y, 1f) * s.Transform.LossyScale);
                var rot = s.Billboard ? cam.Transform.Rotation : s.Transform.Rotation;
                var model = scale * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(s.Transform.Position);
                SetSprite(s);
                Rlgl.DisableBackfaceCulling();
                Raylib.DrawMesh(quad, _single, Matrix4x4.Transpose(model));
                Rlgl.EnableBackfaceCulling();
            }
            else if (t.Renderer is { } r && t.Batch is { } b)
            {
                var gpu = GpuMesh.Get(b.Mesh, _gpuMeshes);
                if (b.Submesh >= gpu.Parts.Length) continue;
                SetMaterial(_shader.Single, ref _single, b.Material, unlit: false);
                var model = r.Transform.LocalToWorldMatrix;
                var mesh = b.Mesh;
                IsVisible(model, (mesh.BoundsMin + mesh.BoundsMax) * 0.5f, (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f, out var centre, out var radius);
                UseLights(_shader.Single, ref _singleMask, _lights.Strongest(_lights.Touching(centre, radius), LightsPerObject));
                Raylib.DrawMesh(gpu.Parts[b.Submesh], _single, Matrix4x4.Transpose(model));
            }
            t = default;
            DrawCalls++;
            ObjectsDrawn++;
        }
        Rlgl.EnableDepthMask();
    }

    // For the render bench's bare loop: the same program, uniforms and uploaded meshes, one call per object.
    internal LitShader.Variant SingleVariant => _shader.Single;
    internal Raylib_cs.Material SingleMaterial => _single;
    internal Raylib_cs.Mesh? PartOf(Mesh mesh, int submesh)
    {
        var gpu = GpuMesh.Get(mesh, _gpuMeshes);
        return submesh < gpu.Parts.Length ? gpu.Parts[submesh] : null;
    }
    /// <summary>Uploads a mesh ahead of its first draw (a scene readied behind the loading screen).</summary>
    internal void Upload(Mesh mesh) => GpuMesh.Get(mesh, _gpuMeshes);
    internal void UseMaterial(Material m) => SetMaterial(_shader.Single, ref _single, m, unlit: false);
    internal void UseSprite(SpriteRenderer s) => SetSprite(s);

    private void SetMaterial(LitShader.Variant v, ref Raylib_cs.Material target, Material m, bool unlit)
    {
        var c = m.Color;
        v.Set(v.Color, new Vector4(c.R, c.G, c.B, c.A));
        var e = m.EmissionColor;
        v.Set(v.Emission, new Vector3(e.R, e.G, e.B));
        v.Set(v.TexOffset, m.MainTextureOffset);
        v.Set(v.Dissolve, Mathf.Clamp01(m.GetFloat(Material.DissolveAmount)));
        v.Set(v.Gloss, Mathf.Clamp01(m.GetFloat(Material.Glossiness)));
        v.Set(v.Cutoff, m.GetFloat(Material.Cutoff));
        v.Set(v.Mode, (int)m.RenderMode);
        v.Set(v.Unlit, unlit ? 1 : 0);
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureOf(m);
    }

    private void SetSprite(SpriteRenderer s)
    {
        var v = _shader.Single;
        var c = s.Color;
        v.Set(v.Color, new Vector4(c.R, c.G, c.B, c.A));
        v.Set(v.Emission, Vector3.Zero);
        v.Set(v.TexOffset, Vector2.Zero);
        v.Set(v.Dissolve, 0f);
        v.Set(v.Mode, (int)RenderMode.Transparent);
        v.Set(v.Unlit, 1);
        if (s.BackendData is not TextureRef tr || tr.Path != s.Texture) s.BackendData = tr = new TextureRef(s.Texture, _textures.Get(s.Texture));
        _single.Maps[(int)MaterialMapIndex.Albedo].Texture = tr.Texture;
    }

    private Texture2D TextureOf(Material m)
    {
        if (m.MainTexture is null) return Textures.White;
        if (m.BackendData is not TextureRef tr || tr.Path != m.MainTexture) m.BackendData = tr = new TextureRef(m.MainTexture, _textures.Get(m.MainTexture, repeats: true));
        return tr.Texture;
    }

    private sealed record TextureRef(string? Path, Texture2D Texture);

    /// <summary>Uploads the lights of one draw, only when they differ from the program's last set.</summary>
    private void UseLights(LitShader.Variant v, ref int current, int mask)
    {
        if (mask == current) return;
        current = mask;
        int n = 0;
        for (int i = 0; i < _lights.Count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _drawPosRange[n] = _lights.PosRange[i];
            var c = _lights.ColorType[i];
            _drawColorType[n] = new Vector4(c.X * Brightness, c.Y * Brightness, c.Z * Brightness, c.W);
            _drawDirCos[n] = _lights.DirCos[i];
            n++;
        }
        v.Set(v.LightCount, n);
        if (n == 0) return;
        v.SetArray(v.LightPosRange, _drawPosRange.AsSpan(0, n));
        v.SetArray(v.LightColorType, _drawColorType.AsSpan(0, n));
        v.SetArray(v.LightDirCos, _drawDirCos.AsSpan(0, n));
    }

    /// <summary>The player's brightness setting: a multiplier on every light of the scene (1 = as built).</summary>
    public float Brightness { get; set; } = 1f;

    private void SetFrameUniforms(LitShader.Variant v, RenderSettingsState s)
    {
        v.Set(v.ViewPos, _viewPos);
        var a = s.AmbientLight;
        var b = Brightness;
        v.Set(v.Ambient, new Vector3(a.R, a.G, a.B) * (s.AmbientIntensity * b));
        v.Set(v.Reflection, s.ReflectionIntensity);
        v.Set(v.DirDirection, _lights.DirDirection);
        v.Set(v.DirColor, _lights.DirColor * b);
        v.Set(v.FogMode, s.Fog ? (int)s.FogMode : 0);
        var f = s.FogColor;
        v.Set(v.FogColor, new Vector3(f.R, f.G, f.B));
        v.Set(v.FogParams, new Vector3(s.FogDensity, s.FogStartDistance, s.FogEndDistance));
    }

    /// <summary>OpenGL perspective projection (clip depth -1..1), System.Numerics row-vector layout.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)(Mathf.Clamp01(c.R) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.G) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.B) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.A) * 255f + 0.5f));

    public void Dispose()
    {
        foreach (var g in _gpuMeshes) g.Unload();
        _gpuMeshes.Clear();
        _shader.Dispose();
    }
}
