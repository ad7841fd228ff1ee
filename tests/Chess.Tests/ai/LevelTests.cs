/*
 * Covers the playing levels in three parts: the level definitions with their ratings, the text
 * table that stores measured ratings, and the random choice that makes weak levels err. Table
 * tests go through Levels.WithTable, FormatTable and ParseTable; choice tests call
 * LevelChoice.Pick on made-up candidates, or LevelChoice.Choose with a real Search. Random
 * generators get fixed seeds, so a run repeats the same draws.
 */
namespace Chess.Tests;

public class LevelTests
{
    /// <summary>
    /// Walks neighbouring levels: node budgets and design ratings must rise strictly, while noise
    /// and number of choices may stay level but not move the wrong way. Among the Rating values
    /// just the first is checked, against a ceiling of 1000.
    /// </summary>
    [Fact]
    public void The_levels_run_from_a_beginner_up_with_rising_ratings_and_budgets()
    {
        IReadOnlyList<Level> levels = Levels.All;
        Assert.True(levels.Count >= 10);
        Assert.True(levels[0].Rating <= 1000, levels[0].ToString());
        for (int i = 0; i < levels.Count; i++)
        {
            // Numbers start at 1 and leave no gap, so level n sits at index n − 1.
            Assert.Equal(i + 1, levels[i].Number);
            Assert.True(levels[i].Nodes > 0, "a level without a node budget would change with the computer's speed");
            if (i > 0)
            {
                Assert.True(levels[i].Nodes > levels[i - 1].Nodes, levels[i].ToString());
                Assert.True(levels[i].NoiseCentipawns <= levels[i - 1].NoiseCentipawns && levels[i].Choices <= levels[i - 1].Choices, levels[i].ToString());
                Assert.True(levels[i].DesignRating > levels[i - 1].DesignRating, levels[i].ToString());
            }
        }
        Assert.True(Levels.Strongest.IsPlain);
    }

    [Fact]
    public void The_shipped_table_reads_and_measures_every_level()
    {
        List<Levels.Row> rows = Levels.ParseTable(Levels.ShippedTableText());
        // Compares the sequences, so a missing, extra or misplaced row in the shipped table fails
        // here.
        Assert.Equal(Levels.Definitions.Select(l => l.Number), rows.Select(r => r.Number));
        Assert.All(rows, r => Assert.True(r.Games >= 40, $"level {r.Number}: {r.Games} games"));
        Assert.All(Levels.All, l => Assert.True(l.IsMeasured));
    }

    /// <summary>
    /// Pins the name on chosen ratings. The label joins name and rating with a dot, and the with
    /// expression tries it on a copy, leaving the shared definition as it is.
    /// </summary>
    [Theory]
    [InlineData(799, "Beginner")]
    [InlineData(1000, "Novice")]
    [InlineData(1500, "Club")]
    [InlineData(1650, "Strong club")]
    [InlineData(2250, "Master")]
    [InlineData(2900, "Grandmaster")]
    public void A_name_says_no_more_than_the_rating(int rating, string name)
    {
        Assert.Equal(name, Level.NameFor(rating));
        Assert.Equal(name + " · " + rating, (Levels.Definitions[0] with { Rating = rating }).Label);
    }

    /// <summary>
    /// Picks the smallest distance and gives ties to the lower level: 1025 lies 25 from both 1000
    /// and 1050 and yields level 2, while 1060 is 10 from 1050 and yields 3. Values beyond either
    /// end go to the end level.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(900, 1)]
    [InlineData(1000, 2)]
    [InlineData(1025, 2)]       // as near to 2 as to 3: the weaker
    [InlineData(1060, 3)]
    [InlineData(5000, 4)]
    public void An_elo_maps_to_the_nearest_level(int elo, int number)
    {
        // WithTable also returns the levels that have no row, so Take(4) cuts the list to those
        // rated here; otherwise 5000 could land on a higher one.
        IReadOnlyList<Level> levels = Levels.WithTable(new[] { new Levels.Row(1, 850, 50, 40), new Levels.Row(2, 1000, 50, 40), new Levels.Row(3, 1050, 50, 40), new Levels.Row(4, 1400, 50, 40) }).Take(4).ToList();
        Assert.Equal(number, Levels.Nearest(levels, elo).Number);
    }

    [Fact]
    public void The_table_is_written_and_read_back()
    {
        // Two levels get measured rows and the others do not, yet the text must hold a row for all
        // of them, as the count below checks.
        var measured = Levels.WithTable(new[] { new Levels.Row(2, 1012, 61, 40), new Levels.Row(10, 1703, 38, 80) });
        string text = Levels.FormatTable(measured, new[] { "measured by a test" });
        Assert.StartsWith("# measured by a test\n", text, StringComparison.Ordinal);
        List<Levels.Row> rows = Levels.ParseTable(text);
        Assert.Equal(measured.Count, rows.Count);
        Assert.Contains(new Levels.Row(2, 1012, 61, 40), rows);
        Assert.Contains(new Levels.Row(10, 1703, 38, 80), rows);
        // Index 1 is level 2, whose rating has survived the way through text and back.
        Assert.Equal(1012, Levels.WithTable(rows)[1].Rating);
    }

    [Theory]
    [InlineData("1 800 ±40\n", 1)]
    [InlineData("# fine\n1 800 ±40 40\nlevel two\n", 3)]
    [InlineData("1 800 +-40 40\n", 1)]
    public void A_damaged_table_names_its_line(string text, int line)
    {
        var e = Assert.Throws<FormatException>(() => Levels.ParseTable(text));
        Assert.StartsWith($"levels table line {line}:", e.Message, StringComparison.Ordinal);
    }

    // ---- The choice rule ----

    static readonly Level Weak = new(1, 1000, null, Choices: 5, NoiseCentipawns: 150, MaxLossCentipawns: 300, DesignRating: 800);
    /// <summary>
    /// Differs from Weak in the noise alone, so a different share of best moves can be put down to
    /// the noise.
    /// </summary>
    static readonly Level Middling = Weak with { NoiseCentipawns = 40 };

    /// <summary>
    /// The start square serves as the candidate's identity, which the tests read back from the
    /// picked move.
    /// </summary>
    static LevelChoice.Candidate C(int eval, int from) => new(new Move(from, from + 8), eval);

    /// <summary>
    /// With the best at 50 and a loss bound of 300, the move at −400 loses 450 and is out of reach.
    /// Next to a mate score, 900 must not be chosen either. The pick is random, hence 2000 draws.
    /// </summary>
    [Fact]
    public void A_move_past_the_loss_bound_or_below_a_seen_mate_is_never_picked()
    {
        var random = new Random(1);
        var quiet = new[] { C(50, 8), C(-260, 9), C(-400, 10) };
        var mate = new[] { C(Search.immediateMateScore - 5, 11), C(900, 12) };
        for (int i = 0; i < 2000; i++)
        {
            Assert.NotEqual(10, LevelChoice.Pick(quiet, Weak, random).Move.StartSquare);
            Assert.Equal(11, LevelChoice.Pick(mate, Weak, random).Move.StartSquare);
        }
    }

    [Fact]
    public void The_weaker_the_noise_the_more_often_the_best_move()
    {
        var candidates = new[] { C(30, 8), C(0, 9), C(-40, 10) };
        int Best(Level level)
        {
            // Starts again from the same seed for each level, so the levels are compared on the
            // same run of random numbers.
            var random = new Random(3);
            return Enumerable.Range(0, 4000).Count(_ => LevelChoice.Pick(candidates, level, random).Move.StartSquare == 8);
        }
        int weak = Best(Weak), middling = Best(Middling), plain = Best(Weak with { NoiseCentipawns = 0 });
        Assert.True(weak < middling && middling < plain, $"{weak} {middling} {plain}");
        // Without noise the scores decide alone, so the best candidate wins all 4000 draws.
        Assert.Equal(4000, plain);
        // Even the weakest plays the best of them most often, and the others too.
        Assert.True(weak > 4000 / 3 && weak < 4000 * 9 / 10, weak.ToString());
    }

    /// <summary>
    /// Builds a new board and Search for each call, since a choice is repeated many times and
    /// should start from the same state.
    /// </summary>
    static Search NewSearch(string fen)
    {
        var board = new Board();
        board.LoadPosition(fen);
        return new Search(board, new AISettings { useIterativeDeepening = true, useTranspositionTable = true, useThreading = true, promotionsToSearch = MoveGenerator.PromotionMode.All });
    }

    [Theory]
    // A queen en prise, and a mate in one: every level, however noisy, takes them.
    [InlineData("4k3/8/8/3q4/8/8/3R4/4K3 w - - 0 1", "d2d5")]
    [InlineData("6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 1", "a1a8")]
    public void Every_level_sees_what_a_beginner_sees(string fen, string move)
    {
        var random = new Random(11);
        foreach (Level level in Levels.All)
        {
            for (int i = 0; i < 4; i++)
            {
                Search search = NewSearch(fen);
                // The node cap shortens the strong levels' searches; noise, choices and loss bound
                // stay the level's own. Four tries per level give the random choice a chance to go
                // wrong.
                SearchResult result = LevelChoice.Choose(search, level with { Nodes = Math.Min(level.Nodes, 20000) }, SearchLimits.None, null, random, CancellationToken.None);
                Assert.Equal(move, UciMove.Format(result.Move));
            }
        }
    }

    [Fact]
    public void A_weak_level_plays_several_moves_where_several_are_good_and_stays_inside_the_root_moves()
    {
        var random = new Random(5);
        var played = new HashSet<string>();
        var allowed = new HashSet<string> { "e2e4", "d2d4", "g1f3", "c2c4", "b1c3" };
        for (int i = 0; i < 24; i++)
        {
            Search search = NewSearch(FenUtility.startFen);
            // The root moves are taken from legal generation, so the limit handed to Choose holds
            // real Move values with their flags rather than ones built by hand.
            var root = new MoveGenerator().GenerateMoves(search.board, true).Where(m => allowed.Contains(UciMove.Format(m))).ToArray();
            SearchResult result = LevelChoice.Choose(search, Levels.Definitions[0], new SearchLimits { RootMoves = root }, null, random, CancellationToken.None);
            played.Add(UciMove.Format(result.Move));
        }
        // Assert.Subset takes the permitted set first and the moves played second.
        Assert.Subset(allowed, played);
        Assert.True(played.Count >= 2, string.Join(" ", played));
    }

    [Fact]
    public void A_stop_already_requested_still_gets_a_legal_move()
    {
        Search search = NewSearch(FenUtility.startFen);
        // The token is cancelled before the search begins and the time is minimal, so Choose must
        // come up with a move even though hardly any searching is possible.
        SearchResult result = LevelChoice.Choose(search, Levels.Definitions[3], SearchLimits.None, new MoveTime(1, 1), new Random(1), new CancellationToken(true));
        Assert.False(result.Move.IsInvalid);
    }
}
