/*
 * Runs whole UCI sessions in memory to check which playing level the strength options leave in
 * force, and that a weakened engine still answers several forms of go with a legal move. Session
 * feeds the lines to a UciSession and returns what it printed; Options pairs option lines with the
 * expected last answer, which Playing words for a level. Ratings and labels are looked up in
 * Levels, so the rows repeat none of its figures.
 */
using Chess;
using Gambitor.Cli;

namespace Gambitor.Tests;

/// <summary>The strength options of `gambitor uci`: Level, and UCI_LimitStrength with UCI_Elo mapped to the nearest level.</summary>
public class UciStrengthTests
{
    /// <summary>
    /// Run returns once the reader is exhausted, so the lines need no closing quit. Empty lines are
    /// dropped, which makes [^1] the last real answer, and the fixed seed gives each session the
    /// same random sequence.
    /// </summary>
    static List<string> Session(IEnumerable<string> lines)
    {
        var output = new StringWriter();
        new UciSession(new StringReader(string.Join("\n", lines) + "\n"), output, random: new Random(1)).Run();
        return output.ToString().Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    static string Playing(int level) => level == 0 ? "info string playing at full strength" : $"info string playing at level {level} ({Levels.Get(level).Label})";

    public static TheoryData<string[], string> Options()
    {
        int Elo(int level) => Levels.Get(level).Rating;
        // The count serves as the highest level number, which holds as long as levels are numbered
        // from 1 without gaps.
        int last = Levels.All.Count;
        return new TheoryData<string[], string>
        {
            // setoption lines → the last line answered
            { new[] { "setoption name UCI_LimitStrength value true" }, Playing(Levels.Nearest(Levels.Strongest.Rating).Number) },
            { new[] { "setoption name UCI_Elo value " + Elo(3) }, Playing(0) },     // an Elo alone limits nothing
            { new[] { "setoption name UCI_Elo value " + Elo(3), "setoption name UCI_LimitStrength value true" }, Playing(3) },
            { new[] { "setoption name UCI_LimitStrength value true", "setoption name UCI_Elo value " + (Elo(6) + 1) }, Playing(6) },
            { new[] { "setoption name UCI_LimitStrength value true", "setoption name UCI_Elo value 0" }, Playing(1) },
            { new[] { "setoption name UCI_LimitStrength value true", "setoption name UCI_Elo value 99999" }, Playing(last) },
            { new[] { "setoption name UCI_LimitStrength value true", "setoption name UCI_LimitStrength value false" }, Playing(0) },
            { new[] { "setoption name uci_elo value " + Elo(2), "setoption name uci_limitstrength value true" }, Playing(2) },
            { new[] { "setoption name Level value 4" }, Playing(4) },
            { new[] { "setoption name Level value 4", "setoption name UCI_LimitStrength value true", "setoption name UCI_Elo value " + Elo(7) }, Playing(4) },   // a Level wins
            { new[] { "setoption name Level value 4", "setoption name Level value 0" }, Playing(0) },
            { new[] { "setoption name Level value " + (last + 1) }, $"info string Level takes 0 (full strength) to {last}, not \"{last + 1}\"" },
            { new[] { "setoption name Level value -1" }, $"info string Level takes 0 (full strength) to {last}, not \"-1\"" },
            { new[] { "setoption name UCI_Elo value strong" }, "info string UCI_Elo takes a whole number, not \"strong\"" },
            { new[] { "setoption name UCI_LimitStrength value yes" }, "info string UCI_LimitStrength takes true or false, not \"yes\"" },
        };
    }

    [Theory]
    [MemberData(nameof(Options))]
    public void The_strength_options_choose_a_level(string[] lines, string answer)
    {
        // Each option may print its own answer; only the last counts, since it tells the level
        // left after the whole sequence.
        Assert.Equal(answer, Session(lines)[^1]);
    }

    [Theory]
    [InlineData("go nodes 100000")]
    [InlineData("go wtime 2000 btime 2000")]
    [InlineData("go depth 2")]
    public void A_level_answers_every_go_with_a_legal_move(string go)
    {
        // With OwnBook off, the answer cannot come from the opening book instead of the level's
        // own play.
        List<string> lines = Session(new[] { "setoption name OwnBook value false", "setoption name Level value 1", "position startpos moves e2e4", go });
        // Drops the nine characters of the prefix: "bestmove e7e5" leaves "e7e5".
        string best = lines.Last(l => l.StartsWith("bestmove ", StringComparison.Ordinal))[9..];
        var board = new Board();
        board.LoadStartPosition();
        // Replays e2e4 on a fresh board so that TryParse judges the answer with Black to move, as
        // in the session's position.
        board.MakeMove(new MoveGenerator().GenerateMoves(board, true).First(m => UciMove.Format(m) == "e2e4"), inSearch: false);
        Assert.True(UciMove.TryParse(board, best, out _), best);
    }
}
