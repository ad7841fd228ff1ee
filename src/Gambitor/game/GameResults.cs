using System.Globalization;
using Chess;
using Result = Gambitor.Game.GameManager.Result;

namespace Gambitor.Game;

/// <summary>The game's result: from the judge's outcome, and as the line under the board shows it.</summary>
public static class GameResults
{
    /// <summary>The result for the judge's outcome.</summary>
    public static Result Of(Arbiter.Outcome outcome) => outcome switch
    {
        Arbiter.Outcome.Playing => Result.Playing,
        Arbiter.Outcome.WhiteIsMated => Result.WhiteIsMated,
        Arbiter.Outcome.BlackIsMated => Result.BlackIsMated,
        Arbiter.Outcome.Stalemate => Result.Stalemate,
        Arbiter.Outcome.Repetition => Result.Repetition,
        Arbiter.Outcome.FiftyMoveRule => Result.FiftyMoveRule,
        Arbiter.Outcome.InsufficientMaterial => Result.InsufficientMaterial,
        Arbiter.Outcome.WhiteOutOfTime => Result.WhiteOutOfTime,
        Arbiter.Outcome.BlackOutOfTime => Result.BlackOutOfTime,
        Arbiter.Outcome.DrawOnTime => Result.DrawOnTime,
        _ => throw new ArgumentOutOfRangeException(nameof(outcome), outcome, "an outcome the game does not know"),
    };

    /// <summary>Whether the game ended by the clock, a resignation or a draw agreed, not by its position.</summary>
    public static bool EndedOffTheBoard(Result result) => result >= Result.WhiteOutOfTime;

    /// <summary>+1 when white won, -1 when black won, 0 for a draw or a game going on.</summary>
    public static int Score(Result result) => result switch
    {
        Result.BlackIsMated or Result.BlackOutOfTime or Result.BlackResigned => 1,
        Result.WhiteIsMated or Result.WhiteOutOfTime or Result.WhiteResigned => -1,
        _ => 0,
    };

    /// <summary>How the game ended, for a panel or an export: "White wins on time", "Black resigns", "Draw by agreement"; null while playing.</summary>
    public static string? Ending(Result result) => result switch
    {
        Result.BlackIsMated => "White wins by checkmate",
        Result.WhiteIsMated => "Black wins by checkmate",
        Result.BlackOutOfTime => "White wins on time",
        Result.WhiteOutOfTime => "Black wins on time",
        Result.WhiteResigned => "White resigns: black wins",
        Result.BlackResigned => "Black resigns: white wins",
        Result.DrawOnTime => "Draw: time ran out, but no mate was possible",
        Result.DrawAgreed => "Draw by agreement",
        Result.Stalemate => "Draw by stalemate",
        Result.Repetition => "Draw by threefold repetition",
        Result.FiftyMoveRule => "Draw by the fifty-move rule",
        Result.InsufficientMaterial => "Draw by insufficient material",
        _ => null,
    };

    /// <summary>
    /// Empty while playing, "Checkmate!" for a mate, and a winner or "Draw" with the way it came grey
    /// and smaller under it (at 0.75 of <paramref name="fontSize"/>); null for a value that is no result.
    /// </summary>
    public static string? Text(Result result, float fontSize)
    {
        (string? head, string? reason) = result switch
        {
            Result.Stalemate => ("Draw", "Stalemate"),
            Result.Repetition => ("Draw", "3-fold repetition"),
            Result.FiftyMoveRule => ("Draw", "50 move rule"),
            Result.InsufficientMaterial => ("Draw", "Insufficient material"),
            Result.BlackOutOfTime => ("White wins", "On time"),
            Result.WhiteOutOfTime => ("Black wins", "On time"),
            Result.DrawOnTime => ("Draw", "Time out, no mate possible"),
            Result.WhiteResigned => ("Black wins", "White resigns"),
            Result.BlackResigned => ("White wins", "Black resigns"),
            Result.DrawAgreed => ("Draw", "By agreement"),
            _ => (null, null),
        };
        if (result == Result.Playing) return "";
        if (result is Result.WhiteIsMated or Result.BlackIsMated) return "Checkmate!";
        return head == null ? null : head + "<color=#787878> <size=" + (fontSize * 0.75f).ToString(CultureInfo.InvariantCulture) + ">\n(" + reason + ")";
    }
}
