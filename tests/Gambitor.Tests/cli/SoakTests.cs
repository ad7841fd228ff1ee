/*
 * Checks the soak runner, its referee and the release of computer players when a game is replayed.
 * SoakReferee is fed moves and game time by hand, with a shadow board kept beside it to turn UCI
 * text into moves, and its Failure is read at the end. The replay test plays on a real screen
 * fixture and holds the old players by weak references only, so that the garbage collector can
 * show whether anything else still keeps them.
 */
using Chess;
using Chess.Game;
using Gambitor.Cli;
using Gambitor.App;
using Gambitor.Cli.Bench;
using Gambitor.Game;

namespace Gambitor.Tests;

public class SoakTests
{
    [Fact]
    public void Games_on_the_headless_game_screen_end_without_a_failure()
    {
        var report = Soak.Run(new SoakOptions { Games = 2, Depth = 1, Parallel = 2, Seed = 5 });

        Assert.Empty(report.Failures);
        Assert.Empty(report.ClosingFaults);
        // A game cut short would still have the result Playing, and one that ended before any move
        // would have no plies.
        Assert.All(report.Games, g =>
        {
            Assert.NotEqual(GameManager.Result.Playing, g.Result);
            Assert.True(g.Plies > 0);
        });
        var output = new StringWriter();
        report.Print(output);
        Assert.Contains("Failures: 0", output.ToString());
    }

    // Moves in UCI text as the game hands them over; a move ending in '!' is handed over as raw squares
    // without the generator's flag. "wait:S" lets S seconds of game time pass without a move.
    [Theory]
    [InlineData("e2e4 e7e5 g1f3", null)]
    [InlineData("e2e5", "illegal move e2e5")]
    [InlineData("e2e4 e7e5 e1e2 e8e7 e2e3 e7e6 e3e4", "illegal move e3e4")]
    [InlineData("e2e4!", "illegal move e2e4")]
    [InlineData("f2f3 e7e5 g2g4 d8h4 e1f2!", "after the game ended (WhiteIsMated)")]
    [InlineData("g1f3 g8f6 f3g1 f6g8 g1f3 g8f6 f3g1 f6g8 b1c3", "after the game ended (Repetition)")]
    [InlineData("e2e4 wait:29.9", null)]
    [InlineData("e2e4 wait:20 e7e5 wait:20", null)]
    [InlineData("e2e4 wait:20 wait:10", "no move handed over for 30 s of game time at ply 1")]
    [InlineData("e2e4 e7e5 g1f3 b8c6", "passed 3 plies", 3)]
    [InlineData("e2e4 e7e5 g1f3", null, 3)]
    public void The_referee_counts_each_fault_of_a_game(string script, string failure, int maxPlies = SoakReferee.DefaultMaxPlies)
    {
        // The limits are met exactly by the rows. A move restarts the idle clock, so 20 s, a move
        // and 20 s pass, while 20 s and 10 s without a move reach 30 s and fail. With a limit of 3
        // plies the third move passes and the fourth fails.
        var referee = new SoakReferee(maxPlies: maxPlies);
        var shadow = new Board();
        shadow.LoadStartPosition();
        foreach (string step in script.Split(' '))
        {
            if (step.StartsWith("wait:"))
            {
                // The invariant culture keeps "29.9" the same number on a machine whose decimal
                // sign is a comma.
                referee.Advance(float.Parse(step[5..], System.Globalization.CultureInfo.InvariantCulture));
                continue;
            }
            Move move;
            // Text that does not parse as a move here, such as e2e5, still has to reach the
            // referee, so it is built from its two squares. For "e2e4!" the slices give e2 and e4
            // and leave the mark out.
            if (step.EndsWith('!') || !UciMove.TryParse(shadow, step, out move))
                move = new Move(Square(step[..2]), Square(step[2..4]));
            referee.OnMove(move);
            // The referee judges the move first. The shadow board follows only while there is no
            // failure, so a refused move is never made on it.
            if (referee.Failure == null) shadow.MakeMove(move, inSearch: false);
        }

        if (failure == null) Assert.Null(referee.Failure);
        else Assert.Contains(failure, referee.Failure);
    }

    [Fact]
    public void A_game_board_out_of_step_with_the_referee_is_a_failure()
    {
        var referee = new SoakReferee();
        var shown = new Board();
        shown.LoadStartPosition();
        var search = new Board();
        search.LoadStartPosition();
        UciMove.TryParse(shown, "d2d4", out var d4);
        referee.OnMove(d4);
        // Only the shown board makes the move. The search board stays at the start position, one
        // ply behind, and that is the difference CheckInStep has to name.
        shown.MakeMove(d4, inSearch: false);
        referee.CheckInStep(shown, search);
        Assert.Contains("the search board is not the position after ply 1", referee.Failure);
    }

    private static int Square(string name) => BoardRepresentation.TryParseSquare(name, out int square) ? square : throw new ArgumentException(name);
}

public class ReplayReleaseTests
{
    [Fact]
    public void Replay_abandons_both_computer_players_and_lets_them_go()
    {
        using var f = new Gambitor.Tests.GamePlay.ChessScreenFixture(GameMode.AiVsAi, depth: 1);
        // Book moves come a quarter of a second of the wall clock apart: wait on the clock, not on frames.
        var play = System.Diagnostics.Stopwatch.StartNew();
        // The loop also ends after 30 s, so the count is asserted below to tell a stalled game
        // from a played one.
        while (f.Game.gameMoves.Count < 2 && play.Elapsed < TimeSpan.FromSeconds(30))
        {
            f.Engine.Step();
            Thread.Sleep(5);
        }
        Assert.True(f.Game.gameMoves.Count >= 2, "the computers made no two moves");
        // No strong reference to a player may stay in a local of this method, or the collection
        // loop below could not succeed.
        var players = Players(f);

        f.Screen.Replay();
        f.Engine.Step(2);

        Assert.True(AllAbandoned(players), "a player of the old screen was not abandoned");
        Assert.NotNull(f.Game.whitePlayer);
        // A book move's delay may hold its player for a quarter of a second; nothing may hold it longer.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // Collection is repeated because a player may still be held for a moment by work that is
        // finishing. The loop stops as soon as each reference is dead.
        while (players.Any(p => p.IsAlive) && wait.Elapsed < TimeSpan.FromSeconds(3))
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Thread.Sleep(20);
        }
        Assert.All(players, p => Assert.False(p.IsAlive, "a player of the old screen is still held"));
    }

    /// <summary>
    /// Inlining could leave the players themselves in the caller's frame and keep them alive. In a
    /// frame of its own, the strong references end when the method returns.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference[] Players(Gambitor.Tests.GamePlay.ChessScreenFixture f) =>
        new[] { new WeakReference(f.Game.whitePlayer), new WeakReference(f.Game.blackPlayer) };

    /// <summary>
    /// Reading Target makes a strong reference for a moment, so this too keeps its own frame.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    // A player already collected was let go too.
    private static bool AllAbandoned(WeakReference[] players) =>
        players.All(p => p.Target is null or AIPlayer { IsAbandoned: true, IsSearching: false });
}
