/*
 * Prints the shipped levels as a fixed-width table, one row a level, then a closing line that says
 * how to read the ratings. It only reads figures stored in the Level objects and plays no games.
 */
using System.CommandLine;
using System.Globalization;
using Chess;

namespace Gambitor.Cli;

/// <summary>`gambitor levels`: the computer's levels as they ship, with what defines each and its measured rating.</summary>
public static class LevelsCommand
{
    public static Command Create()
    {
        var command = new Command("levels", "The computer's levels: name, rating with its error and games, and what defines each");
        command.SetAction(parseResult =>
        {
            Print(Levels.All, parseResult.InvocationConfiguration.Output);
            return 0;
        });
        return command;
    }

    internal static void Print(IReadOnlyList<Level> levels, TextWriter output)
    {
        output.WriteLine("level  name · rating            error  games   nodes  depth  choices  noise  max loss");
        foreach (Level level in levels)
        {
            // Missing figures become "-" as text first, so that the row below can pad them like
            // numbers.
            string error = level.IsMeasured ? "±" + level.RatingError.ToString(CultureInfo.InvariantCulture) : "-";
            string depth = level.Depth?.ToString(CultureInfo.InvariantCulture) ?? "-";
            // A positive width aligns right and a negative one left; both only pad, so a label
            // over 24 characters shifts the rest of its row. Keep the widths in step with the
            // header line.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level.Number,5}  {level.Label,-24} {error,5}  {level.Games,5}  {level.Nodes,6}  {depth,5}  {level.Choices,7}  {level.NoiseCentipawns,5}  {level.MaxLossCentipawns,8}"));
        }
        // One unmeasured level is enough to choose the first text.
        if (levels.Any(l => !l.IsMeasured))
            output.WriteLine("Levels without games show the rating they were designed for; `gambitor calibrate` measures them.");
        else
            output.WriteLine("Ratings on Stockfish's UCI_Elo scale, from `gambitor calibrate`; error: the 95 % interval.");
    }
}
