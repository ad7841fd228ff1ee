using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Chess;

// Recording games into blocks: the moves of each game with the key of the position before them.
public partial class BookCreator
{
    /// <summary>The moves of one block of games, in order, each with the key of the position before it.</summary>
    public sealed class Block
    {
        internal readonly List<ulong> keys = new();
        internal readonly List<ushort> moves = new();
        internal int games, stopped;
    }

    /// <summary>One block of a PGN file being recorded: what the split counts, and the moves of the games it writes.</summary>
    private sealed class PgnBlock(int maxPlyToRecord)
    {
        public readonly MultiPGNParser.Counts Split = new();
        public readonly Block Recorded = new();
        private Recorder? recorder;

        public void Add(PgnGame game)
        {
            MultiPGNParser.Count(game, Split);
            if (MultiPGNParser.IsWritten(game))
                (recorder ??= new Recorder(Recorded, maxPlyToRecord)).Record(game.MoveText);
        }
    }

    /// <summary>
    /// Records games one by one into a block, on one board brought back to the start after each. The
    /// lines read so far make a tree of their tokens from the start position: a token met again after the
    /// same tokens names the same move from the same position, so its move and key come from the tree,
    /// and the board plays (and the moves are generated) only from where a line leaves the tree.
    /// </summary>
    private sealed class Recorder
    {
        // Enough for the openings of a block of games; past it, lines are read on the board alone.
        private const int MaxNodes = 1 << 16;

        private readonly Block block;
        private readonly int maxPlyToRecord;
        private readonly Board board = new();
        private readonly MoveGenerator generator = new();
        private readonly Move[] buffer = new Move[MoveGenerator.MaxMoves];
        private readonly List<Move> played = new();
        // Moves along the tree from the board's position to the current node, not yet played on the board.
        private readonly List<Move> pending = new();
        // Per node: the token that leads to it, the move that token reads as (invalid for none), the key
        // of the position it reaches, its first child and its next sibling. Node 0 is the start position.
        private readonly List<string> nodeToken = new() { "" };
        private readonly List<Move> nodeMove = new() { Move.InvalidMove };
        private readonly List<ulong> nodeKey = new();
        private readonly List<int> firstChild = new() { -1 }, nextSibling = new() { -1 };

        public Recorder(Block block, int maxPlyToRecord)
        {
            this.block = block;
            this.maxPlyToRecord = maxPlyToRecord;
            board.LoadStartPosition();
            nodeKey.Add(board.ZobristKey);
        }

        /// <summary>Records one line of the games text, as <see cref="PGNLoader.RecordLine"/> reads it.</summary>
        // Run once on a whole file: compiled optimised at once rather than first in the quick tier.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public void Record(string line)
        {
            block.games++;
            ReadOnlySpan<char> rest = line;
            int node = 0, tokens = 0;
            bool onTree = true;
            while (tokens < maxPlyToRecord && PGNLoader.NextMoveToken(ref rest, out ReadOnlySpan<char> token))
            {
                tokens++;
                Move move;
                if (onTree)
                {
                    int child = Child(node, token);
                    if (child >= 0)
                    {
                        move = nodeMove[child];
                        if (move.IsInvalid)
                        {
                            block.stopped++;
                            break;
                        }
                        Add(nodeKey[node], move);
                        pending.Add(move);
                        node = child;
                        continue;
                    }
                    // Off the tree: bring the board to the node's position, and read the token there.
                    foreach (Move along in pending)
                        Play(along);
                    pending.Clear();
                    move = PGNLoader.ReadMoveToken(board, token, generator, buffer);
                    if (nodeMove.Count < MaxNodes)
                        node = NewChild(node, token, move);
                    else
                        onTree = false;
                }
                else
                    move = PGNLoader.ReadMoveToken(board, token, generator, buffer);
                if (move.IsInvalid)
                {
                    block.stopped++;
                    break;
                }
                Add(board.ZobristKey, move);
                Play(move);
                if (onTree)
                    nodeKey[node] = board.ZobristKey;
            }
            // Back to the start position: cheaper than loading it again.
            for (int i = played.Count - 1; i >= 0; i--)
                board.UnmakeMove(played[i], false);
            played.Clear();
            pending.Clear();
        }

        private void Add(ulong key, Move move)
        {
            block.keys.Add(key);
            block.moves.Add(move.Value);
        }

        private void Play(Move move)
        {
            board.MakeMove(move, false);
            played.Add(move);
        }

        private int Child(int node, ReadOnlySpan<char> token)
        {
            for (int child = firstChild[node]; child >= 0; child = nextSibling[child])
            {
                if (token.SequenceEqual(nodeToken[child]))
                    return child;
            }
            return -1;
        }

        private int NewChild(int node, ReadOnlySpan<char> token, Move move)
        {
            int child = nodeMove.Count;
            nodeToken.Add(token.ToString());
            nodeMove.Add(move);
            nodeKey.Add(0);
            firstChild.Add(-1);
            nextSibling.Add(firstChild[node]);
            firstChild[node] = child;
            return child;
        }
    }

    // Run once on a whole file: compiled optimised at once rather than first in the quick tier.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static Block RecordBlock(List<string> lines, int maxPlyToRecord)
    {
        var block = new Block();
        var recorder = new Recorder(block, maxPlyToRecord);
        foreach (string line in lines)
            recorder.Record(line);
        return block;
    }
}
