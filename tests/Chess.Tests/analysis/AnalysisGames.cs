namespace Chess.Tests;

/// <summary>Small games the analysis tests share, and a store that keeps its files in memory.</summary>
internal static class AnalysisGames
{
    /// <summary>1. e4 d5 2. Qg4?? Bxg4: the queen left where the bishop takes it.</summary>
    public const string QueenHung = "e4 d5 Qg4 Bxg4 Nf3";

    /// <summary>1. f3 e5 2. g4?? Qh4#.</summary>
    public const string FoolsMate = "f3 e5 g4 Qh4#";

    public static readonly AnalysisBudget Small = AnalysisBudget.OfNodes(20_000);

    public static Move[] Moves(string san, string fen = FenUtility.startFen) =>
        PGNLoader.MovesFromAlgebraic(fen, san.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    public sealed class MemoryStore : IAnalysisStore
    {
        public readonly Dictionary<string, string> Files = new();
        public string Read(string name) => Files.TryGetValue(name, out string text) ? text : null;
        public void Write(string name, string text) => Files[name] = text;
    }
}
