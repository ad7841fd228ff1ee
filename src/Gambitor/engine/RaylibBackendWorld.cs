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

    private struct TextureRun
    {
        public uint Texture; public int First, Count;
        public Texture2D Source; public int Version;   // null for rlgl's white texture

        public readonly bool SameTexture(in TextureRun o) => Texture == o.Texture && ReferenceEquals(Source, o.Source) && Version == o.Version;
    }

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
        runs[runCount++] = new TextureRun { Texture = id, First = worldCount, Source = m.MainTexture, Version = m.MainTexture?.version ?? 0 };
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
        UploadWorld();
        DrawWorld(0, worldCount);
        EndWorld();
    }

    private void UploadWorld()
    {
        if (worldCount == 0) return;
        // Whatever rlgl still holds was asked for first.
        Rlgl.DrawRenderBatchActive();
        EnsureWorldBuffer(worldCount);
        fixed (WorldVertex* p = worldVertices)
            Rlgl.UpdateVertexBuffer(worldVbo, p, worldCount * sizeof(WorldVertex), 0);
    }

    /// <summary>Draws the uploaded vertices from <paramref name="from"/> (a triangle's first) up to <paramref name="to"/>.</summary>
    private void DrawWorld(int from, int to)
    {
        if (from >= to) return;
        Rlgl.DrawRenderBatchActive();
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
            int first = Math.Max(from, runs[i].First), end = Math.Min(to, runs[i].First + runs[i].Count);
            if (first >= end) continue;
            Rlgl.EnableTexture(runs[i].Texture);
            Rlgl.DrawVertexArray(first, end - first);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void EndWorld()
    {
        meshDepth = -1f;
        worldCount = 0;
        runCount = 0;
    }

    // ---- The screen's picture of what held still ----
    //
    // Most frames show the same world as the one before (the board while the computer thinks), and the
    // software GL of a machine without a GPU spends a millisecond and more of the main thread setting up
    // a few thousand triangles. So the screen pass keeps a picture of the leading part of its triangles
    // that matched the last frame, drawn the same way into a target of the screen's size, and copies it
    // to the screen; only the triangles after it are drawn again. Triangles are compared once projected
    // to pixels with their colour and texture, so whatever changes what they draw (a mesh, a move, a
    // colour, the camera, a texture's pixels) is seen. Blending into the target and into the screen is
    // the same arithmetic on the same 8-bit values, and the copy is exact, so the picture is the same.

    private WorldVertex[] lastVertices = new WorldVertex[6 * 1024];
    private int lastCount;
    private TextureRun[] lastRuns = new TextureRun[64];
    private int lastRunCount;
    private bool lastValid;
    private int lastWidth, lastHeight;
    private Raylib_cs.Color lastClear;
    private RenderTexture2D held;
    private bool heldLoaded;
    private int heldCount;   // vertices whose picture the held target has (0: none)

    /// <summary>The screen's first camera, clearing to <paramref name="background"/>: draws its gathered triangles, reusing what held still.</summary>
    private void FlushScreenPass(Raylib_cs.Color background, int w, int h)
    {
        int n = worldCount;
        int still = lastValid && lastWidth == w && lastHeight == h && SameColor(lastClear, background) ? StillPrefix() : 0;
        if (heldCount > still) heldCount = 0;
        // A new picture when a good part more of the triangles held still than the one kept covers.
        bool rebuild = still > heldCount && (still == n || (still - heldCount) * 4 > n) && SameSizeFramebuffer(w, h);
        if (rebuild || heldCount < n) UploadWorld();
        if (rebuild)
        {
            EnsureHeldTarget(w, h);
            Raylib.BeginTextureMode(held);
            Raylib.ClearBackground(background);
            DrawWorld(0, still);
            Raylib.EndTextureMode();
            heldCount = still;
        }
        if (heldCount > 0)
        {
            // Both are framebuffers with the first row at the bottom: rows copy straight across.
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(0x8CA8, held.Id);   // read
            Rlgl.BindFramebuffer(0x8CA9, 0);         // draw: the screen
            BlitFramebuffer(0, 0, w, h, 0, 0, w, h, 0x00004000);   // colour only
            Rlgl.BindFramebuffer(0x8CA8, 0);
        }
        else Raylib.ClearBackground(background);
        DrawWorld(heldCount, n);
        // This frame is the one the next compares with.
        (lastVertices, worldVertices) = (worldVertices, lastVertices);
        (lastRuns, runs) = (runs, lastRuns);
        if (worldVertices.Length < lastVertices.Length) worldVertices = new WorldVertex[lastVertices.Length];
        if (runs.Length < lastRuns.Length) runs = new TextureRun[lastRuns.Length];
        lastCount = n; lastRunCount = runCount;
        lastValid = true; lastWidth = w; lastHeight = h; lastClear = background;
        EndWorld();
    }

    /// <summary>Forgets the last screen pass (a frame drawn without one, or other GPU memory let go).</summary>
    private void ForgetScreenPass()
    {
        lastValid = false;
        heldCount = 0;
    }

    // Raylib-cs binds this one without its arguments.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    // A window whose framebuffer is scaled from its size (high-DPI) draws with other matrices than a target of that size.
    private static bool SameSizeFramebuffer(int w, int h) => w > 0 && h > 0 && Raylib.GetRenderWidth() == w && Raylib.GetRenderHeight() == h;

    private static bool SameColor(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>How many of this pass's vertices, from the first, equal the last pass's, in whole triangles with the same textures.</summary>
    private int StillPrefix()
    {
        int n = Math.Min(worldCount, lastCount);
        var now = MemoryMarshal.AsBytes(worldVertices.AsSpan(0, n));
        var before = MemoryMarshal.AsBytes(lastVertices.AsSpan(0, n));
        int same = now.CommonPrefixLength(before) / sizeof(WorldVertex);
        for (int i = 0; i < runCount && i < lastRunCount; i++)
        {
            ref var a = ref runs[i];
            ref var b = ref lastRuns[i];
            if (a.First >= same) break;
            if (!a.SameTexture(b) || a.First != b.First) { same = Math.Min(same, Math.Min(a.First, b.First)); break; }
            if (a.Count != b.Count) { same = Math.Min(same, a.First + Math.Min(a.Count, b.Count)); break; }
        }
        if (runCount < lastRunCount || lastRunCount < runCount)
        {
            // A run that one pass has and the other not starts where the shorter list ends.
            int k = Math.Min(runCount, lastRunCount);
            if (k < runCount) same = Math.Min(same, runs[k].First);
            if (k < lastRunCount) same = Math.Min(same, lastRuns[k].First);
        }
        return same - same % 3;
    }

    private void EnsureHeldTarget(int w, int h)
    {
        if (heldLoaded && held.Texture.Width == w && held.Texture.Height == h) return;
        FreeHeldTarget();
        held = Raylib.LoadRenderTexture(w, h);
        heldLoaded = true;
    }

    private void FreeHeldTarget()
    {
        if (heldLoaded) Raylib.UnloadRenderTexture(held);
        heldLoaded = false;
        heldCount = 0;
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
