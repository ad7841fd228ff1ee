using Chess;

namespace Gambitor.Cli.Bench;
/// <summary>
/// The soak's own witness of one game: a board of its own on which every move the game hands over
/// must be legal, the game's end judged again from that board, and the limits a sound game keeps
/// (at most <see cref="MaxPlies"/> plies, a move at least every <see cref="StallSeconds"/> of game time).
/// The first fault found is kept in <see cref="Failure"/>; later moves are not judged.
/// </summary>
public sealed class SoakReferee
{
    public const int DefaultMaxPlies = 1000;
    public const float StallSeconds = 30f;

    private readonly Board board = new();
    private readonly PositionRecord record = new();
    private readonly MoveGenerator generator = new();

    public int MaxPlies { get; }
    public int Plies { get; private set; }
    public float SecondsSinceMove { get; private set; }
    /// <summary>The first fault, in one line; null while the game is sound.</summary>
    public string? Failure { get; private set; }

    /// <summary>A witness from the standard start, or from <paramref name="fen"/>.</summary>
    public SoakReferee(string? fen = null, int maxPlies = DefaultMaxPlies)
    {
        MaxPlies = maxPlies;
        if (fen == null) board.LoadStartPosition();
        else board.LoadPosition(fen);
        record.Start(board);
    }

    /// <summary>The position on the witness's board.</summary>
    public ulong ZobristKey => board.ZobristKey;

    public string Fen => FenUtility.CurrentFen(board);

    /// <summary>The end of the game as judged on the witness's board.</summary>
    public Arbiter.Outcome Outcome => Arbiter.Judge(board, record);

    /// <summary>A move handed over by the game: it must be one of the legal moves of a game still going.</summary>
    public void OnMove(Move move)
    {
        if (Failure != null) return;
        var outcome = Arbiter.Judge(board, record);
        if (outcome != Arbiter.Outcome.Playing)
        {
            Fail($"{UciMove.Format(move)} handed over at ply {Plies + 1} after the game ended ({outcome}) in {Fen}");
            return;
        }
        var legal = generator.GenerateMoves(board, true);
        if (!legal.Contains(move))
        {
            Fail($"illegal move {UciMove.Format(move)} (value {move.Value}) handed over at ply {Plies + 1} in {Fen}");
            return;
        }
        board.MakeMove(move, inSearch: false);
        record.Push(board);
        Plies++;
        SecondsSinceMove = 0;
        if (Plies > MaxPlies) Fail($"passed {MaxPlies} plies");
    }

    /// <summary>Game time passed without a move.</summary>
    public void Advance(float seconds)
    {
        if (Failure != null) return;
        SecondsSinceMove += seconds;
        if (SecondsSinceMove >= StallSeconds)
            Fail($"no move handed over for {StallSeconds:0} s of game time at ply {Plies} in {Fen}");
    }

    /// <summary>The game's boards must stand in the witness's position.</summary>
    public void CheckInStep(Board shown, Board search)
    {
        if (Failure != null) return;
        if (shown.ZobristKey != board.ZobristKey)
            Fail($"the game's board is not the position after ply {Plies}: {FenUtility.CurrentFen(shown)} instead of {Fen}");
        else if (search.ZobristKey != board.ZobristKey)
            Fail($"the search board is not the position after ply {Plies}: {FenUtility.CurrentFen(search)} instead of {Fen}");
    }

    /// <summary>Keeps the first fault.</summary>
    public void Fail(string text) => Failure ??= text;
}
