using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gambitor.Engine;

/// <summary>
/// The world's triangles in the window. They arrive already in target pixels, as the headless rasterizer
/// gets them, and are gathered for a camera's whole pass into one vertex array, handed to the GPU in one
/// upload and drawn with one call per run of meshes sharing a texture. That is what rlgl's own batch
/// does with the same vertices, shader, matrices and blending, so the picture is the same; it only
/// saves the native calls per vertex (two a vertex and one a triangle), which cost most of a frame.
/// </summary>
internal sealed unsafe partial class RaylibBackend
{
    [StructLayout(LayoutKind.Sequential)]
    private struct WorldVertex
    {
        public float X, Y, Z, U, V;
        public byte R, G, B, A;
    }

    private struct TextureRun { public uint Texture; public int First, Count; }

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // rlgl gives each of its draws a slightly nearer depth, from -1; kept so vertices match its own exactly.
    private const float DepthStep = 1f / 20000f;

    private WorldVertex[] worldVertices = new WorldVertex[6 * 1024];
    private int worldCount;
    private TextureRun[] runs = new TextureRun[64];
    private int runCount;
    private WorldVertex meshVertex;   // colour and depth of the mesh being drawn
    private float meshDepth = -1f;
    private uint worldVao, worldVbo;
    private int worldVboVertices;

    public void BeginMesh(Material m)
    {
        var c = ToR(m.Color);
        uint id = m.MainTexture != null ? Upload(m.MainTexture).Id : defaultTexture;
        meshVertex = new WorldVertex { Z = meshDepth, R = c.R, G = c.G, B = c.B, A = c.A };
        meshDepth += DepthStep;
        if (runCount > 0 && runs[runCount - 1].Texture == id) return;
        if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[runCount++] = new TextureRun { Texture = id, First = worldCount };
    }

    public void Triangle(in ScreenVertex a, in ScreenVertex b, in ScreenVertex c)
    {
        if (worldCount + 3 > worldVertices.Length) Array.Resize(ref worldVertices, worldVertices.Length * 2);
        ref var v = ref worldVertices[worldCount];
        v = meshVertex; v.X = a.X; v.Y = a.Y; v.U = a.U; v.V = a.V;
        v = ref worldVertices[worldCount + 1];
        v = meshVertex; v.X = b.X; v.Y = b.Y; v.U = b.U; v.V = b.V;
        v = ref worldVertices[worldCount + 2];
        v = meshVertex; v.X = c.X; v.Y = c.Y; v.U = c.U; v.V = c.V;
        worldCount += 3;
        runs[runCount - 1].Count += 3;
    }

    public void EndMesh() { }

    /// <summary>Draws what a camera's pass gathered, into the target bound now, with the matrices rlgl holds now.</summary>
    private void FlushWorld()
    {
        meshDepth = -1f;
        if (worldCount == 0) { runCount = 0; return; }
        // Whatever rlgl still holds was asked for first.
        Rlgl.DrawRenderBatchActive();
        EnsureWorldBuffer(worldCount);
        fixed (WorldVertex* p = worldVertices)
            Rlgl.UpdateVertexBuffer(worldVbo, p, worldCount * sizeof(WorldVertex), 0);
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(worldVao);
        Rlgl.ActiveTextureSlot(0);
        for (int i = 0; i < runCount; i++)
        {
            if (runs[i].Count == 0) continue;
            Rlgl.EnableTexture(runs[i].Texture);
            Rlgl.DrawVertexArray(runs[i].First, runs[i].Count);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        worldCount = 0;
        runCount = 0;
    }

    /// <summary>The vertex array object and its buffer, made (again) when a pass holds more vertices than the buffer.</summary>
    private void EnsureWorldBuffer(int vertices)
    {
        if (worldVao != 0 && vertices <= worldVboVertices) return;
        FreeWorldBuffer();
        int capacity = Math.Max(vertices, worldVertices.Length);
        int* locs = Rlgl.GetShaderLocsDefault();
        worldVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(worldVao);
        worldVbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(WorldVertex), true);
        int stride = sizeof(WorldVertex);
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 3, GlFloat, false, stride, 0);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, stride, 12);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, stride, 20);
        Rlgl.DisableVertexArray();
        worldVboVertices = capacity;

        static void Attribute(int location, int size, int type, bool normalized, int stride, int offset)
        {
            if (location < 0) return;
            Rlgl.SetVertexAttribute((uint)location, size, type, normalized, stride, offset);
            Rlgl.EnableVertexAttribute((uint)location);
        }
    }

    private void FreeWorldBuffer()
    {
        if (worldVao != 0) Rlgl.UnloadVertexArray(worldVao);
        if (worldVbo != 0) Rlgl.UnloadVertexBuffer(worldVbo);
        worldVao = worldVbo = 0;
        worldVboVertices = 0;
    }
}
