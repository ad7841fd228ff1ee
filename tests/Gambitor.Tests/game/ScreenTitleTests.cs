/*
 * Loads the menu and the game screen without a player and reads the title and icon they leave on
 * the static Window. The game's title is built from the mode, the level and, for two computer
 * players, the names in the match info.
 */
using Gambitor.App;
using Gambitor.App.Menu;
using Gambitor.App.Scenes;
using Gambitor.App.Widgets;
using Gambitor.Engine;
using Gambitor.Tests.GamePlay;

namespace Gambitor.Tests;

/// <summary>The window names the screen it shows, and wears the logo.</summary>
public class ScreenTitleTests
{
    [Fact]
    public void TheMenuIsTitledWithTheGamesNameAndGivesTheWindowTheLogo()
    {
        using var host = new MenuTestHost();
        // Window is shared, so a title set by an earlier screen could let the check pass by
        // chance; this one has to be replaced.
        Window.SetTitle("left over");
        host.Load(GameScenes.Menu);

        Assert.Equal("Gambitor", Window.Title);
        var icon = Window.Icon;
        Assert.NotNull(icon);
        Assert.Equal((Logo.Size, Logo.Size, TextureFormat.Rgba32), (icon.Width, icon.Height, icon.Format));
    }

    /// <summary>
    /// A difficulty of 104 names level 4 directly, while small numbers are search depths turned
    /// into a level. Depth 7 must give the same level as depth 5.
    /// </summary>
    public static TheoryData<GameMode, int, Action<GameSettings>, string> Games => new()
    {
        { GameMode.HumanVsAi, 104, null, "Gambitor — You vs " + Chess.Levels.Get(4).Label },
        // An old depth, or a command's --depth: the nearest level.
        { GameMode.HumanVsAi, 3, null, "Gambitor — You vs " + GameSettings.LevelFromDifficulty(3).Label },
        { GameMode.HumanVsAi, 7, null, "Gambitor — You vs " + GameSettings.LevelFromDifficulty(5).Label },
        { GameMode.HumanVsHuman, 1, null, "Gambitor — Two players" },
        { GameMode.AiVsAi, 1, s => s.matchInfo = new MatchInfo(new TeamInfo { playerName = "Ada" }, new TeamInfo { playerName = "Boris" }), "Gambitor — Ada vs Boris" },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void TheGameScreenIsTitledWithWhoPlaysWhom(GameMode mode, int depth, Action<GameSettings> more, string title)
    {
        using var f = new ChessScreenFixture(mode, depth, more: more);
        Assert.Equal(title, Window.Title);
        Assert.NotNull(Window.Icon);
    }

    [Fact]
    public void AWindowIconMustBeAnRgbaPicture()
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { Title = "Start" });
        Assert.Equal("Start", Window.Title);
        // The picture is refused for its format, and a refused picture must not become the icon.
        Assert.Throws<ArgumentException>(() => Window.SetIcon(new Texture2D(4, 4, TextureFormat.Rgb24)));
        Assert.Null(Window.Icon);
    }
}
