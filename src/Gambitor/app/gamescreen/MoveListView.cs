using System.Globalization;
using System.Numerics;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.Game;

namespace Gambitor.App.GameScreen;

/// <summary>
/// The game's moves in the column: SAN with move numbers, two plies a row, the latest kept in view,
/// scrollable, the shown move marked. A click on a move shows the position after it.
/// </summary>
public sealed class MoveListView : Component
{
    public GameManager gameManager;
    public ScrollList list;
    public const float RowHeight = 26;

    private readonly List<Row> rows = new();
    private int scrollToEndFrames;
    // 1 when the game started with black to move: its first row opens with an empty white cell.
    private int offset;
    private bool dirty = true;

    private sealed class Row
    {
        public GameObject Root;
        public Label Number;
        public Button[] Moves = new Button[2];
        public Label[] Texts = new Label[2];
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
    public string RowText(int i) => rows[i].Number.Text + " " + rows[i].Texts[0].Text + (rows[i].Texts[1].Text.Length > 0 ? " " + rows[i].Texts[1].Text : "");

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
                row.Texts[c].Text = has ? plies[ply].San : (ply < 0 ? "…" : "");
                row.Moves[c].Interactable = has;
                bool isMarked = has && ply == marked - 1;
                row.Texts[c].Color = isMarked ? Styles.OnAccent : Styles.Text;
                var face = (Image)row.Moves[c].TargetGraphic;
                row.Moves[c].NormalColor = isMarked ? Styles.Accent : Styles.Surface;
                row.Moves[c].HighlightedColor = isMarked ? Styles.AccentHover : Styles.Hover;
                row.Moves[c].DisabledColor = Styles.Surface;
                face.Color = Color.White;
            }
        }
        if (!gameManager.IsReviewing) scrollToEndFrames = 2;
    }

    private Row MakeRow(int index)
    {
        var root = UI.CreateElement("Move Row " + (index + 1), list.Content.Transform);
        root.SizeDelta = new Vector2(0, RowHeight);
        var row = new Row { Root = root.GameObject };
        row.Number = Styles.Label(root.Transform, "", Styles.Small, Styles.TextSecondary, TextAlign.Left, "Number");
        row.Number.Rect.AnchorMin = new Vector2(0, 0);
        row.Number.Rect.AnchorMax = new Vector2(0.2f, 1);
        row.Number.Rect.SizeDelta = Vector2.Zero;
        row.Number.Rect.AnchoredPosition = Vector2.Zero;
        for (int c = 0; c < 2; c++)
        {
            int column = c;
            var button = UI.CreateButton(root.Transform, "", null, Styles.Small, c == 0 ? "White Move" : "Black Move");
            var rt = button.GetComponent<RectTransform>();
            rt.AnchorMin = new Vector2(0.2f + 0.4f * c, 0);
            rt.AnchorMax = new Vector2(0.2f + 0.4f * (c + 1), 1);
            rt.Pivot = new Vector2(0.5f);
            rt.SizeDelta = new Vector2(-4, -2);
            rt.AnchoredPosition = Vector2.Zero;
            var label = button.GetComponentInChildren<Label>();
            label.Alignment = TextAlign.Left;
            label.Rect.Stretch(6, 0, 0, 0);
            label.FontSize = Styles.Small;
            int rowIndex = index;
            button.Clicked += () => OnMoveClicked(rowIndex, column);
            button.Focusable = false;   // the keys review the game with the arrows, Home and End
            row.Moves[c] = button;
            row.Texts[c] = label;
        }
        return row;
    }

    private void OnMoveClicked(int row, int column)
    {
        int ply = row * 2 + column - offset;
        if (ply < 0 || ply >= gameManager.Record.Count) return;
        gameManager.ReviewTo(ply + 1);
    }
}
