/*
 * Checks how the menu looks as the window's shape changes and as the scene is loaded again, and
 * that the theme icons show the right pieces. Layout is judged by comparing screen rectangles
 * after a step, the logo's fade by its colour at chosen moments, and the icons by reading their
 * pixels. The tests build their own host, so the fade starts afresh in each.
 */
using Gambitor.App.Scenes;
using Gambitor.Engine;

namespace Gambitor.Tests;

/// <summary>The menu's face across window shapes and visits: the notice, the footer, the logo.</summary>
public class MenuFaceTests
{
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1280)]
    public void A_notice_never_covers_the_footer_nor_the_game_modes(int w, int h)
    {
        // The window is resized before the menu loads, so the scene is built at the size under
        // test.
        using var host = new MenuTestHost();
        host.Engine.ResizeHeadless(w, h);
        host.Load(GameScenes.Menu);
        host.Menu.ShowNotice("No store app on this computer opens the game's page.");
        host.Engine.Step();
        var notice = host.Find("Notice").GetComponent<RectTransform>().ScreenRect;
        Assert.True(notice.Y >= 0 && notice.YMax <= h, $"notice {notice} on a {w}×{h} window");
        foreach (var name in new[] { "Footer", "Game Modes", "More" })
        {
            var r = host.Find(name).GetComponent<RectTransform>().ScreenRect;
            // Two rectangles overlap when they cross on both axes. The comparisons are strict, so
            // touching is allowed: a notice ending at 200 and a footer starting at 200 do not
            // overlap.
            bool overlap = notice.X < r.XMax && r.X < notice.XMax && notice.Y < r.YMax && r.Y < notice.YMax;
            Assert.False(overlap, $"{w}×{h}: the notice {notice} covers {name} {r}");
        }
    }

    [Fact]
    public void The_logo_fades_in_once_a_run_not_each_time_the_menu_is_shown()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        host.Engine.Step(5);
        Assert.True(host.Menu.logo.Color.R < 0.5f, "fading in at first: " + host.Menu.logo.Color);
        // Enough time for the fade to finish, after which the logo must be exactly white and not
        // just close to it.
        host.Engine.RunFor(3.1f);
        Assert.Equal(Color.White, host.Menu.logo.Color);

        // Back from elsewhere (here the menu built again, as a return from a game does): shown at once.
        host.Load(GameScenes.Menu);
        // Two steps are too few for a fade, which was still dark after five on the first visit, so
        // white here means it was skipped.
        host.Engine.Step(2);
        Assert.Equal(Color.White, host.Menu.logo.Color);
    }
}

/// <summary>
/// Tells the pieces apart by height alone: it finds the highest inked pixel in three columns of an
/// icon and compares them.
/// </summary>
public class ThemeIconTests
{
    [Fact]
    public void Each_theme_tile_shows_a_king_a_knight_and_a_pawn_of_its_set()
    {
        using var host = new MenuTestHost();
        host.Load(Gambitor.App.Scenes.GameScenes.Menu);
        var store = host.Settings;
        var icons = Gambitor.App.Menu.ThemeIcons.Create(store);
        Assert.Equal(Gambitor.View.ThemeCatalogue.Themes.Count, icons.Count);
        for (int t = 0; t < icons.Count; t++)
        {
            var icon = icons[t];
            Color light = store.boardThemes[t].lightSquares.normal, dark = store.boardThemes[t].darkSquares.normal;
            // A pixel near either square colour counts as board; anything else counts as ink.
            bool Square(Color c) => Near(c, light) || Near(c, dark);
            // The top of the ink in the king's, the knight's and the pawn's column (image rows run down).
            int Top(float at)
            {
                // Turns a fraction of the width into a column: 0.2 of an icon 100 pixels wide is
                // column 20.
                int x = (int)(at * icon.Width);
                for (int y = 0; y < icon.Height; y++)
                    if (!Square(icon.GetPixel(x, y))) return y;   // rows from the top
                // No ink in the column. The caller must rule this out before comparing heights, as
                // -1 would pass for the tallest piece.
                return -1;
            }
            int king = Top(0.2f), knight = Top(0.5f), pawn = Top(0.8f);
            string name = Gambitor.View.ThemeCatalogue.Themes[t].Name;
            Assert.True(king >= 0 && knight >= 0 && pawn >= 0, $"{name}: a piece missing ({king}, {knight}, {pawn})");
            // Rows count downwards, so a smaller number is a taller piece.
            Assert.True(king < knight && knight < pawn, $"{name}: king, knight and pawn from tallest down ({king}, {knight}, {pawn})");
        }
    }

    /// <summary>
    /// Adds the differences of the three colour channels and ignores alpha. A difference of 0.01 in
    /// each gives 0.03 and is near; 0.02 in each gives 0.06 and is not.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.04f;
}
