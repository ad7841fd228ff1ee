using Chess;
using Gambitor.Engine;
using Result = Gambitor.Game.GameManager.Result;
using Timer = Gambitor.Engine.Timer;

namespace Gambitor.Game;

/// <summary>
/// How a game stands and how it ends: the judge's result after each move, the clock running out, a
/// resignation, a draw agreed or declined; the result line, and the end panel a second after the end.
/// An undo into a finished game reopens it. Main thread only, like the game it belongs to.
/// </summary>
public sealed class GameEnding
{
    private readonly GameEvents events;
    private readonly Func<Action, float, Timer> later;
    private readonly Action stopPlay;
    private readonly Func<Label?> resultLine;
    private Timer? endScreenTimer;
    // The ply at which the computer last declined a draw: the person offers again after a move.
    private int drawDeclinedAtPly = -1;

    /// <param name="later">Runs an action after some seconds (the end panel waits a second).</param>
    /// <param name="stopPlay">Stops what a game ended off the board leaves open: a promotion choice, a computer thinking.</param>
    /// <param name="resultLine">The result line under the board, when there is one.</param>
    public GameEnding(GameEvents events, Func<Action, float, Timer> later, Action stopPlay, Func<Label?> resultLine)
    {
        this.resultLine = resultLine ?? throw new ArgumentNullException(nameof(resultLine));
        this.events = events ?? throw new ArgumentNullException(nameof(events));
        this.later = later ?? throw new ArgumentNullException(nameof(later));
        this.stopPlay = stopPlay ?? throw new ArgumentNullException(nameof(stopPlay));
    }

    /// <summary>The result of the game on the board; <see cref="Result.Playing"/> while it goes on.</summary>
    public Result Current { get; private set; }
    /// <summary>The last result the end panel was asked for.</summary>
    public Result Shown { get; private set; }
    public bool Playing => Current == Result.Playing;

    /// <summary>A new game: going on, no end panel to come, a draw may be offered.</summary>
    public void Begin()
    {
        endScreenTimer?.Cancel();
        endScreenTimer = null;
        Current = Result.Playing;
        drawDeclinedAtPly = -1;
        Print(Result.Playing);
    }

    /// <summary>The judge's result after a move or at the start; the result line follows it.</summary>
    public void Judge(Result result)
    {
        Current = result;
        Print(result);
    }

    /// <summary>Asks for the end panel of <paramref name="result"/> in a second (<see cref="Result.Playing"/> clears the line).</summary>
    public void ShowPanel(Result result)
    {
        if (result == Result.Playing && resultLine() is Label line) line.Text = "";
        Shown = result;
        if (result != Result.Playing) events.Ended(result);
        endScreenTimer?.Cancel();
        endScreenTimer = later(() => events.GameOver(Shown, true), 1f);
    }

    /// <summary>An undo went back into a finished game: its end is taken back and it goes on.</summary>
    public void Reopen()
    {
        if (Playing) return;
        endScreenTimer?.Cancel();
        endScreenTimer = null;
        events.GameOver(Shown, false);
        events.Ended(Result.Playing);
        Current = Result.Playing;
        Print(Result.Playing);
    }

    // ---- Ends off the board: the clock, a resignation, a draw agreed ----

    /// <summary>The clock of the side <paramref name="white"/> ran out: that side loses, unless the other could never mate.</summary>
    public void TimeUp(Board board, bool white)
    {
        if (!Playing || board.WhiteToMove != white) return;
        Log.Info((white ? "White" : "Black") + "'s time ran out");
        EndOffTheBoard(GameResults.Of(Arbiter.OnTimeUp(board, white)));
    }

    public void Resign(bool white)
    {
        if (Playing) EndOffTheBoard(white ? Result.WhiteResigned : Result.BlackResigned);
    }

    public void AgreeDraw()
    {
        if (Playing) EndOffTheBoard(Result.DrawAgreed);
    }

    /// <summary>Whether the person may offer the computer a draw: a game against it going on, not after a refusal without a move since.</summary>
    public bool MayOfferDraw(GameMode mode, GameRecord? record, bool promotionPending) =>
        Playing && mode == GameMode.HumanVsAi && record != null && drawDeclinedAtPly != record.Count && !promotionPending;

    /// <summary>
    /// The computer answers the person's offer from a short search of its own (<see cref="DrawOffer"/>).
    /// Accepted, the game ends drawn; declined, the person hears so. True when accepted.
    /// </summary>
    public bool AnswerDrawOffer(GameRecord record, Board board, bool computerIsWhite)
    {
        int score = DrawOffer.Score(record, computerIsWhite);
        bool accepted = DrawOffer.Accepts(score, DrawOffer.MoveNumber(board));
        Log.Info("Draw offered at move " + DrawOffer.MoveNumber(board) + ": the computer scores " + score + " and " + (accepted ? "accepts" : "declines"));
        if (accepted) AgreeDraw();
        else
        {
            drawDeclinedAtPly = record.Count;
            events.Notice("The computer declines the draw and plays on", 3f);
        }
        return accepted;
    }

    private void EndOffTheBoard(Result end)
    {
        stopPlay();
        Current = end;
        Print(end);
        ShowPanel(end);
        Log.Info("Game Over: " + GameResults.Ending(end));
    }

    private void Print(Result result)
    {
        if (resultLine() is Label line && GameResults.Text(result, line.FontSize) is string text) line.Text = text;
    }
}
