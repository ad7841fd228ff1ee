using Gambitor.App;

namespace Gambitor.Game;

/// <summary>
/// When the game screen lets a person take moves back, and how many: the one rule that the undo
/// control, its key and the take-back on the result panels all follow.
/// </summary>
public static class UndoRule
{
    /// <summary>
    /// A move to take back, no promotion choice open, the game's own position shown; against the
    /// computer only on the person's turn or once the game is over; two computers take nothing back.
    /// </summary>
    public static bool Allows(GameMode mode, int movesMade, bool promotionPending, bool reviewing, bool gameOver, bool personToMove)
    {
        if (movesMade == 0 || promotionPending || reviewing) return false;
        return mode switch
        {
            GameMode.HumanVsAi => gameOver || personToMove,
            GameMode.HumanVsHuman => true,
            _ => false,
        };
    }

    /// <summary>
    /// How many plies one undo takes back: one between two people; against the computer back to the
    /// person's turn, so the computer's reply and the person's move, or only the person's own move
    /// when it ended the game (the side to move is then the computer's).
    /// </summary>
    public static int Plies(GameMode mode, int movesMade, bool personToMove) =>
        mode == GameMode.HumanVsAi && personToMove && movesMade >= 2 ? 2 : Math.Min(1, movesMade);
}
