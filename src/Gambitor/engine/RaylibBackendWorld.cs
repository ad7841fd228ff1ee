using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gambitor.Engine;

/// <summary>
/// The world's triangles in the window. They arrive already in target pixels, as the headless rasterizer
/// gets them, and are gathered for a camera's whole pass into one vertex array, handed to the GPU in one
/// upload and drawn with one call per run of meshes sharing a texture, with rlgl's default shader,
/// matrices and blending, so the picture is what rlgl's own batch makes of the same vertices; it only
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

    /// <summary>One renderer's triangles in the pass: where its vertices are, its texture, and the pixels they can touch.</summary>
    private struct Block
    {
        public MeshRenderer Renderer;
        public int First, Count;
        public uint Texture;
        public Texture2D? Source; public int Version;   // null for rlgl's white texture
        public float MinX, MinY, MaxX, MaxY;
        public bool Dirty;

        public readonly bool SameTexture(in Block o) => Texture == o.Texture && ReferenceEquals(Source, o.Source) && Version == o.Version;
    }

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // Depth is not tested; every vertex sits midway between the near and far planes, so none is clipped.
    private const float VertexDepth = -0.5f;

    private WorldVertex[] worldVertices = new WorldVertex[6 * 1024];
    private int worldCount;
    private Block[] blocks = new Block[128];
    private int blockCount;
    private WorldVertex meshVertex;   // colour of the mesh being gathered
    private uint worldVao, worldVbo;
    private int worldVboVertices;

    public void BeginMesh(MeshRenderer renderer, Material m)
    {
        var c = ToR(m.Color);
        uint id = m.MainTexture != null ? Upload(m.MainTexture).Id : defaultTexture;
        meshVertex = new WorldVertex { Z = VertexDepth, R = c.R, G = c.G, B = c.B, A = c.A };
        if (blockCount == blocks.Length) Array.Resize(ref blocks, blocks.Length * 2);
        blocks[blockCount++] = new Block
        {
            Renderer = renderer, First = worldCount, Texture = id, Source = m.MainTexture, Version = m.MainTexture?.version ?? 0,
            MinX = float.MaxValue, MinY = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue,
        };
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
        ref var k = ref blocks[blockCount - 1];
        k.Count += 3;
        k.MinX = MathF.Min(k.MinX, MathF.Min(a.X, MathF.Min(b.X, c.X)));
        k.MaxX = MathF.Max(k.MaxX, MathF.Max(a.X, MathF.Max(b.X, c.X)));
        k.MinY = MathF.Min(k.MinY, MathF.Min(a.Y, MathF.Min(b.Y, c.Y)));
        k.MaxY = MathF.Max(k.MaxY, MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
    }

    public void EndMesh() { }

    /// <summary>Draws what a camera's pass gathered, into the target bound now, with the matrices rlgl holds now.</summary>
    private void FlushWorld()
    {
        UploadWorld();
        DrawWorld(null);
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

    /// <summary>Draws the uploaded blocks, all of them or those whose pixels can meet <paramref name="within"/>; neighbours sharing a texture in one call.</summary>
    private void DrawWorld(Rect? within)
    {
        if (worldCount == 0) return;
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
        int first = 0, count = 0;
        uint texture = 0;
        for (int i = 0; i < blockCount; i++)
        {
            ref var b = ref blocks[i];
            if (b.Count == 0 || (within is Rect r && !Touches(b, r))) continue;
            if (count > 0 && b.Texture == texture && b.First == first + count) { count += b.Count; continue; }
            Draw(texture, first, count);
            texture = b.Texture; first = b.First; count = b.Count;
        }
        Draw(texture, first, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();

        static void Draw(uint texture, int first, int count)
        {
            if (count == 0) return;
            Rlgl.EnableTexture(texture);
            Rlgl.DrawVertexArray(first, count);
        }
    }

    private void EndWorld()
    {
        worldCount = 0;
        for (int i = 0; i < blockCount; i++) blocks[i] = default;
        blockCount = 0;
    }

    // ---- The screen's picture, drawn again only where it changed ----
    //
    // Most frames show the same world as the one before (the board while the computer thinks), or change
    // a small part of it (a piece sliding), and the software GL of a machine without a GPU spends a
    // millisecond and more of the main thread setting up a few thousand triangles. So the screen pass
    // keeps its last picture in a target of the screen's size, compares each renderer's triangles
    // (projected to pixels, with colour and texture) and place in the drawing order with the last
    // frame's, and draws again, clipped to the rectangle around what changed (where it was and where it
    // is), only the renderers that reach into that rectangle, over the background, in their order: inside
    // it every pixel is made as a whole redraw makes it, outside it nothing changed. The target is then
    // copied to the screen. Blending into the target and into the screen is the same arithmetic on the
    // same 8-bit values, and the copy is exact, so the picture is the same.

    // Below this many vertices a whole redraw costs less than keeping the picture and copying it (the demo screen).
    private const int HeldFromVertices = 3000;

    private WorldVertex[] lastVertices = new WorldVertex[6 * 1024];
    private Block[] lastBlocks = new Block[128];
    private int lastBlockCount;
    private bool lastValid;   // the held target shows the last pass
    private int lastWidth, lastHeight;
    private Raylib_cs.Color lastClear;
    private RenderTexture2D held;
    private bool heldLoaded;
    private readonly Dictionary<MeshRenderer, int> lastIndex = new(ReferenceEqualityComparer.Instance);
    private int[] matched = new int[128], order = new int[128], tails = new int[128], tailAt = new int[128], previous = new int[128];

    /// <summary>The screen's first camera, clearing to <paramref name="background"/>: brings the held picture up to this pass and shows it.</summary>
    private void FlushScreenPass(Raylib_cs.Color background, int w, int h)
    {
        if (worldCount < HeldFromVertices || !SameSizeFramebuffer(w, h))
        {
            ForgetScreenPass();
            Raylib.ClearBackground(background);
            FlushWorld();
            return;
        }
        bool whole = !lastValid || !heldLoaded || lastWidth != w || lastHeight != h || !SameColor(lastClear, background);
        Rect dirty = default;
        if (!whole) whole = !ChangedArea(w, h, out dirty);
        EnsureHeldTarget(w, h);
        if (whole || dirty.Width > 0)
        {
            UploadWorld();
            Raylib.BeginTextureMode(held);
            if (!whole)
            {
                // GL counts scissor rows from the bottom.
                Rlgl.EnableScissorTest();
                Rlgl.Scissor((int)dirty.X, h - (int)(dirty.Y + dirty.Height), (int)dirty.Width, (int)dirty.Height);
            }
            Raylib.ClearBackground(background);
            DrawWorld(whole ? null : dirty);
            if (!whole) Rlgl.DisableScissorTest();
            Raylib.EndTextureMode();
        }
        // Both are framebuffers with the first row at the bottom: rows copy straight across.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(0x8CA8, held.Id);   // read
        Rlgl.BindFramebuffer(0x8CA9, 0);         // draw: the screen
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, 0x00004000);   // colour only
        Rlgl.BindFramebuffer(0x8CA8, 0);
        // This pass is the one the next compares with.
        (lastVertices, worldVertices) = (worldVertices, lastVertices);
        if (worldVertices.Length < lastVertices.Length) worldVertices = new WorldVertex[lastVertices.Length];
        for (int i = 0; i < lastBlockCount; i++) lastBlocks[i] = default;
        (lastBlocks, blocks) = (blocks, lastBlocks);
        if (blocks.Length < lastBlocks.Length) blocks = new Block[lastBlocks.Length];
        lastBlockCount = blockCount;
        blockCount = 0;
        worldCount = 0;
        lastValid = true; lastWidth = w; lastHeight = h; lastClear = background;
    }

    /// <summary>
    /// The rectangle (whole pixels, within the screen) around every renderer drawn differently from the
    /// last pass, where it was and where it is now; empty when nothing changed. False when the change
    /// cannot be told by renderer (a renderer drawn twice in one pass).
    /// </summary>
    private bool ChangedArea(int w, int h, out Rect dirty)
    {
        dirty = default;
        int n = blockCount, m = lastBlockCount;
        if (matched.Length < n) { matched = new int[n * 2]; order = new int[n * 2]; tails = new int[n * 2]; tailAt = new int[n * 2]; previous = new int[n * 2]; }
        // Fast case: the same renderers in the same order.
        bool sameOrder = n == m;
        for (int i = 0; sameOrder && i < n; i++) sameOrder = ReferenceEquals(blocks[i].Renderer, lastBlocks[i].Renderer);
        if (sameOrder) for (int i = 0; i < n; i++) matched[i] = i;
        else
        {
            lastIndex.Clear();
            for (int j = 0; j < m; j++)
                if (!lastIndex.TryAdd(lastBlocks[j].Renderer, j)) { lastIndex.Clear(); return false; }
            for (int i = 0; i < n; i++) matched[i] = lastIndex.TryGetValue(blocks[i].Renderer, out int j) ? j : -1;
            lastIndex.Clear();
            KeepLongestInOrder(n);
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int j = 0; j < m; j++) lastBlocks[j].Dirty = true;   // cleared below for those matched unchanged
        for (int i = 0; i < n; i++)
        {
            ref var b = ref blocks[i];
            int j = matched[i];
            bool changed = j < 0;
            if (!changed)
            {
                ref var o = ref lastBlocks[j];
                changed = o.Count != b.Count || !o.SameTexture(b)
                    || !MemoryMarshal.AsBytes(worldVertices.AsSpan(b.First, b.Count)).SequenceEqual(MemoryMarshal.AsBytes(lastVertices.AsSpan(o.First, o.Count)));
                o.Dirty = changed;
            }
            if (changed && b.Count > 0) Grow(b.MinX, b.MinY, b.MaxX, b.MaxY);
        }
        for (int j = 0; j < m; j++)
        {
            ref var o = ref lastBlocks[j];
            if (o.Dirty && o.Count > 0) Grow(o.MinX, o.MinY, o.MaxX, o.MaxY);
            o.Dirty = false;
        }
        if (x0 > x1) return true;
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1)) return false;
        // Whole pixels, a pixel wider all round than any centre a triangle can cover.
        int left = Math.Max(0, (int)MathF.Floor(x0) - 1), top = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int right = Math.Min(w, (int)MathF.Ceiling(x1) + 1), bottom = Math.Min(h, (int)MathF.Ceiling(y1) + 1);
        if (right > left && bottom > top) dirty = new Rect(left, top, right - left, bottom - top);
        return true;

        void Grow(float ax, float ay, float bx, float by)
        {
            x0 = MathF.Min(x0, ax); y0 = MathF.Min(y0, ay); x1 = MathF.Max(x1, bx); y1 = MathF.Max(y1, by);
        }
    }

    /// <summary>
    /// Of the renderers found in the last pass, keeps (in <see cref="matched"/>) the most that are still in
    /// the same order; the others count as new, so where they were and are now is drawn again.
    /// </summary>
    private void KeepLongestInOrder(int n)
    {
        // Longest increasing run of last-pass indices, by patience sorting.
        int length = 0;
        for (int i = 0; i < n; i++)
        {
            if (matched[i] < 0) continue;
            int v = matched[i], lo = 0, hi = length;
            while (lo < hi) { int mid = (lo + hi) / 2; if (tails[mid] < v) lo = mid + 1; else hi = mid; }
            tails[lo] = v; tailAt[lo] = i;
            previous[i] = lo > 0 ? tailAt[lo - 1] : -1;
            if (lo == length) length++;
        }
        // Mark the run's members, then drop every other match.
        for (int i = 0; i < n; i++) order[i] = 0;
        for (int i = length > 0 ? tailAt[length - 1] : -1; i >= 0; i = previous[i]) order[i] = 1;
        for (int i = 0; i < n; i++) if (order[i] == 0) matched[i] = -1;
    }

    /// <summary>Forgets the last screen pass (a frame drawn without one, or GPU memory let go).</summary>
    private void ForgetScreenPass() => lastValid = false;

    // Raylib-cs binds this one without its arguments.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    // A window whose framebuffer is scaled from its size (high-DPI) draws with other matrices than a target of that size.
    private static bool SameSizeFramebuffer(int w, int h) => w > 0 && h > 0 && Raylib.GetRenderWidth() == w && Raylib.GetRenderHeight() == h;

    private static bool SameColor(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static bool Touches(in Block b, Rect r) =>
        b.MaxX >= r.X - 1 && b.MinX <= r.X + r.Width + 1 && b.MaxY >= r.Y - 1 && b.MinY <= r.Y + r.Height + 1;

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
        lastValid = false;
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
