using System.Globalization;
using System.Numerics;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.Game;

namespace Gambitor.App.GameScreen;

/// <summary>
/// The game's moves in the column: SAN with move numbers, two plies a row, the latest kept in view,
/// scrollable, the shown move marked. A click on a move shows the position after it. The scene
/// builder gives it the game and its scroll list before its first frame.
/// </summary>
public sealed class MoveListView : Component
{
    public GameManager gameManager = null!;
    public ScrollList list = null!;
    public const float RowHeight = 26;
    /// <summary>The mark of move <paramref name="index"/> once the game is analysed (null: none yet); shown as its symbol and a dot.</summary>
    public Func<int, Chess.MoveMark?>? markOf;
    /// <summary>Starts the review from the list's last entry; null: the list offers none.</summary>
    public Action? onReview;
    /// <summary>Whether the review entry is offered now (for example, not while the review is open).</summary>
    public Func<bool>? offerReview;
    private Button? reviewEntry;

    private readonly List<Row> rows = new();
    private int scrollToEndFrames;
    // 1 when the game started with black to move: its first row opens with an empty white cell.
    private int offset;
    private bool dirty = true;

    private sealed class Row
    {
        public required GameObject Root;
        public required Label Number;
        public Button[] Moves = new Button[2];
        public Label[] Texts = new Label[2];
        public Image[] Dots = new Image[2];
    }

    protected internal override void Start()
    {
        if (gameManager != null) gameManager.onMovesChanged += MarkDirty;
        Rebuild();
    }

    protected internal override void OnDestroy()
    {
        if (gameManager != null) gameManager.onMovesChanged -= MarkDirty;
    }

    private void MarkDirty() => dirty = true;

    /// <summary>Rebuilds the list at the end of the frame (the marks changed).</summary>
    public void Refresh() => dirty = true;

    protected internal override void LateUpdate()
    {
        if (dirty) Rebuild();
        if (scrollToEndFrames > 0)
        {
            // The list knows its height after its next layout: keep asking for the end until then.
            list.ScrollOffset = float.MaxValue;
            scrollToEndFrames--;
        }
    }

    /// <summary>The ply whose move is marked: the shown position's last move (0: none).</summary>
    public int MarkedPly => gameManager == null ? 0 : gameManager.IsReviewing ? gameManager.ReviewPly : gameManager.Record?.Count ?? 0;

    /// <summary>The text of row <paramref name="i"/> as shown, for tests: "12. Nf3 Nc6".</summary>
    public string RowText(int i) => rows[i].Number.Text + " " + RichText.Strip(rows[i].Texts[0].Text) + (rows[i].Texts[1].Text.Length > 0 ? " " + RichText.Strip(rows[i].Texts[1].Text) : "");

    /// <summary>The colour of the mark dot of move <paramref name="index"/> (0: the first), or null when it has none (tests).</summary>
    public Color? DotOf(int index)
    {
        int cell = index + offset;
        if (cell / 2 >= rows.Count) return null;
        var dot = rows[cell / 2].Dots[cell % 2];
        return dot.GameObject.ActiveSelf ? dot.Color : null;
    }

    public int RowCount => rows.Count(r => r.Root.ActiveSelf);

    public void Rebuild()
    {
        dirty = false;
        if (gameManager?.Record == null || list == null) return;
        var plies = gameManager.Record.Plies;
        // A game from a position with black to move starts its first row with black's move.
        var fields = gameManager.StartFen.Split(' ');
        offset = fields.ElementAtOrDefault(1) == "b" ? 1 : 0;
        int firstMoveNumber = int.TryParse(fields.ElementAtOrDefault(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 1;
        int rowCount = (plies.Count + offset + 1) / 2;
        while (rows.Count < rowCount) rows.Add(MakeRow(rows.Count));
        int marked = MarkedPly;
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            bool used = r < rowCount;
            row.Root.SetActive(used);
            if (!used) continue;
            row.Number.Text = (firstMoveNumber + r).ToString(CultureInfo.InvariantCulture) + ".";
            for (int c = 0; c < 2; c++)
            {
                int ply = r * 2 + c - offset;
                bool has = ply >= 0 && ply < plies.Count;
                var mark = has ? markOf?.Invoke(ply) : null;
                row.Texts[c].Text = has ? plies[ply].San + (mark is { } m ? MoveMarkColours.RichSymbol(m) : "") : (ply < 0 ? "…" : "");
                bool dot = mark is { } shown && MoveMarkColours.Shows(shown);
                row.Dots[c].GameObject.SetActive(dot);
                if (mark is { } coloured && dot) row.Dots[c].Color = MoveMarkColours.Of(coloured);
                row.Moves[c].Interactable = has;
                bool isMarked = has && ply == marked - 1;
                row.Texts[c].Color = isMarked ? Styles.OnAccent : Styles.Text;
                var face = (Image?)row.Moves[c].TargetGraphic ?? throw new InvalidOperationException("A move button without its face.");
                row.Moves[c].NormalColor = isMarked ? Styles.Accent : Styles.Surface;
                row.Moves[c].HighlightedColor = isMarked ? Styles.AccentHover : Styles.Hover;
                row.Moves[c].DisabledColor = Styles.Surface;
                face.Color = Color.White;
            }
        }
        ShowReviewEntry(plies.Count > 0);
        if (!gameManager.IsReviewing) scrollToEndFrames = 2;
    }

    /// <summary>The list's last entry, "Review the game", once there is a move to review.</summary>
    private void ShowReviewEntry(bool any)
    {
        if (onReview == null) return;
        if (reviewEntry == null)
        {
            reviewEntry = Styles.Button(list.Content.Transform, "Review the game", () => onReview(), Styles.Kind.Normal, Styles.Small, "Review Entry");
            reviewEntry.RectOf().SizeDelta = new Vector2(0, RowHeight + 6);
        }
        reviewEntry.GameObject.SetActive(any && (offerReview?.Invoke() ?? true));
        reviewEntry.Transform.SetAsLastSibling();
    }

    private Row MakeRow(int index)
    {
        var root = UI.CreateElement("Move Row " + (index + 1), list.Content.Transform);
        root.SizeDelta = new Vector2(0, RowHeight);
        var row = new Row { Root = root.GameObject, Number = Styles.Label(root.Transform, "", Styles.Small, Styles.TextSecondary, TextAlign.Left, "Number") };
        row.Number.Rect.AnchorMin = new Vector2(0, 0);
        row.Number.Rect.AnchorMax = new Vector2(0.2f, 1);
        row.Number.Rect.SizeDelta = Vector2.Zero;
        row.Number.Rect.AnchoredPosition = Vector2.Zero;
        for (int c = 0; c < 2; c++)
        {
            int column = c;
            var button = UI.CreateButton(root.Transform, "", null, Styles.Small, c == 0 ? "White Move" : "Black Move");
            var rt = button.RectOf();
            rt.AnchorMin = new Vector2(0.2f + 0.4f * c, 0);
            rt.AnchorMax = new Vector2(0.2f + 0.4f * (c + 1), 1);
            rt.Pivot = new Vector2(0.5f);
            rt.SizeDelta = new Vector2(-4, -2);
            rt.AnchoredPosition = Vector2.Zero;
            var label = button.GetComponentInChildren<Label>() ?? throw new InvalidOperationException("A move button without its label.");
            label.Alignment = TextAlign.Left;
            // Room at the left for the mark's dot, so it stands before its own move, not beside the next one.
            label.Rect.Stretch(18, 0, 0, 0);
            label.FontSize = Styles.Small;
            int rowIndex = index;
            button.Clicked += () => OnMoveClicked(rowIndex, column);
            button.Focusable = false;   // the keys review the game with the arrows, Home and End
            var dot = UI.CreateImage(button.Transform, ReviewDot, Color.White, "Mark Dot");
            dot.RaycastTarget = false;
            dot.Rect.Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(8, 8), new Vector2(0, 0.5f));
            dot.GameObject.SetActive(false);
            row.Dots[c] = dot;
            row.Moves[c] = button;
            row.Texts[c] = label;
        }
        return row;
    }

    private Texture2D? reviewDot;
    private Texture2D ReviewDot => reviewDot ??= EvalGraph.DotTexture(16);

    private void OnMoveClicked(int row, int column)
    {
        int ply = row * 2 + column - offset;
        if (gameManager.Record is not { } record || ply < 0 || ply >= record.Count) return;
        gameManager.ReviewTo(ply + 1);
    }
}
