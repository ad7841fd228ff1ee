/*
 * Shows each house tip in turn at several window sizes and measures the overlay's screen
 * rectangles. A tip passes when the card lies in the window, the labels and close control lie in
 * the card, and the wrapped lines fit the height of their boxes.
 */
using Gambitor.Engine;
using Gambitor.App.Ads;

namespace Gambitor.Tests.Ads;

public class HouseAdLayoutTests
{
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1280)]
    [InlineData(480, 360)]
    public void Every_tip_fits_its_card_and_the_card_fits_the_window(int width, int height)
    {
        using var host = new AdsTestHost();
        host.Engine.ResizeHeadless(width, height);
        // Short enough for the countdown to run out by itself within the 0.1 seconds run at the
        // end of each pass.
        host.Network.ShowSeconds = 0.05f;
        var screen = new Rect(0, 0, width, height);
        for (int i = 0; i < HouseAdTip.All.Count; i++)
        {
            host.Bridge.ShowRewardedAd();
            host.Engine.Step(2);
            var o = host.Network.Overlay;
            // Relies on the network taking the tips in list order, one per show, beginning with
            // the first.
            Assert.Equal(HouseAdTip.All[i], o.Tip);
            var card = o.Card.ScreenRect;
            AssertInside(screen, card, "card");
            foreach (var label in new[] { o.Caption, o.Heading, o.Body, o.Countdown })
            {
                var r = label.Rect.ScreenRect;
                AssertInside(card, r, label.Name);
                // Height over SizeDelta.Y is the scale from layout units to screen pixels. Font
                // size 20 with spacing 1.2 in a 100-unit box drawn 50 pixels high gives 12 pixels
                // a line.
                float lineHeight = label.FontSize * label.LineSpacing * r.Height / label.Rect.SizeDelta.Y;
                Assert.True(label.Lines.Count * lineHeight <= r.Height + 0.5f, $"{label.Name} of tip {i} runs out of its box: {string.Join(" | ", label.Lines)}");
            }
            AssertInside(card, o.CloseButton.GetComponent<RectTransform>().ScreenRect, "close control");
            host.Engine.RunFor(0.1f);
            host.Settle();
            Assert.False(AdsBridge.IsShowingAd);
        }
    }

    private static void AssertInside(Rect outer, Rect inner, string what) =>
        Assert.True(inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f,
            $"{what} {inner} is not inside {outer}");
}
