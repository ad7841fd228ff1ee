using System.Globalization;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.Game;
using Gambitor.View;

namespace Gambitor.App.GameScreen;

/// <summary>
/// Help during a game against the computer, when the setting allows it: Hint shows the best move of
/// the person's position as an arrow, Threat what the computer would play if it could move again now
/// (the same position with the computer to move: a null move). Each spends one unit of the undo
/// budget. The search runs on a worker of its own, on a board of its own, and its result is taken on
/// the main thread; the arrow stays until the next move.
/// </summary>
public sealed class GameHints : Component
{
    /// <summary>Nodes per search: well under a second on this machine's cores, and the same answer every time.</summary>
    public const long DefaultNodes = 400_000;

    public GameManager? game;
    public GameplayManager? gameplay;
    public GameSettings? settings;
    public MoveArrows? arrows;
    public Button? hintButton, threatButton;
    public long nodes = DefaultNodes;

    private Task<SearchResult>? running;
    private CancellationTokenSource? stop;
    private bool askedThreat;
    private string askedFen = FenUtility.startFen;
    private readonly Board board = new();
    private Search? search;
    private int arrowForCount = -1;

    /// <summary>The last answer in words ("Hint: Nf3"), for the notice line and tests.</summary>
    public string? LastAnswer { get; private set; }
    public bool IsSearching => running != null;

    /// <summary>Whether a hint or threat may be asked now: the person's turn in a game going on, the board showing the game.</summary>
    public bool CanAsk => game != null && running == null && settings != null && settings.gameMode == GameMode.HumanVsAi
        && game.gameResult == GameManager.Result.Playing && game.playerToMove is HumanPlayer && !game.IsReviewing && !game.IsPromotionPending;

    public void AskHint() => Ask(threat: false);
    public void AskThreat() => Ask(threat: true);

    private void Ask(bool threat)
    {
        if (!CanAsk || game?.Record?.Status == null || settings == null) return;
        if (settings.UndoCounter <= 0)
        {
            gameplay?.ShowNotice("No undo left to spend on a " + (threat ? "threat" : "hint"));
            return;
        }
        string fen = FenUtility.CurrentFen(game.Started.Board);
        if (threat)
        {
            if (game.Record.Status.InCheck)
            {
                gameplay?.ShowNotice("You are in check: that is the threat");
                return;
            }
            fen = NullMoveFen(fen);
            if (!PositionCheck.Check(fen).IsValid) return;
        }
        settings.UndoCounter = settings.UndoCounter - 1;
        gameplay?.UpdateUndoCounterText();
        askedThreat = threat;
        askedFen = fen;
        // One search for the screen, made at the first question (its table is large); never two at once.
        search ??= new Search(board, new AISettings
        {
            depth = 64,
            useFixedDepthSearch = true,
            useIterativeDeepening = true,
            useTranspositionTable = true,
            clearTTEachMove = true,
            // Keeps the search from writing its own log lines.
            useThreading = true,
        });
        board.LoadPosition(fen);
        stop = new CancellationTokenSource();
        running = search.RunOnWorker(new SearchLimits { Nodes = nodes }, stop.Token);
        gameplay?.ShowNotice(threat ? "Looking for the threat…" : "Looking for a hint…", 2f);
    }

    /// <summary>The same position with the other side to move, no en passant capture open: what that side threatens.</summary>
    public static string NullMoveFen(string fen)
    {
        var fields = fen.Split(' ');
        if (fields.Length < 4) return fen;
        fields[1] = fields[1] == "w" ? "b" : "w";
        fields[3] = "-";
        return string.Join(' ', fields);
    }

    protected internal override void Update()
    {
        if (game?.Record == null) return;
        if (arrowForCount >= 0 && game.Record.Count != arrowForCount)
        {
            arrows?.Clear();
            arrowForCount = -1;
        }
        if (hintButton != null) hintButton.Interactable = CanAsk;
        if (threatButton != null) threatButton.Interactable = CanAsk;
        if (running == null || !running.IsCompleted || settings == null) return;
        var task = running;
        running = null;
        if (!task.IsCompletedSuccessfully || task.Result.Move.IsInvalid)
        {
            // Nothing found: the unit comes back.
            settings.UndoCounter = settings.UndoCounter + 1;
            gameplay?.UpdateUndoCounterText();
            return;
        }
        var result = task.Result;
        string san = PGNCreator.NotationFromMove(askedFen, result.Move);
        LastAnswer = askedThreat ? ThreatWords(san, result.Eval) : "Hint: " + san;
        arrows?.ShowOnly(result.Move, askedThreat ? MoveArrows.Threat : MoveArrows.Better);
        arrowForCount = game.Record.Count;
        gameplay?.ShowNotice(LastAnswer, 5f);
    }

    /// <summary>"The computer threatens mate with Qxf7#" / "The computer threatens Nxe5" (a capture) / "If it could move again, the computer would play a6".</summary>
    public static string ThreatWords(string san, int evalForThreatener)
    {
        if (Search.IsMateScore(evalForThreatener) && evalForThreatener > 0)
        {
            int moves = Math.Max(1, (Search.NumPlyToMateFromScore(evalForThreatener) + 1) / 2);
            return "The computer threatens mate" + (moves == 1 ? "" : " in " + moves.ToString(CultureInfo.InvariantCulture)) + " with " + san;
        }
        return san.Contains('x') ? "The computer threatens " + san : "If it could move again, the computer would play " + san;
    }

    protected internal override void OnDestroy()
    {
        stop?.Cancel();
        try { running?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
