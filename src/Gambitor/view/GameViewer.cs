using System.Text;
using Gambitor.Engine;
using Gambitor.App;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>
/// Steps through one game given as move text: Space (or Right Arrow) plays the next move with the
/// last move marked, Left Arrow takes one back; past the last move the forward keys do nothing.
/// Beside the board, the moves in SAN with the one just played marked, and at the end the game's
/// result, or "end of readable moves" where the text stopped reading. Its builder sets the board
/// view, the column and its labels before the first frame.
/// </summary>
public sealed class GameViewer : Component
{
    public const string SceneName = "Game Viewer";
    public const string KeyHelp = "Space or → next move   ·   ← back   ·   R review   ·   right-drag draw an arrow   ·   left click clear arrows   ·   Esc quit";
    public const string EndOfReadableMoves = "end of readable moves";
    // Canvas units of the number column and of white's moves (the longest SAN, Qa1xb2+, fits).
    private const float NumberWidth = 44, MoveWidth = 112;

    // ---- Screen values ----
    /// <summary>The game's move text, as <see cref="PGNLoader.MovesFromPGN"/> reads it.</summary>
    public string? pgn;
    /// <summary>The position the game starts from (checked): its FEN tag, or the standard start position when null.</summary>
    public string? startFen;
    /// <summary>The result given with the game ("1-0", "0-1", "1/2-1/2", "*"), or null.</summary>
    public string? result;
    public BoardUI boardUI = null!;
    /// <summary>The list's three columns: move numbers, white's moves, black's moves.</summary>
    public Label numberLabel = null!, listLabel = null!, blackLabel = null!;
    public RectTransform column = null!;
    public Label heading = null!, subheading = null!;
    /// <summary>The title line (White – Black) and the line under it (event, date), before fitting.</summary>
    public string? titleText, detailText;

    // ---- State ----
    public Move[] gameMoves = Array.Empty<Move>();
    public int moveIndex;
    public Board board = new();
    /// <summary>The SAN of each move of <see cref="gameMoves"/>, worked out once.</summary>
    public string[] sanMoves = Array.Empty<string>();
    /// <summary>The first token that did not read, or null when the text read to its end.</summary>
    public string? unreadToken;

    /// <summary>The game's review (R); its marks join the list once the analysis has judged the moves.</summary>
    public Gambitor.App.GameScreen.ReviewController? review;
    /// <summary>Where the list's room ends while the review is open, in canvas units from the column's top and bottom.</summary>
    public float listTop = ViewerScreen.ListTop, listBottom = Styles.Space3;
    private int listedMarks = -1;

    private int listedIndex = -1, listedRows = -1;
    private bool blackFirst;
    private int firstNumber = 1;
    private float fittedWidth = -1;

    /// <summary>The screen's builder for one game of a PGN text.</summary>
    public static Action<Scene> Builder(PgnGame game, bool whiteIsBottom) => _ =>
    {
        if (!ViewerScreen.EnsureSettings(out var settings))
            return;
        var parts = ViewerScreen.Build(whiteIsBottom, KeyHelp, settings);
        var viewer = new GameObject("Game Viewer").AddComponent<GameViewer>();
        // The moves alone: the result is shown from the game, and "*" would only stop the reader with a log line.
        viewer.pgn = string.Join(' ', game.MoveTokens());
        // A game from a set-up position is shown from it; the command has checked the position.
        viewer.startFen = game.StartPosition(out string? refused, out var notes);
        viewer.result = game.Result ?? game.Tag("Result");
        viewer.boardUI = parts.boardUI;
        viewer.column = parts.column;
        // The list in three columns, so the moves line up whatever the width of the numbers.
        viewer.listLabel = parts.list;
        viewer.listLabel.Rect.Stretch(Styles.Space3 + NumberWidth + Styles.Space1, ViewerScreen.ListTop, Styles.Space3, Styles.Space3);
        viewer.numberLabel = parts.listRight;
        viewer.numberLabel.Alignment = TextAlign.TopRight;
        viewer.numberLabel.Rect.AnchorMax = new System.Numerics.Vector2(0, 1);
        viewer.numberLabel.Rect.Pivot = System.Numerics.Vector2.Zero;
        viewer.numberLabel.Rect.AnchoredPosition = new System.Numerics.Vector2(Styles.Space3, ViewerScreen.ListTop);
        viewer.numberLabel.Rect.SizeDelta = new System.Numerics.Vector2(NumberWidth, -ViewerScreen.ListTop - Styles.Space3);
        viewer.blackLabel = Styles.Label(parts.column.Transform, "", Styles.Body, align: TextAlign.TopLeft, name: "Black Moves");
        viewer.blackLabel.Rect.Stretch(Styles.Space3 + NumberWidth + Styles.Space1 + MoveWidth, ViewerScreen.ListTop, Styles.Space3, Styles.Space3);
        (viewer.heading, viewer.subheading) = (parts.heading, parts.subheading);
        (viewer.titleText, viewer.detailText) = (TitleLine(game), DetailLine(game));
        GameViewerReview.AddTo(viewer, parts);
    };

    /// <summary>"White – Black" from the tags, or a plain title for a game without names.</summary>
    public static string TitleLine(PgnGame game)
    {
        string? white = Known(game.Tag("White")), black = Known(game.Tag("Black"));
        return white == null && black == null ? "Game" : $"{white ?? "?"} – {black ?? "?"}";
    }

    /// <summary>The event and the date, where the tags give them.</summary>
    public static string DetailLine(PgnGame game)
    {
        var parts = new[] { Known(game.Tag("Event")), Known(game.Tag("Date")) }.Where(p => p != null);
        return string.Join(" · ", parts);
    }

    // PGN writes "?" for what is not known; such a tag says nothing worth showing.
    private static string? Known(string? tag) => string.IsNullOrWhiteSpace(tag) || tag.Trim('?', '.', ' ').Length == 0 ? null : tag.Trim();

    protected internal override void Start()
    {
        string start = startFen ?? FenUtility.startFen;
        gameMoves = PGNLoader.MovesFromPGN(pgn ?? "", start, int.MaxValue);
        board = new Board();
        board.LoadPosition(start);
        // Black to move first: the list opens with "…" in white's column.
        blackFirst = !board.WhiteToMove;
        firstNumber = board.plyCount / 2 + 1;
        boardUI.UpdatePosition(board);

        // The SAN of each move for the list, and where the reading stopped.
        sanMoves = new string[gameMoves.Length];
        var replay = new Board();
        replay.LoadPosition(start);
        for (int i = 0; i < gameMoves.Length; i++)
        {
            sanMoves[i] = PGNCreator.NotationFromMove(replay, gameMoves[i]);
            replay.MakeMove(gameMoves[i]);
        }
        string[] tokens = ReaderTokens(pgn ?? "");
        unreadToken = gameMoves.Length < tokens.Length ? tokens[gameMoves.Length] : null;
    }

    /// <summary>The tokens the reader tries as moves: all but empty pieces, those with a period and the three results.</summary>
    private static string[] ReaderTokens(string text) =>
        text.Replace('\n', ' ').Split(' ', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Where(t => !t.Contains('.') && t != "1-0" && t != "0-1" && t != "1/2-1/2" && t != "*")
            .ToArray();

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            if (review != null && review.IsOpen) review.Close();
            else Application.Quit();
        }
        if (Input.GetKeyDown(Key.R) && review != null)
        {
            if (review.IsOpen) review.Close();
            else review.Open();
        }
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Right))
            NextMove();
        else if (Input.GetKeyDown(Key.Left))
            PreviousMove();
    }

    /// <summary>Shows the position after <paramref name="ply"/> moves (clamped to the game), its last move marked.</summary>
    public void ShowPly(int ply)
    {
        ply = Math.Clamp(ply, 0, gameMoves.Length);
        board.LoadPosition(startFen ?? FenUtility.startFen);
        for (int i = 0; i < ply; i++) board.MakeMove(gameMoves[i]);
        moveIndex = ply;
        boardUI.lastMadeMove = ply > 0 ? gameMoves[ply - 1] : Move.InvalidMove;
        boardUI.UpdatePosition(board);
        boardUI.ResetSquareColours(true);
    }

    /// <summary>Plays the next move of the game, marked as the last move; past the last move, nothing.</summary>
    public void NextMove()
    {
        if (moveIndex >= gameMoves.Length)
            return;
        board.MakeMove(gameMoves[moveIndex]);
        boardUI.lastMadeMove = gameMoves[moveIndex];
        boardUI.UpdatePosition(board);
        boardUI.ResetSquareColours(true);
        moveIndex++;
    }

    /// <summary>Takes the last move played back, marking the one before it; at the start, nothing.</summary>
    public void PreviousMove()
    {
        if (moveIndex == 0)
            return;
        moveIndex--;
        board.UnmakeMove(gameMoves[moveIndex]);
        boardUI.lastMadeMove = moveIndex > 0 ? gameMoves[moveIndex - 1] : Move.InvalidMove;
        boardUI.UpdatePosition(board);
        boardUI.ResetSquareColours(true);
    }

    protected internal override void LateUpdate() => UpdateList();

    /// <summary>The line that ends the move list.</summary>
    public string EndLine()
    {
        if (unreadToken != null)
            return $"{EndOfReadableMoves}: \"{unreadToken}\" does not read";
        return result switch
        {
            "1-0" => "1-0 · White won",
            "0-1" => "0-1 · Black won",
            "1/2-1/2" => "½-½ · drawn",
            "*" => "* · no result",
            null => "no result given",
            _ => result,
        };
    }

    private void UpdateList()
    {
        // Names and events can be long: each line is cut to the column's width rather than run over it.
        float width = ViewerScreen.TextWidth(column);
        if (width != fittedWidth && heading != null)
        {
            fittedWidth = width;
            heading.Text = ViewerScreen.Fit(Engine.UI.Measurer, titleText ?? "", heading.FontSize, width);
            subheading.Text = ViewerScreen.Fit(Engine.UI.Measurer, detailText ?? "", subheading.FontSize, width);
        }
        int rows = Math.Max(1, (int)((column.SizeDelta.Y - listTop - listBottom) / (listLabel.FontSize * listLabel.LineSpacing)));
        int marks = review?.Session?.Moves.Count ?? -1;
        if (moveIndex == listedIndex && rows == listedRows && marks == listedMarks)
            return;
        (listedIndex, listedRows, listedMarks) = (moveIndex, rows, marks);
        (numberLabel.Text, listLabel.Text, blackLabel.Text) = ListText(rows);
    }

    /// <summary>
    /// The move list in <paramref name="rows"/> lines at most, as the three columns' rich texts: one
    /// line per move pair, the move just played in the accent colour, then the end line (in white's
    /// column, which runs to the column's edge); scrolled so the current line stays in view, a third
    /// of the way down once the list is longer than the room.
    /// </summary>
    public (string Numbers, string White, string Black) ListText(int rows)
    {
        // A game that black opens (from a set-up position) has an empty white half on its first line.
        int offset = blackFirst ? 1 : 0;
        int pairs = (gameMoves.Length + offset + 1) / 2;
        int lineCount = pairs + 1;
        int current = moveIndex == 0 ? 0 : (moveIndex - 1 + offset) / 2;
        int first = Math.Clamp(current - rows / 3, 0, Math.Max(0, lineCount - rows));
        int last = Math.Min(lineCount, first + rows);

        var numbers = new StringBuilder();
        var white = new StringBuilder();
        var black = new StringBuilder();
        for (int line = first; line < last; line++)
        {
            string end = line > first ? "\n" : "";
            numbers.Append(end);
            white.Append(end);
            black.Append(end);
            if (line == pairs)
            {
                white.Append("<color=#A3A9B8>").Append(EndLine()).Append("</color>");
                continue;
            }
            numbers.Append(firstNumber + line).Append('.');
            int whitePly = 2 * line - offset;
            if (whitePly >= 0)
                white.Append(Marked(whitePly));
            else
                white.Append('…');
            if (whitePly + 1 < gameMoves.Length)
                black.Append(Marked(whitePly + 1));
        }
        return (numbers.ToString(), white.ToString(), black.ToString());
    }

    private string Marked(int ply)
    {
        string mark = review?.MarkOf(ply) is { } m ? Gambitor.App.GameScreen.MoveMarkColours.RichSymbol(m) : "";
        return (ply == moveIndex - 1 ? "<color=#E8B04B>" + sanMoves[ply] + "</color>" : sanMoves[ply]) + mark;
    }
}
