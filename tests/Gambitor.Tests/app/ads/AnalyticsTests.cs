/*
 * Drives the analytics log and the consent answer through an AdsTestHost and then reads
 * analytics.jsonl back from the host's data folder. Three tests start without a bridge, send
 * events and parse the lines they left. The consent test starts the bridge as well, because the
 * same answer decides both whether the log exists and how advertisements are requested.
 */
using System.Text.Json;
using Gambitor.App.Ads;

namespace Gambitor.Tests.Ads;

/// <summary>The local analytics sink and the consent answer.</summary>
public class AnalyticsTests
{
    [Fact]
    public void Each_event_is_one_json_line_with_the_utc_time_the_status_and_the_name()
    {
        using var host = new AdsTestHost(initialise: false);
        var before = DateTime.UtcNow;
        // The second name holds quotes, a line break and non-ASCII letters. An unescaped break
        // would split the event and give more than three lines. The empty name must still produce
        // an event.
        string[] names = { "Watch recorded match started", "say \"hi\"\nand ünïcödé", "" };
        foreach (var n in names) AnalyticsEvents.SendEvent(n);
        var after = DateTime.UtcNow;

        var lines = File.ReadAllLines(host.Data.File("analytics.jsonl"));
        Assert.Equal(names.Length, lines.Length);
        for (int i = 0; i < names.Length; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            var o = doc.RootElement;
            Assert.Equal(new[] { "time", "status", "name" }, o.EnumerateObject().Select(p => p.Name));
            Assert.Equal("start", o.GetProperty("status").GetString());
            Assert.Equal(names[i], o.GetProperty("name").GetString());
            string time = o.GetProperty("time").GetString();
            Assert.EndsWith("Z", time);
            // Both styles keep the parsed time in UTC, so it compares directly with the two UtcNow
            // readings.
            var t = DateTime.Parse(time, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
            // A millisecond of slack on both sides tolerates a time written with fewer digits:
            // .1239 stored as .123 would lie before the first reading.
            Assert.InRange(t, before.AddMilliseconds(-1), after.AddMilliseconds(1));
        }
    }

    [Fact]
    public void A_torn_last_line_is_kept_and_the_next_event_starts_a_line_of_its_own()
    {
        using var host = new AdsTestHost(initialise: false);
        string path = host.Data.File("analytics.jsonl");
        string earlier = LocalAnalytics.Line(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), LocalAnalytics.ProgressionStatus.Start, "earlier");
        // No line break follows the fragment, so an event simply appended would be glued to it and
        // neither would parse.
        File.WriteAllText(path, earlier + "\n{\"time\":\"2026-");

        AnalyticsEvents.SendEvent("after the crash");

        var lines = File.ReadAllLines(path);
        Assert.Equal(new[] { earlier, "{\"time\":\"2026-" }, lines.Take(2));
        Assert.Equal("after the crash", JsonDocument.Parse(lines[2]).RootElement.GetProperty("name").GetString());
        Assert.Equal(3, lines.Length);
    }

    [Fact]
    public void Events_from_many_threads_each_land_whole_on_their_own_line()
    {
        using var host = new AdsTestHost(initialise: false);
        // The pool's threads drive no engine: each event is told the run it belongs to.
        Parallel.For(0, 200, i => LocalAnalytics.NewProgressionEvent(host.Engine, LocalAnalytics.ProgressionStatus.Complete, "event " + i));
        var names = File.ReadAllLines(host.Data.File("analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
        // Threads finish in no fixed order, so both sides are sorted ordinally, which puts "event
        // 10" before "event 2". A lost, doubled or mixed line breaks the match or the parsing.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => "event " + i).Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    public void A_declined_consent_writes_no_analytics_and_asks_for_non_personalised_advertisements(string consent, bool declined)
    {
        using var host = new AdsTestHost(consent: consent);
        AnalyticsEvents.SendEvent("Game started");
        host.EmptyBudget();
        host.Hook.ShowRewardedAd(-1, host.Notice);
        host.Settle();

        Assert.Equal(!declined, File.Exists(host.Data.File("analytics.jsonl")));
        var requests = host.Network.Requests;
        // One request comes from the start of the bridge, the other from showing the first
        // advertisement. The reload after the close has not happened yet.
        Assert.Equal(2, requests.Count);
        Assert.All(requests, r => Assert.Equal(declined, r.NonPersonalized));
        Assert.Equal(declined, host.Bridge.CreateAdRequest().NonPersonalized);
        // Nothing else changes with the answer: the advertisement shows and the reward is granted.
        Assert.True(AdsBridge.IsShowingAd);
        host.Engine.RunFor(5.1f);
        host.Settle();
        Assert.Equal("5", host.Counter.Text);
    }
}
