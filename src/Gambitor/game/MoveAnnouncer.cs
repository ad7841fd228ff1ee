using Chess;
using Gambitor.Engine;

namespace Gambitor.Game;

/// <summary>
/// Speaks the game for a player listening to it: each move as it is played (when the setting is
/// on), the position on request, and the last move with both clocks. The words come from
/// <see cref="SpokenMove"/>; the speaker is given, so a test hears through a stand-in.
/// </summary>
public sealed class MoveAnnouncer
{
    private readonly ISpeaker speaker;
    private string? lastMove;

    public MoveAnnouncer(ISpeaker speaker) => this.speaker = speaker ?? throw new ArgumentNullException(nameof(speaker));

    /// <summary>Moves are spoken as they are played; the position and the clocks only when asked.</summary>
    public bool SpeakMoves { get; set; }

    /// <summary>Why nothing can be spoken here, or null.</summary>
    public string? Unavailable => speaker.Unavailable;

    /// <summary>Call with the board still before the move.</summary>
    public void MovePlayed(Board board, Move move)
    {
        lastMove = SpokenMove.Words(board, move);
        if (SpeakMoves) speaker.Say(lastMove);
    }

    /// <summary>A move as the game recorded it (its SAN with the check sign), after it was made.</summary>
    public void SanPlayed(string san, bool enPassant)
    {
        lastMove = SpokenMove.FromSan(san, enPassant);
        if (SpeakMoves) speaker.Say(lastMove);
    }

    /// <summary>The speaker the run's screens share: a stand-in the run was given (tests), else the desktop's, found once.</summary>
    public static ISpeaker RunSpeaker(Gambitor.Engine.Engine engine) =>
        engine.Services.GetOrAdd<ISpeaker>(() => engine.IsHeadless ? new ProcessSpeaker(searchPath: "") : new ProcessSpeaker());

    public void SpeakPosition(Board board) => speaker.Say(SpokenMove.Position(board));

    /// <summary>"Last move: knight f3. White 9 minutes 58 seconds, Black 10 minutes." (without clocks, the move alone).</summary>
    public void SpeakLastMoveAndClocks(int? whiteSecondsLeft, int? blackSecondsLeft)
    {
        string move = lastMove == null ? "No move yet." : "Last move: " + lastMove + ".";
        if (whiteSecondsLeft is not int white || blackSecondsLeft is not int black) speaker.Say(move);
        else speaker.Say($"{move} White {SpokenMove.Clock(white)}, Black {SpokenMove.Clock(black)}.");
    }
}
