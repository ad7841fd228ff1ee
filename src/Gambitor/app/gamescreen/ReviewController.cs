using System.Globalization;
using Chess;
using Gambitor.Engine;
using Gambitor.View;

namespace Gambitor.App.GameScreen;

/// <summary>The game a review looks at, and the board it shows it on: the game screen's or a viewer's.</summary>
public interface IReviewHost
{
    string StartFen { get; }
    IReadOnlyList<Move> Moves { get; }
    /// <summary>The SAN of move <paramref name="index"/> (0: the first move).</summary>
    string San(int index);
    /// <summary>The ply whose position the board shows (0: the start; the game's length: its end).</summary>
    int ShownPly { get; }
    void ShowPly(int ply);
    /// <summary>Shows a position that is not the game's (a line played out) with its last move marked; the next <see cref="ShowPly"/> returns to the game.</summary>
    void ShowLinePosition(Board board, Move last);
}

/// <summary>
/// A game's review on a screen: starts the analysis (or finds it in the cache), takes its results on
/// the main thread each frame and hands them to the graph, the summary and detail, the move list's
/// marks and the board's arrow; plays the better or the punishing line out on the board.
/// </summary>
public sealed class ReviewController : Component
{
    /// <summary>Seconds between the moves of a line played out.</summary>
    public const float LineStepSeconds = 0.7f;

    // ---- Screen values ----
    /// <summary>Given by the screen's builder before the first frame.</summary>
    public IReviewHost host = null!;
    public EvalGraph? graph;
    public ReviewPanel? panel;
    public MoveArrows? arrows;
    /// <summary>Opens and closes the review's arrangement of the screen; null where the review is always in view.</summary>
    public ReviewLayout? layout;
    /// <summary>The search effort per position (tests give a small one).</summary>
    public AnalysisBudget budget = AnalysisBudget.Default;
    public int workers;
    /// <summary>The line under the summary (the level to play next), given the finished analysis; null for none.</summary>
    public Func<GameAnalysis, string?>? suggest;
    /// <summary>Called whenever the marks change (the move list rebuilds).</summary>
    public Action? marksChanged;

    public ReviewSession? Session { get; private set; }
    public bool IsOpen { get; private set; }

    private int shownPly = -1;
    private int shownCount = -1;
    private IReadOnlyList<Move>? line;
    private int lineBase, lineStep;
    private float lineTimer;
    private bool lineOnBoard;

    /// <summary>Opens the review of the game as it stands: a running or finished analysis of it is kept, otherwise one starts.</summary>
    public void Open()
    {
        if (host == null) return;
        if (Session == null || !Session.IsOf(host.StartFen, host.Moves))
        {
            Session?.Dispose();
            Session = new ReviewSession(host.StartFen, host.Moves, ReviewSession.CacheOf(Engine), budget, workers);
        }
        IsOpen = true;
        layout?.Open();
        shownPly = shownCount = -1;
        Session.Pump();
        Refresh();
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        StopLine();
        arrows?.Clear();
        layout?.Close();
    }

    /// <summary>The mark of move <paramref name="index"/> (0: the first) when the analysis has judged it and still fits the game; else null.</summary>
    public MoveMark? MarkOf(int index)
    {
        if (Session == null || host == null || !Session.Fits(host.StartFen, host.Moves)) return null;
        return Session.Move(index)?.Mark;
    }

    /// <summary>The finished analysis of exactly the game as it stands, for the export; else null.</summary>
    public GameAnalysis? AnalysisOfGame() =>
        Session?.Analysis != null && host != null && Session.IsOf(host.StartFen, host.Moves) ? Session.Analysis : null;

    protected internal override void Update()
    {
        if (Session == null || host == null) return;
        if (!Session.Fits(host.StartFen, host.Moves))
        {
            // A move taken back or a new game: the marks no longer belong to the board.
            Close();
            Session.Dispose();
            Session = null;
            marksChanged?.Invoke();
            return;
        }
        if (Session.Pump()) Refresh();
        if (!IsOpen) return;
        if (line != null) StepLine();
        if (host.ShownPly != shownPly && !lineOnBoard) ShowDetail();
    }

    private void Refresh()
    {
        marksChanged?.Invoke();
        if (!IsOpen || Session == null) return;
        graph?.Show(Session.Moves, Session.GameMoves.Count);
        if (panel != null)
        {
            panel.ShowProgress(Session.Progress, Session.IsDone, Session.Error);
            if (Session.Analysis != null) panel.ShowSummary(Session.Analysis, suggest?.Invoke(Session.Analysis));
        }
        if (Session.Moves.Count != shownCount) ShowDetail();
    }

    /// <summary>The shown move's detail and its better move's arrow.</summary>
    private void ShowDetail()
    {
        shownPly = host.ShownPly;
        shownCount = Session?.Moves.Count ?? 0;
        var move = ShownMove;
        panel?.ShowMove(move, MovePrefix(shownPly - 1), pending: shownPly > 0 && move == null);
        if (arrows == null) return;
        if (move != null && move.Mark.IsError() && !move.Best.IsInvalid) arrows.ShowOnly(move.Best, MoveArrows.Better);
        else arrows.Clear();
    }

    /// <summary>The judgement of the move that led to the shown position, or null.</summary>
    public MoveAnalysis? ShownMove => Session?.Move(host.ShownPly - 1);

    /// <summary>"23. " or "23… " for move <paramref name="index"/> of the game.</summary>
    private string MovePrefix(int index)
    {
        if (index < 0) return "";
        var fields = host.StartFen.Split(' ');
        bool blackFirst = fields.ElementAtOrDefault(1) == "b";
        int first = int.TryParse(fields.ElementAtOrDefault(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 1;
        int i = index + (blackFirst ? 1 : 0);
        return (first + i / 2).ToString(CultureInfo.InvariantCulture) + (i % 2 == 0 ? ". " : "… ");
    }

    // ---- Playing a line out ----

    /// <summary>Plays the better line (from the position before the shown move) or the punishing one (after it) on the board, a move every <see cref="LineStepSeconds"/>.</summary>
    public void PlayLine(bool better)
    {
        var move = ShownMove;
        if (move == null) return;
        var moves = better ? move.BetterMoves : move.PunishingMoves;
        if (moves.Count == 0) return;
        line = moves;
        lineBase = better ? move.Ply : move.Ply + 1;
        lineStep = 0;
        lineTimer = 0;
        host.ShowPly(lineBase);
        shownPly = host.ShownPly;
        arrows?.Clear();
        lineOnBoard = true;
        ShowLineStep();
    }

    /// <summary>Moves of the line shown on the board so far (tests read it); -1 when no line is shown.</summary>
    public int LineStep => line == null && !lineOnBoard ? -1 : lineStep;

    private void StepLine()
    {
        // Any other move shown (a key, a click) ends the line.
        if (host.ShownPly != shownPly)
        {
            StopLine();
            return;
        }
        lineTimer += Time.DeltaTime;
        if (lineTimer < LineStepSeconds) return;
        lineTimer = 0;
        ShowLineStep();
    }

    private void ShowLineStep()
    {
        if (line == null) return;
        if (lineStep >= line.Count)
        {
            // The line's end stays on the board until another move is shown.
            line = null;
            return;
        }
        lineStep++;
        var board = new Board();
        board.LoadPosition(host.StartFen);
        for (int i = 0; i < lineBase; i++) board.MakeMove(host.Moves[i], inSearch: false);
        for (int i = 0; i < lineStep; i++) board.MakeMove(line[i], inSearch: false);
        host.ShowLinePosition(board, line[lineStep - 1]);
    }

    private void StopLine()
    {
        line = null;
        lineOnBoard = false;
        lineStep = 0;
    }

    /// <summary>Ends a line shown on the board when the host shows a game position again.</summary>
    public void GameShown()
    {
        if (lineOnBoard && line == null) StopLine();
    }

    protected internal override void OnDestroy()
    {
        Session?.Dispose();
        Session = null;
    }
}
