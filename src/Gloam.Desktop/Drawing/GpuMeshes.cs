using Raylib_cs;
using EngineMesh = Gloam.Engine.Rendering.Mesh;

namespace Gloam.Desktop.Drawing;

/// <summary>
/// An engine mesh uploaded to the GPU: one raylib mesh per submesh, rebuilt when the engine mesh's
/// version changes. Kept in the engine mesh's backend slot, so finding it costs a field read.
/// Raylib indexes with 16 bits: submeshes with more vertices are uploaded unindexed.
/// </summary>
internal sealed unsafe class GpuMesh
{
    public Mesh[] Parts = Array.Empty<Mesh>();
    public int Version = -1;

    public static GpuMesh Get(EngineMesh mesh, List<GpuMesh> owned)
    {
        if (mesh.BackendData is not GpuMesh gpu)
        {
            gpu = new GpuMesh();
            mesh.BackendData = gpu;
            owned.Add(gpu);
        }
        if (gpu.Version != mesh.Version)
        {
            gpu.Unload();
            gpu.Parts = new Mesh[mesh.SubMeshCount];
            for (int i = 0; i < gpu.Parts.Length; i++) gpu.Parts[i] = Upload(mesh, mesh.GetTriangles(i));
            gpu.Version = mesh.Version;
        }
        return gpu;
    }

    private static Mesh Upload(EngineMesh src, int[] tris)
    {
        var v = src.Vertices;
        var n = src.Normals;
        var uv = src.UV;
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : tris.Length;
        var m = new Mesh(count, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        var pos = m.VerticesAs<System.Numerics.Vector3>();
        var nrm = m.NormalsAs<System.Numerics.Vector3>();
        var tex = m.TexCoordsAs<System.Numerics.Vector2>();
        for (int i = 0; i < count; i++)
        {
            int s = indexed ? i : tris[i];
            pos[i] = v[s];
            nrm[i] = s < n.Length ? n[s] : System.Numerics.Vector3.UnitY;
            tex[i] = s < uv.Length ? uv[s] : default;
        }
        if (indexed)
        {
            m.AllocIndices();
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Unload()
    {
        foreach (var p in Parts) Raylib.UnloadMesh(p);
        Parts = Array.Empty<Mesh>();
        Version = -1;
    }
}
