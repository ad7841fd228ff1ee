namespace Chess;

public partial class Search
{
    /// <summary>
    /// What the game screen shows of the current search. The search thread writes it while the main
    /// thread reads it each frame: readers need no consistency across fields, but every single field is
    /// read and written indivisibly (volatile ints and bool, strings replaced as whole immutable objects).
    /// </summary>
    public class SearchDiagnostics
    {
        /// <summary>Depth of the last completed iteration.</summary>
        public volatile int lastCompletedDepth;
        /// <summary>The current best move in standard algebraic notation; null until a search has one.</summary>
        public volatile string? moveVal;
        /// <summary>The current best move as start square, "-", target square; null until a search has one.</summary>
        public volatile string? move;
        /// <summary>The current best score, relative to the side to move at the root.</summary>
        public volatile int eval;
        /// <summary>True when the move comes from the opening book.</summary>
        public volatile bool isBook;
        /// <summary>Static evaluations made in this search.</summary>
        public volatile int numPositionsEvaluated;
    }
}
