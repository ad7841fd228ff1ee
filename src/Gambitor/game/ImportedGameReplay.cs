using System.Diagnostics.CodeAnalysis;
using Chess;

namespace Gambitor.Game;

/// <summary>
/// An imported game's moves are made before the players start, as if played: the move list, undo,
/// the export and the repetition rule all see them.
/// </summary>
public static class ImportedGameReplay
{
    /// <summary>Whether the imported moves belong to the game about to start: only a game from the imported start position replays them.</summary>
    public static bool Applies([NotNullWhen(true)] IReadOnlyList<Move>? importedMoves, string? importedFen, bool fromCustomPosition, string? customPosition) =>
        fromCustomPosition && importedMoves != null && importedFen == customPosition;

    /// <summary>Makes the moves on the record while each is legal where it stands; returns how many were made.</summary>
    public static int Replay(GameRecord record, IReadOnlyList<Move> moves)
    {
        for (int i = 0; i < moves.Count; i++)
        {
            var status = record.Status ?? throw new InvalidOperationException("The game record has not been started.");
            if (!status.LegalMoves.Contains(moves[i]))
            {
                Log.Warning("An imported move is not legal where it stands; the game starts before it");
                return i;
            }
            record.Make(moves[i]);
        }
        return moves.Count;
    }
}
