using System.Diagnostics;

namespace Chess;

/// <summary>
/// The choice rule of a <see cref="Level"/>: the best few root moves are found by searching the position
/// again and again at the level's budget, each time without the moves already found; each score gets
/// the level's noise, and the best noisy score among the moves within the level's loss bound is played.
/// A mate the level's search sees is never passed over for a move that is not one (its loss is beyond
/// every bound), and a move it sees losing more than the bound is never played.
/// </summary>
public static class LevelChoice
{
    // Mate scores are compared as this many centipawns: noise must never turn a seen mate into a quiet move.
    const int mateAsCentipawns = 20000;

    /// <summary>One candidate: its move and its score for the side to move.</summary>
    public readonly record struct Candidate(Move Move, int Eval);

    /// <summary>
    /// Chooses a move for the side to move on <paramref name="search"/>'s board. <paramref name="limits"/>
    /// are the caller's bounds (root moves, a depth cap; their time is shared by all the candidates'
    /// searches); <paramref name="time"/>, when given, is the clock's allotment for the whole choice.
    /// The first candidate's search reports its iterations to <paramref name="onIteration"/>.
    /// </summary>
    public static SearchResult Choose(Search search, Level level, SearchLimits limits, MoveTime? time, Random random, CancellationToken stop,
        Action<IterationInfo>? onIteration = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        limits ??= SearchLimits.None;
        var clock = Stopwatch.StartNew();
        var own = limits with
        {
            Nodes = level.Nodes > 0 && (limits.Nodes == 0 || level.Nodes < limits.Nodes) ? level.Nodes : limits.Nodes,
            Depth = level.Depth is int d && (limits.Depth == null || d < limits.Depth) ? d : limits.Depth,
        };

        SearchResult first = TimeManager.Run(search, own, time, stop, onIteration);
        if (level.IsPlain || first.Move.IsInvalid)
            return first;

        var candidates = new List<Candidate> { new(first.Move, first.Eval) };
        long nodes = first.Nodes;
        var rest = (limits.RootMoves ?? search.moveGenerator.GenerateMoves(search.board, true)).Where(m => !m.Equals(first.Move)).ToList();
        while (candidates.Count < level.Choices && rest.Count > 0 && !stop.IsCancellationRequested)
        {
            // The later searches share what is left of the time; once it is gone the candidates found so far decide.
            SearchLimits next = own with { RootMoves = rest.ToArray() };
            MoveTime? left = null;
            if (time is MoveTime t)
            {
                int elapsed = (int)clock.ElapsedMilliseconds;
                if (elapsed >= t.SoftMillis)
                    break;
                left = new MoveTime(t.SoftMillis - elapsed, Math.Max(1, t.HardMillis - elapsed));
            }
            if (limits.Millis is int ms)
            {
                int remaining = ms - (int)clock.ElapsedMilliseconds;
                if (remaining <= 0)
                    break;
                next = next with { Millis = remaining };
            }
            SearchResult found = TimeManager.Run(search, next, left, stop);
            nodes += found.Nodes;
            // A search cut short before its first iteration hands over a depth-1 move: still a fair candidate.
            if (found.Move.IsInvalid)
                break;
            candidates.Add(new Candidate(found.Move, found.Eval));
            rest.Remove(found.Move);
            // The next candidate would score lower still: past the bound none of them is played.
            if (Centipawns(candidates[0].Eval) - Centipawns(found.Eval) > level.MaxLossCentipawns)
                break;
        }

        Candidate chosen = Pick(candidates, level, random);
        // The record of the search shows the move the level plays, not the last candidate looked at.
        Search.SearchDiagnostics record = search.searchDiagnostics;
        record.move = chosen.Move.Name;
        record.eval = chosen.Eval;
        record.moveVal = PGNCreator.NotationFromMove(FenUtility.CurrentFen(search.board), chosen.Move);
        return new SearchResult(chosen.Move, chosen.Eval, first.Depth, nodes, clock.ElapsedMilliseconds, first.DepthOneFallback);
    }

    /// <summary>The candidate with the best noisy score among those within the level's loss bound of the best one.</summary>
    public static Candidate Pick(IReadOnlyList<Candidate> candidates, Level level, Random random)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        if (candidates.Count == 0)
            throw new ArgumentException("There is no candidate to choose from.", nameof(candidates));
        int best = candidates.Max(c => Centipawns(c.Eval));
        Candidate chosen = default;
        double chosenScore = double.NegativeInfinity;
        foreach (Candidate candidate in candidates)
        {
            int score = Centipawns(candidate.Eval);
            if (best - score > level.MaxLossCentipawns)
                continue;
            double noisy = score + level.NoiseCentipawns * Gaussian(random);
            if (noisy > chosenScore)
            {
                chosen = candidate;
                chosenScore = noisy;
            }
        }
        return chosen;
    }

    /// <summary>A score on one scale with quiet scores: a mate for the side to move far above any of them, a nearer mate higher.</summary>
    static int Centipawns(int eval) =>
        Search.IsMateScore(eval) ? Math.Sign(eval) * (mateAsCentipawns - Search.NumPlyToMateFromScore(eval)) : eval;

    /// <summary>A standard normal draw (Box–Muller).</summary>
    static double Gaussian(Random random)
    {
        double u = 1.0 - random.NextDouble();
        double v = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }
}
