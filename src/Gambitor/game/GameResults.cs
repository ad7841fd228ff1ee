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
        _ => throw new ArgumentOutOfRangeException(nameof(outcome), outcome, "an outcome the game does not know"),
    };

    /// <summary>
    /// Empty while playing, "Checkmate!" for a mate, and "Draw" with its reason grey and smaller under
    /// it (at 0.75 of <paramref name="fontSize"/>); null for a value that is no result.
    /// </summary>
    public static string Text(Result result, float fontSize)
    {
        string reason = result switch
        {
            Result.Stalemate => "\n(Stalemate)",
            Result.Repetition => "\n(3-fold repetition)",
            Result.FiftyMoveRule => "\n(50 move rule)",
            Result.InsufficientMaterial => "\n(Insufficient material)",
            _ => null,
        };
        if (result == Result.Playing) return "";
        if (result is Result.WhiteIsMated or Result.BlackIsMated) return "Checkmate!";
        return reason == null ? null : "Draw<color=#787878> <size=" + (fontSize * 0.75f).ToString(CultureInfo.InvariantCulture) + ">" + reason;
    }
}
