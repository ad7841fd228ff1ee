using System.Globalization;
using System.Numerics;
using Chess;
using Gambitor.Engine;

namespace Gambitor.App.GameScreen;

/// <summary>
/// The evaluation graph of a game: White's advantage over the moves as a light area rising from the
/// bottom over the dark ground (the higher, the better for White), a thin midline for equality, the
/// shown move as an accent line and a dot of its mark's colour on each inaccuracy, mistake and
/// blunder. A press goes to the move under the pointer; hovering shows that move and its evaluation.
/// The area is one texture redrawn when the analysis or the size changes; the rest are plain images.
/// </summary>
public sealed class EvalGraph : Component
{
    /// <summary>Pawns at which the graph reaches its edge; a mate is drawn at the edge.</summary>
    public const double ClampPawns = 10;

    // ---- Screen values ----
    /// <summary>The plies of the game (the graph's width holds them all, analysed or not).</summary>
    public int plies;
    /// <summary>The SAN of each move, for the hover line; may be shorter than the game.</summary>
    public Func<int, string>? sanOf;
    /// <summary>The ply the board shows (0: the start).</summary>
    public Func<int>? shownPly;
    /// <summary>Called with the ply to show (0: the start) when the graph is pressed.</summary>
    public Action<int>? onPick;
    /// <summary>The move number of the game's first move, and whether black made it.</summary>
    public int firstMoveNumber = 1;
    public bool blackFirst;

    private IReadOnlyList<MoveAnalysis> moves = Array.Empty<MoveAnalysis>();
    // Made by Create, which every graph comes from.
    private Image area = null!, cursor = null!, hoverLine = null!;
    private RectTransform root = null!;
    private Label tip = null!;
    private Image tipBack = null!;
    private readonly List<Image> dots = new();
    private Texture2D? texture, dotTexture;
    private int drawnWidth, drawnHeight, drawnCount = -1, drawnPlies = -1;
    private bool placedDots;
    private const float DotSize = 10;

    public static readonly Color Ground = Styles.Surface;
    public static readonly Color WhiteShare = new(0xEC / 255f, 0xEE / 255f, 0xF3 / 255f, 0.85f);

    /// <summary>The ply last hovered, or -1 (tests read it).</summary>
    public int HoveredPly { get; private set; } = -1;
    /// <summary>The hover line as shown, for tests: "12. Nf3?  −1.35".</summary>
    public string TipText => tip != null && tip.GameObject.ActiveSelf ? tip.Text : "";

    /// <summary>Builds the graph's parts under <paramref name="parent"/>; the element is placed by its owner.</summary>
    public static EvalGraph Create(Transform parent, string name = "Eval Graph")
    {
        var rect = UI.CreateElement(name, parent);
        var back = rect.GameObject.AddComponent<Image>();
        back.Color = Ground;
        var graph = rect.GameObject.AddComponent<EvalGraph>();
        graph.root = rect;
        graph.area = UI.CreateImage(rect.Transform, null!, Color.White, "Area");
        graph.area.Rect.Stretch();
        graph.area.RaycastTarget = false;
        graph.area.GameObject.SetActive(false);
        var mid = UI.CreateImage(rect.Transform, null!, new Color(Styles.TextSecondary.R, Styles.TextSecondary.G, Styles.TextSecondary.B, 0.6f), "Midline");
        mid.Rect.AnchorMin = new Vector2(0, 0.5f);
        mid.Rect.AnchorMax = new Vector2(1, 0.5f);
        mid.Rect.Pivot = new Vector2(0.5f);
        mid.Rect.SizeDelta = new Vector2(0, 1);
        mid.Rect.AnchoredPosition = Vector2.Zero;
        mid.RaycastTarget = false;
        graph.hoverLine = VerticalLine(rect.Transform, "Hover Line", new Color(1, 1, 1, 0.35f), 1);
        graph.cursor = VerticalLine(rect.Transform, "Shown Move", Styles.Accent, 2);
        graph.tipBack = UI.CreateImage(rect.Transform, null!, Styles.Raised, "Hover");
        graph.tipBack.RaycastTarget = false;
        graph.tipBack.Rect.Place(Vector2.Zero, new Vector2(Styles.Space1, Styles.Space1), new Vector2(200, 24), Vector2.Zero);
        graph.tip = Styles.Label(graph.tipBack.Transform, "", Styles.Small, Styles.Text, TextAlign.Center, "Hover Text");
        graph.tip.Rect.Stretch(Styles.Space1, 0, Styles.Space1, 0);
        graph.tipBack.GameObject.SetActive(false);
        var press = rect.GameObject.AddComponent<PointerDownControl>();
        press.Pressed += graph.Pressed;
        return graph;
    }

    private static Image VerticalLine(Transform parent, string name, Color color, float width)
    {
        var line = UI.CreateImage(parent, null!, color, name);
        line.RaycastTarget = false;
        line.Rect.AnchorMin = new Vector2(0, 0);
        line.Rect.AnchorMax = new Vector2(0, 1);
        line.Rect.Pivot = new Vector2(0.5f, 0.5f);
        line.Rect.SizeDelta = new Vector2(width, 0);
        line.GameObject.SetActive(false);
        return line;
    }

    /// <summary>Shows the moves judged so far (in game order, from the first).</summary>
    public void Show(IReadOnlyList<MoveAnalysis>? judged, int gamePlies)
    {
        moves = judged ?? Array.Empty<MoveAnalysis>();
        plies = gamePlies;
        drawnCount = -1;
        placedDots = false;
    }

    // ---- The points ----

    /// <summary>A point of the graph: after <see cref="Ply"/> moves (0: the start), White's advantage as drawn (−1 bottom edge, +1 top edge).</summary>
    public readonly record struct Point(int Ply, double Height, AnalysisScore Score);

    /// <summary>
    /// Where a score stands on the graph, −1 to +1: pawns squeezed by a logarithm so that a pawn or two
    /// shows plainly and ten pawns reach the edge (clamped there); a mate for either side is the edge.
    /// </summary>
    public static double HeightOf(AnalysisScore score)
    {
        if (score.IsMate) return Math.Sign(score.White);
        double pawns = Math.Clamp(score.White / 100.0, -ClampPawns, ClampPawns);
        return Math.Sign(pawns) * Math.Log(1 + Math.Abs(pawns)) / Math.Log(1 + ClampPawns);
    }

    /// <summary>The points of the judged moves: the start (the score before the first move), then the score after each move.</summary>
    public static IReadOnlyList<Point> Points(IReadOnlyList<MoveAnalysis> judged)
    {
        var points = new List<Point>(judged.Count + 1);
        if (judged.Count == 0) return points;
        points.Add(new Point(0, HeightOf(judged[0].Before), judged[0].Before));
        for (int i = 0; i < judged.Count; i++)
            points.Add(new Point(i + 1, HeightOf(judged[i].After), judged[i].After));
        return points;
    }

    /// <summary>The ply (0 to <paramref name="plies"/>) whose point is nearest to <paramref name="fraction"/> of the graph's width.</summary>
    public static int PlyAt(double fraction, int plies) => plies <= 0 ? 0 : (int)Math.Round(Math.Clamp(fraction, 0, 1) * plies);

    /// <summary>The fraction of the width at which ply <paramref name="ply"/> stands.</summary>
    public static float XOf(int ply, int plies) => plies <= 0 ? 0 : (float)ply / plies;

    /// <summary>The hover line: the move that led to the point and its evaluation ("12… Nf6?! +0.80"); "Start" for the start.</summary>
    public string Describe(int ply)
    {
        var points = Points(moves);
        string score = ply < points.Count ? "  " + points[ply].Score.Describe() : "";
        if (ply == 0) return "Start" + score;
        int index = ply - 1 + (blackFirst ? 1 : 0);
        int number = firstMoveNumber + index / 2;
        bool white = index % 2 == 0;
        string san = sanOf?.Invoke(ply - 1) ?? "";
        string mark = ply - 1 < moves.Count ? moves[ply - 1].Mark.Symbol() : "";
        return number.ToString(CultureInfo.InvariantCulture) + (white ? ". " : "… ") + san + mark + score;
    }

    // ---- Per frame ----

    protected internal override void LateUpdate()
    {
        if (root == null) return;
        var r = root.ScreenRect;
        int w = (int)r.Width, h = (int)r.Height;
        if (w >= 2 && h >= 2 && (w != drawnWidth || h != drawnHeight || drawnCount != moves.Count || drawnPlies != plies)) Redraw(w, h);
        if (!placedDots) PlaceDots();
        PlaceCursor();
        Hover(r);
    }

    private void Redraw(int w, int h)
    {
        (drawnWidth, drawnHeight, drawnCount, drawnPlies) = (w, h, moves.Count, plies);
        var points = Points(moves);
        if (points.Count < 2 || plies <= 0)
        {
            area.GameObject.SetActive(false);
            return;
        }
        if (texture == null || texture.Width != w || texture.Height != h)
        {
            texture = new Texture2D(w, h) { Name = "Eval Graph" };
            area.Texture = texture;
        }
        var px = texture.RawPixels;
        Array.Clear(px);
        byte cr = Color.ToByte(WhiteShare.R), cg = Color.ToByte(WhiteShare.G), cb = Color.ToByte(WhiteShare.B);
        for (int x = 0; x < w; x++)
        {
            double t = (x + 0.5) / w * plies;
            int i = (int)Math.Floor(t);
            if (i >= points.Count - 1) break;
            double f = t - i;
            double height = points[i].Height + (points[i + 1].Height - points[i].Height) * f;
            // The boundary from the top, in pixels: the light share lies below it.
            double edge = (1 - (height + 1) / 2) * h;
            for (int y = 0; y < h; y++)
            {
                double cover = Math.Clamp(y + 1 - edge, 0, 1);
                if (cover <= 0) continue;
                int k = (y * w + x) * 4;
                px[k] = cr; px[k + 1] = cg; px[k + 2] = cb;
                px[k + 3] = (byte)Math.Round(255 * WhiteShare.A * cover);
            }
        }
        texture.Apply();
        area.GameObject.SetActive(true);
        placedDots = false;
    }

    private void PlaceDots()
    {
        placedDots = true;
        dotTexture ??= DotTexture(16);
        // A dot at the top or bottom of the scale (a won or lost position), or on the first or last ply, stays whole inside the graph.
        float radius = DotSize / 2f * root.scale + 1;
        float insetX = drawnWidth > 4 * radius ? radius / drawnWidth : 0.05f, insetY = drawnHeight > 4 * radius ? radius / drawnHeight : 0.05f;
        int used = 0;
        for (int i = 0; i < moves.Count; i++)
        {
            var mark = moves[i].Mark;
            if (mark is not (MoveMark.Inaccuracy or MoveMark.Mistake or MoveMark.Blunder)) continue;
            if (used == dots.Count)
            {
                var made = UI.CreateImage(root.Transform, dotTexture, Color.White, "Mark Dot");
                made.RaycastTarget = false;
                dots.Add(made);
            }
            var dot = dots[used++];
            dot.Color = MoveMarkColours.Of(mark);
            float y = (float)(1 - (HeightOf(moves[i].After) + 1) / 2);
            var anchor = new Vector2(Math.Clamp(XOf(i + 1, plies), insetX, 1 - insetX), Math.Clamp(y, insetY, 1 - insetY));
            dot.Rect.Place(anchor, Vector2.Zero, new Vector2(DotSize, DotSize), new Vector2(0.5f));
            dot.GameObject.SetActive(true);
        }
        for (int i = used; i < dots.Count; i++) dots[i].GameObject.SetActive(false);
        cursor.Transform.SetAsLastSibling();
        tipBack.Transform.SetAsLastSibling();
    }

    /// <summary>The marked moves' dots as shown, for tests: (ply of the move, colour).</summary>
    public IEnumerable<(int Ply, Color Color)> Dots => dots.Where(d => d.GameObject.ActiveSelf)
        .Select(d => ((int)Math.Round(d.Rect.AnchorMin.X * plies) - 1, d.Color));

    private void PlaceCursor()
    {
        cursor.GameObject.SetActive(plies > 0 && shownPly != null);
        if (plies <= 0 || shownPly == null) return;
        float x = XOf(Math.Clamp(shownPly(), 0, plies), plies);
        cursor.Rect.AnchorMin = new Vector2(x, 0);
        cursor.Rect.AnchorMax = new Vector2(x, 1);
        cursor.Rect.AnchoredPosition = Vector2.Zero;
    }

    private void Hover(Rect r)
    {
        var p = Input.MousePosition;
        bool over = r.Width > 0 && r.Contains(p) && plies > 0 && Engine.UI.HoveredElement == GameObject;
        HoveredPly = over ? PlyAt((p.X - r.X) / r.Width, plies) : -1;
        hoverLine.GameObject.SetActive(over);
        tipBack.GameObject.SetActive(over);
        if (!over) return;
        float x = XOf(HoveredPly, plies);
        hoverLine.Rect.AnchorMin = new Vector2(x, 0);
        hoverLine.Rect.AnchorMax = new Vector2(x, 1);
        hoverLine.Rect.AnchoredPosition = Vector2.Zero;
        tip.Text = Describe(HoveredPly);
        // The line stands at the top, on the side away from the pointer, so it never hides the point.
        float width = Engine.UI.Measurer.Width(tip.Text, Styles.Small) + 2 * Styles.Space1 + 4;
        bool left = x > 0.5f;
        tipBack.Rect.Place(new Vector2(left ? 0 : 1, 0), new Vector2(left ? Styles.Space1 : -Styles.Space1, Styles.Space1 / 2), new Vector2(width, 24), new Vector2(left ? 0 : 1, 0));
    }

    private void Pressed()
    {
        var r = root.ScreenRect;
        if (r.Width <= 0 || plies <= 0) return;
        onPick?.Invoke(PlyAt((Input.MousePosition.X - r.X) / r.Width, plies));
    }

    /// <summary>A white disc with a soft edge, tinted by the image's colour.</summary>
    public static Texture2D DotTexture(int size)
    {
        var t = new Texture2D(size, size) { Name = "Dot" };
        float c = (size - 1) / 2f, radius = size / 2f - 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(radius - d + 0.5f, 0, 1)));
            }
        t.Apply();
        return t;
    }
}

/// <summary>The colours of the move marks, the same in the list, on the graph and in the review's text.</summary>
public static class MoveMarkColours
{
    public const string InaccuracyHex = "#E8C547", MistakeHex = "#E8893B", BlunderHex = "#D9534F", GoodHex = "#5FB36A";
    public static readonly Color Inaccuracy = Hex(InaccuracyHex), Mistake = Hex(MistakeHex), Blunder = Hex(BlunderHex), Brilliant = Hex(GoodHex);

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    public static Color Of(MoveMark mark) => mark switch
    {
        MoveMark.Inaccuracy => Inaccuracy,
        MoveMark.Mistake => Mistake,
        MoveMark.Blunder => Blunder,
        MoveMark.Brilliant or MoveMark.OnlyMove => Brilliant,
        _ => Styles.TextSecondary,
    };

    /// <summary>The mark's symbol in its colour as rich text; "" for a plain mark.</summary>
    public static string RichSymbol(MoveMark mark)
    {
        string symbol = mark.Symbol();
        if (symbol.Length == 0) return "";
        string hex = mark switch
        {
            MoveMark.Inaccuracy => InaccuracyHex,
            MoveMark.Mistake => MistakeHex,
            MoveMark.Blunder => BlunderHex,
            _ => GoodHex,
        };
        return "<color=" + hex + ">" + symbol + "</color>";
    }

    /// <summary>Whether a mark gets a dot and a colour (the marks that say something about the move).</summary>
    public static bool Shows(MoveMark mark) => mark is not (MoveMark.Best or MoveMark.Good);
}
