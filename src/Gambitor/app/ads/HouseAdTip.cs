namespace Gambitor.App.Ads;

/// <summary>One house advertisement: a tip about something the game can do.</summary>
public sealed record HouseAdTip(string Title, string Body)
{
    /// <summary>The tips in the order the network shows them, round and round.</summary>
    public static readonly IReadOnlyList<HouseAdTip> All = new[]
    {
        new HouseAdTip("Take moves back",
            "Press Ctrl+Z or Backspace, or the undo button, to take a move back. When your undos run out, a short advertisement like this one sets them back to five."),
        new HouseAdTip("Save now, finish later",
            "Save an unfinished game from the game screen. It waits in the saved-games list with a picture of its board."),
        new HouseAdTip("Take your game elsewhere",
            "Press E during a game to copy it as PGN and open it on an analysis board in your browser."),
        new HouseAdTip("Watch the machines",
            "In watch mode two computer opponents play a match. Space pauses and resumes; 2x doubles the pace."),
        new HouseAdTip("Make the board yours",
            "Pick a board and piece theme in the themes panel, and switch Show legal moves on or off in the settings."),
    };
}
