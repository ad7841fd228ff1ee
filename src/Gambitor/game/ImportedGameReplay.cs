using System.Diagnostics.CodeAnalysis;
using Chess;

namespace Gambitor.Game;

/// <summary>
/// An imported or resumed game's moves are made before the players start (<see cref="GameRecord.Replay"/>),
/// when they belong to the game about to start.
/// </summary>
public static class ImportedGameReplay
{
    /// <summary>Whether the imported moves belong to the game about to start: only a game from the imported start position replays them.</summary>
    public static bool Applies([NotNullWhen(true)] IReadOnlyList<Move>? importedMoves, string? importedFen, bool fromCustomPosition, string? customPosition) =>
        fromCustomPosition && importedMoves != null && importedFen == customPosition;
}
