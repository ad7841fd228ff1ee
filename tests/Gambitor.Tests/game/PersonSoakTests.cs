/*
 * Runs eight scripted games from a fixed seed and reads the report: no failures, all games
 * counted, and each kind of action seen at least once. Another seed, depth or game count may break
 * the last two checks with no fault in play.
 */
using Gambitor.Cli;
using Gambitor.Cli.Bench;

namespace Gambitor.Tests.GamePlay;

public class PersonSoakTests
{
    [Fact]
    public void A_scripted_person_plays_undoes_watches_saves_and_resumes_without_a_fault()
    {
        var report = PersonSoak.Run(new PersonSoakOptions { Games = 8, Depth = 1, Seed = 2 });

        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures));
        Assert.Equal(8, report.Games);
        // The seed is one whose games take every road: the checks above ran on each.
        Assert.True(report.PersonMoves > 100, report.PersonMoves + " moves");
        Assert.True(report.Promotions > 0 && report.Undos > 0 && report.AdsWatched > 0 && report.Saves > 0 && report.Resumes > 0,
            $"promotions {report.Promotions}, undos {report.Undos}, advertisements {report.AdsWatched}, saves {report.Saves}, resumes {report.Resumes}");
    }
}
