using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Chess;

/// <summary>Where the analysis cache keeps its files: named texts, each written whole or not at all.</summary>
public interface IAnalysisStore
{
    /// <summary>The text stored under <paramref name="name"/>, or null when there is none (or it cannot be read).</summary>
    string? Read(string name);

    void Write(string name, string text);
}

/// <summary>
/// The searches of analysed games, by the game (start position and moves) and the budget, so a second
/// analysis of a game is instant: in memory for the run, and in the store when one is given. Only the
/// engine's results are kept; the judgements are made again from them, so they follow the current rules.
/// A stored entry that does not read, or whose moves are not legal where they stand, is ignored.
/// Safe to use from several threads.
/// </summary>
public sealed class AnalysisCache
{
    /// <summary>Raised when a cached entry's format changes; older files are then simply not found.</summary>
    public const int FormatVersion = 1;

    /// <summary>Stored files longer than this are not read (no analysis comes near it).</summary>
    public const int MaxFileChars = 4 * 1024 * 1024;

    const int MemoryEntries = 64;

    readonly IAnalysisStore? store;
    readonly object gate = new();
    readonly Dictionary<string, PositionResult[]> memory = new();
    readonly Queue<string> order = new();

    public AnalysisCache(IAnalysisStore? store = null) => this.store = store;

    /// <summary>The name of a game's entry: a hash of the format, the searches' version, the start, the moves and the budget.</summary>
    public static string Key(string startFen, IReadOnlyList<Move> moves, AnalysisBudget budget)
    {
        var text = new StringBuilder().Append(FormatVersion).Append('|').Append(PositionProbe.Version).Append('|').Append(startFen).Append('|');
        foreach (Move move in moves)
            text.Append(UciMove.Format(move)).Append(' ');
        text.Append('|').Append(budget);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    public PositionResult[]? Find(string startFen, IReadOnlyList<Move> moves, AnalysisBudget budget)
    {
        string key = Key(startFen, moves, budget);
        lock (gate)
        {
            if (memory.TryGetValue(key, out var found))
                return found;
        }
        string? text = store?.Read(key + ".json");
        if (text == null || text.Length > MaxFileChars)
            return null;
        PositionResult[]? results = Decode(text, startFen, moves);
        if (results != null)
            Remember(key, results);
        return results;
    }

    public void Add(string startFen, IReadOnlyList<Move> moves, AnalysisBudget budget, PositionResult[] results)
    {
        string key = Key(startFen, moves, budget);
        Remember(key, results);
        // A timed analysis differs from run to run: it is kept for this run only.
        if (store != null && budget.IsDeterministic)
            store.Write(key + ".json", Encode(results));
    }

    void Remember(string key, PositionResult[] results)
    {
        lock (gate)
        {
            if (!memory.ContainsKey(key))
            {
                order.Enqueue(key);
                if (order.Count > MemoryEntries)
                    memory.Remove(order.Dequeue());
            }
            memory[key] = results;
        }
    }

    // ---- The stored form: plain numbers, read into this type only ----
    // Read from a file, any part may be missing: the arrays and lists are nullable and checked.

    sealed class Entry
    {
        public int Version { get; set; }
        public List<Position?>? Positions { get; set; }
    }

    sealed class Position
    {
        public int Score { get; set; }
        public int Legal { get; set; }
        public int[]? Line { get; set; }
        public int? AfterBest { get; set; }
        public int[]? AfterBestLine { get; set; }
        public int? SecondBest { get; set; }
        public int Depth { get; set; }
        public long Nodes { get; set; }
    }

    static string Encode(PositionResult[] results) => JsonSerializer.Serialize(new Entry
    {
        Version = FormatVersion,
        Positions = results.Select(r => (Position?)new Position
        {
            Score = r.Score.White,
            Legal = r.LegalMoves,
            Line = r.Line.Select(m => (int)m.Value).ToArray(),
            AfterBest = r.AfterBest?.White,
            AfterBestLine = r.AfterBestLine.Select(m => (int)m.Value).ToArray(),
            SecondBest = r.SecondBest?.White,
            Depth = r.Depth,
            Nodes = r.Nodes,
        }).ToList(),
    });

    /// <summary>The results of a stored entry for this game, or null when it does not read or does not fit the game.</summary>
    static PositionResult[]? Decode(string text, string startFen, IReadOnlyList<Move> moves)
    {
        Entry? entry;
        try
        {
            entry = JsonSerializer.Deserialize<Entry>(text);
        }
        catch (JsonException)
        {
            return null;
        }
        if (entry?.Positions == null || entry.Version != FormatVersion || entry.Positions.Count != moves.Count + 1)
            return null;
        var results = new PositionResult[entry.Positions.Count];
        var board = new Board();
        board.LoadPosition(startFen);
        var generator = new MoveGenerator();
        for (int ply = 0; ply < results.Length; ply++)
        {
            Position? p = entry.Positions[ply];
            if (p == null || p.Line == null || p.AfterBestLine == null)
                return null;
            List<Move> legal = generator.GenerateMoves(board, true);
            Move[]? line = LegalLine(board, p.Line, 0);
            if (line == null || p.Legal != legal.Count || legal.Count > 0 && line.Length == 0)
                return null;
            Move best = line.Length > 0 ? line[0] : Move.InvalidMove;
            Move[] afterBestLine = Array.Empty<Move>();
            if (p.AfterBestLine.Length > 0)
            {
                if (best.IsInvalid || LegalLine(board, p.AfterBestLine, best.Value) is not Move[] legalAfterBest)
                    return null;
                afterBestLine = legalAfterBest;
            }
            results[ply] = new PositionResult
            {
                Ply = ply,
                WhiteToMove = board.WhiteToMove,
                LegalMoves = legal.Count,
                Score = new AnalysisScore(p.Score),
                Best = best,
                Line = line,
                AfterBest = p.AfterBest is int a ? new AnalysisScore(a) : null,
                AfterBestLine = afterBestLine,
                SecondBest = p.SecondBest is int s ? new AnalysisScore(s) : null,
                Depth = p.Depth,
                Nodes = p.Nodes,
            };
            if (ply < moves.Count)
                board.MakeMove(moves[ply], inSearch: false);
        }
        return results;
    }

    /// <summary>The moves of <paramref name="values"/> if each is legal where it stands (after <paramref name="first"/> when not 0); null otherwise. The board comes back as it was.</summary>
    static Move[]? LegalLine(Board board, int[] values, int first)
    {
        string fen = FenUtility.CurrentFen(board);
        var copy = new Board();
        copy.LoadPosition(fen);
        var generator = new MoveGenerator();
        if (first != 0)
            copy.MakeMove(new Move((ushort)first), inSearch: false);
        var line = new Move[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i] is <= 0 or > ushort.MaxValue)
                return null;
            var move = new Move((ushort)values[i]);
            if (!generator.GenerateMoves(copy, true).Contains(move))
                return null;
            line[i] = move;
            copy.MakeMove(move, inSearch: false);
        }
        return line;
    }
}
