using Chess;
using Chess.Game;
using Gambitor.Engine;

namespace Gambitor.Game;

/// <summary>
/// The computer's search on the diagnostics label: the search of the computer to move, read as it
/// goes, so the move it found stands there while the pacing holds it back (after its move, the
/// search that found it). The text is rebuilt only when something in it changed.
/// </summary>
public sealed class DiagnosticsLabel
{
    private readonly DiagnosticsFormatter formatter = new();
    // The computer player whose search the label shows.
    private AIPlayer? thinking;

    /// <param name="idle">The record shown while no computer is thinking.</param>
    /// <param name="colors">0 depth, 1 eval, 2 move.</param>
    public void Refresh(Player? toMove, Player? blackPlayer, bool whiteToMove, Search.SearchDiagnostics? idle, Color[]? colors, Label? label)
    {
        if (toMove is AIPlayer ai && !ai.IsAbandoned) thinking = ai;
        if (thinking != null && thinking.IsAbandoned) thinking = null;
        var d = thinking?.Diagnostics ?? idle;
        // A computer playing black has its eval shown from white's side.
        bool negate = thinking != null ? thinking == blackPlayer : toMove is AIPlayer && !whiteToMove;
        if (d != null && formatter.Refresh(d, negate, colors) && label != null) label.Text = formatter.Text ?? "";
    }
}
