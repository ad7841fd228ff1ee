/*
 * Checks how a search's depth, score and move become the coloured diagnostics text, and when that
 * text is built again. EvalText and Format are called directly as pure functions, while Refresh is
 * called repeatedly on one formatter because its answer depends on what it was given before.
 */
using Chess;
using Gambitor.Engine;
using Gambitor.Game;

namespace Gambitor.Tests.GamePlay;

/// <summary>The computer's search as the diagnostics label shows it.</summary>
public class DiagnosticsFormatterTests
{
    /// <summary>
    /// Scores are in hundredths, so 150 reads 01.50, and the sign turns when the computer plays
    /// black. The book flag wins over the score. Near the mate score the distance is shown without
    /// a sign: immediateMateScore - 3 reads as 3 ply, and the negated form gives its ply the same
    /// way.
    /// </summary>
    [Theory]
    [InlineData(150, false, false, "01.50")]
    [InlineData(-25, false, false, "-00.25")]
    [InlineData(150, false, true, "-01.50")]
    [InlineData(1234, false, false, "12.34")]
    [InlineData(0, true, false, "Book")]
    [InlineData(Search.immediateMateScore - 3, false, false, "mate in 3 ply")]
    [InlineData(-(Search.immediateMateScore - 4), false, true, "mate in 4 ply")]
    public void Eval_texts(int eval, bool isBook, bool computerPlaysBlack, string expected) =>
        Assert.Equal(expected, DiagnosticsFormatter.EvalText(eval, isBook, computerPlaysBlack));

    /// <summary>
    /// The text has three lines, so the fourth colour never appears in the expected string.
    /// </summary>
    private static readonly Color[] Colours = { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1), new Color(0.5f, 0.5f, 0.5f) };

    [Fact]
    public void The_diagnostics_text_names_each_colour_and_closes_no_tag()
    {
        Assert.Equal("<color=#FF0000>Depth Searched: 4\n<color=#00FF00>Eval: 01.50\n<color=#0000FF>Move: Nf3",
            DiagnosticsFormatter.Format(Colours, 4, 150, false, "Nf3", false));
    }

    [Fact]
    public void The_text_is_rebuilt_only_when_a_value_in_it_changed()
    {
        var formatter = new DiagnosticsFormatter();
        var record = new Search.SearchDiagnostics { lastCompletedDepth = 3, eval = 20, moveVal = "e4" };
        Assert.True(formatter.Refresh(record, false, Colours));
        string first = formatter.Text;
        // False means nothing changed, and the very same string object is kept, not an equal copy.
        Assert.False(formatter.Refresh(record, false, Colours));
        Assert.Same(first, formatter.Text);

        record.eval = 35;
        Assert.True(formatter.Refresh(record, false, Colours));
        Assert.Contains("Eval: 00.35", formatter.Text);
        // The side the computer plays turns the sign: a change too.
        Assert.True(formatter.Refresh(record, true, Colours));
        Assert.Contains("Eval: -00.35", formatter.Text);
        // A new search's record with equal values is still a new text (its values are read afresh).
        Assert.True(formatter.Refresh(new Search.SearchDiagnostics { lastCompletedDepth = 3, eval = 35, moveVal = "e4" }, true, Colours));
    }

    [Fact]
    public void Missing_colours_are_white()
    {
        // With one colour given, the second line falls back to white. A null array is accepted and
        // starts white from the first line.
        Assert.StartsWith("<color=#FF0000>Depth Searched: 1\n<color=#FFFFFF>Eval", DiagnosticsFormatter.Format(Colours[..1], 1, 0, false, "-", false));
        Assert.StartsWith("<color=#FFFFFF>", DiagnosticsFormatter.Format(null, 1, 0, false, "-", false));
    }
}
