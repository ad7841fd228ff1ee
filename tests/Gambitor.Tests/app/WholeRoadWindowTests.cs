/*
 * Plays through the whole program in a real window, using scripted pointer input, screenshots and
 * direct looks at the game's state. The nested Run class owns one engine and offers the steps:
 * click a button by its text, wait for a condition, find a square on the screen, take a picture.
 * The single test starts two Runs one after the other on the same data folder and preferences
 * file, so what the first stores must be found by the second. Within a Run the order is fixed,
 * since each screen is reached from the one before it.
 */
using Gambitor.App;
using Gambitor.App.GameScreen;
using Gambitor.App.Menu;
using Gambitor.App.Saves;
using Gambitor.App.Scenes;
using Gambitor.Game;
using Gambitor.View;

using static Gambitor.Tests.Engine.Pixels;
using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.Tests.Engine;
using Xunit.Abstractions;

namespace Gambitor.Tests;

/// <summary>
/// The game as a player meets it, in a real window from a fresh data folder, every step driven by
/// pointer and key input through the engine: the splash and its privacy question, the menu, a game
/// against the computer adjourned and saved, the saved-games list, the resumed game, a watched
/// match paused and left, and a second run that skips the question. Each step's screenshot goes to
/// a temporary folder and is checked where it matters.
/// </summary>
[Collection(WindowCollection.Name)]
public class WholeRoadWindowTests
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// A fixed folder, not deleted by the test, so the pictures can be looked at afterwards; the
    /// next run overwrites them.
    /// </summary>
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "gambitor-whole-road");

    public WholeRoadWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// One start of the program. It must be disposed before another begins, as both use the same
    /// files and the engine is reached through global lookups.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly Gambitor.Engine.Engine Engine;
        private readonly ITestOutputHelper output;
        private readonly string prefix;

        public Run(TempDataFolder data, string preferencesFile, string prefix, ITestOutputHelper output)
        {
            this.output = output;
            this.prefix = prefix;
            // Input is scripted so that the real mouse and keyboard do not decide the outcome, and
            // the fixed window size keeps the sampled pixels comparable.
            Engine = Gambitor.Engine.Engine.StartWindowed(new EngineOptions
            {
                Scenes = GameScenes.Create(), Width = 1280, Height = 800, ScriptedInput = true,
                Preferences = PreferenceStore.Open(preferencesFile), DataFolder = data.Folder,
            });
            // Loads the splash by hand, then runs three frames so that it is built and drawn
            // before the first click or picture.
            Engine.LoadScene(GameScenes.SplashIndex);
            Engine.Step(3);
        }

        public string Scene => Engine.ActiveScene.Name;

        /// <summary>
        /// Returns the same picture it saves, so the pixel checks look at exactly what a person
        /// would see in the file.
        /// </summary>
        public Texture2D Shot(string name)
        {
            Directory.CreateDirectory(Folder);
            var shot = Engine.Screenshot();
            string path = Path.Combine(Folder, prefix + "-" + name + ".png");
            File.WriteAllBytes(path, shot.EncodeToPng());
            output.WriteLine("screenshot " + path);
            return shot;
        }

        /// <summary>
        /// Move, press and release each get their own frame. Done within one frame, the press could
        /// be missed or land before the pointer is over its target.
        /// </summary>
        public void ClickAt(Vector2 p)
        {
            Engine.Script.MoveTo(p);
            Engine.Step();
            Engine.Script.Press();
            Engine.Step();
            Engine.Script.Release();
            Engine.Step();
        }

        /// <summary>Clicks the shown button reading <paramref name="text"/>, inside the shown object <paramref name="within"/> when given.</summary>
        public void Click(string text, string within = null)
        {
            // A frame first, so that changes made by the previous action are in place before the
            // search.
            Engine.Step();
            // Naming the enclosing panel matters when two shown buttons read the same, as with
            // "Leave" on the watched match and in its exit panel. A panel that is not shown fails
            // here with its name.
            var root = within == null ? null : GameObject.Find(within) ?? throw new InvalidOperationException(within + " is not shown");
            var buttons = root == null ? GameObject.FindObjectsOfType<Button>() : root.GetComponentsInChildren<Button>().ToList();
            var b = buttons.FirstOrDefault(x => x.GameObject.ActiveInHierarchy && Styles.LabelOf(x)?.Text == text)
                ?? throw new InvalidOperationException($"no shown button reads \"{text}\"");
            ClickAt(b.GetComponent<RectTransform>().ScreenRect.Center);
        }

        /// <summary>Runs frames until <paramref name="done"/> holds, for at most <paramref name="seconds"/> of wall time.</summary>
        public void Until(Func<bool> done, float seconds, string what)
        {
            // Measured in real time, because the computer's move takes real time however many
            // frames are stepped. The condition is checked once more at the end, so a success in
            // the last frame still counts.
            var end = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < end) Engine.Step();
            Assert.True(done(), "timed out waiting for " + what);
        }

        /// <summary>
        /// Goes from the square's name to its board coordinate, then through the board view and the
        /// camera, so the result stays right if the board is moved or resized.
        /// </summary>
        public Vector2 Square(string name)
        {
            var view = GameObject.FindObjectOfType<GameManager>().boardUI;
            var coord = BoardRepresentation.CoordFromIndex(BoardRepresentation.TryParseSquare(name, out int square) ? square : throw new ArgumentException(name));
            var p = Camera.Main.WorldToScreenPoint(view.PositionFromCoord(coord, 0));
            return new Vector2(p.X, p.Y);
        }

        public void Dispose() => Engine.Dispose();
    }

    private static Rect RectOf(string name) => GameObject.Find(name).GetComponent<RectTransform>().ScreenRect;

    [WindowFact]
    public void From_a_fresh_data_folder_through_every_screen_and_back()
    {
        using var data = new TempDataFolder();
        string prefs = data.File("Preferences.txt");
        // A fresh data folder has no theme chosen, so the board is expected in the first theme's
        // colours.
        var design = ThemeCatalogue.Themes[0];
        Color light = ThemeLibrary.ToColor(design.Light.Normal), dark = ThemeLibrary.ToColor(design.Dark.Normal);

        // The block ends before the second run starts, which closes this engine and lets go of the
        // shared files.
        using (var run = new Run(data, prefs, "first-run", output))
        {
            // The privacy question, over the dimmed splash.
            var shot = run.Shot("1-privacy");
            var box = GameObject.Find("Privacy Policy Panel").GetComponentsInChildren<RectTransform>().First(r => r.Name == "Box").ScreenRect;
            // Sampled 8 px in from a corner of the box, away from its text, where only the panel's
            // surface colour can be.
            Assert.True(Near(At(shot, new Vector2(box.X + 8, box.YMax - 8)), Styles.Surface), "privacy panel");
            // Longer than the splash's three-second wait: the menu must not come before the
            // answer.
            run.Engine.RunFor(4f);
            Assert.Equal(GameScenes.Splash, run.Scene);

            run.Click("Accept");
            Assert.True(GameObject.Find("Loading") != null);
            run.Engine.RunFor(3.1f);
            Assert.Equal(GameScenes.Menu, run.Scene);
            run.Engine.RunFor(3.1f);   // the logo's fade
            shot = run.Shot("2-menu");
            // Taken 200 px left of the button's centre so as to miss the caption and hit the fill.
            Assert.True(Near(At(shot, RectOf("Play the computer Button").Center + new Vector2(-200, 0)), Styles.Accent), "the suggested mode");

            // Against the computer: e2-e4 by mouse, and the computer answers.
            run.Click("Play the computer");
            run.Click("White", within: "Colour Panel");
            // The scene's name changes before the game is set up, so the board is waited for as
            // well; using it earlier would fail on null.
            run.Until(() => run.Scene == GameScenes.Chess && GameObject.FindObjectOfType<GameManager>()?.board != null, 10, "the game screen");
            run.Engine.Step(3);
            var game = GameObject.FindObjectOfType<GameManager>();
            // A drag, not two clicks: the button goes down on e2, the pointer travels, and the
            // button comes up on e4, with a frame after each so that the board sees every stage.
            run.Engine.Script.MoveTo(run.Square("e2"));
            run.Engine.Step();
            run.Engine.Script.Press();
            run.Engine.Step();
            run.Engine.Script.MoveTo(run.Square("e4"));
            run.Engine.Step();
            run.Engine.Script.Release();
            run.Engine.Step();
            // Squares are numbered from a1 along the ranks, so e4 is 3 × 8 + 4 = 28.
            Assert.Equal(Piece.White | Piece.Pawn, game.board.Square[28]);
            // Moves of both sides are counted: one after e2-e4, two once the computer has replied.
            run.Until(() => game.gameMoves.Count >= 2, 30, "the computer's answer");
            run.Engine.RunFor(0.5f);
            shot = run.Shot("3-after-answer");
            // Taken after the reply and before leaving, to be compared with the resumed game. The
            // reply can differ between runs, so the text cannot be fixed in advance.
            string fenSaved = FenUtility.CurrentFen(game.board);

            // Adjourn and save, then leave for the menu.
            run.Click("Menu");
            run.Click("Save game", "Adjourn Panel");
            run.Click("Save", "Save Panel");
            Assert.Single(GameSettings.Instance.savedGames);
            // Saving writes the board's picture beside the game's data; the list needs it later.
            Assert.True(File.Exists(BoardPictures.PathFor(GameSettings.Instance.savedGames[0], 0)));
            run.Click("Menu");
            run.Click("Leave", "Adjourn Panel");
            run.Until(() => run.Scene == GameScenes.Menu, 5, "the menu");

            // The saved game waits in its list, with its picture.
            run.Click("Resume vs computer");
            run.Engine.Step(2);
            shot = run.Shot("4-saved-games");
            var entry = GameObject.FindObjectOfType<GameDataButton>();
            Assert.Equal(0, entry.id);
            Assert.NotNull(entry.displayBoardImage.Texture);
            var picture = entry.displayBoardImage.GetComponent<RectTransform>().ScreenRect;
            // Colours are rounded to steps of a twentieth, so slight shading does not count as a
            // new colour: 0.52 and 0.54 both become 10. Every sixth pixel is enough, with a 4 px
            // margin to keep the frame out. A blank picture gives one colour, while a board with
            // pieces gives at least its two square colours and those of the pieces.
            var colours = new HashSet<(int, int, int)>();
            for (int y = (int)picture.Y + 4; y < picture.YMax - 4; y += 6)
                for (int x = (int)picture.X + 4; x < picture.XMax - 4; x += 6)
                {
                    var c = shot.GetPixel(x, y);
                    colours.Add(((int)(c.R * 20), (int)(c.G * 20), (int)(c.B * 20)));
                }
            Assert.True(colours.Count >= 4, $"the entry's picture looks blank ({colours.Count} colours)");

            // Resume: the board shows the saved position.
            run.ClickAt(entry.GetComponent<RectTransform>().ScreenRect.Center);
            run.Until(() => run.Scene == GameScenes.Chess && GameObject.FindObjectOfType<GameManager>()?.board != null, 10, "the resumed game");
            run.Engine.Step(3);
            game = GameObject.FindObjectOfType<GameManager>();
            // The full position text is compared, so side to move and castling rights must survive
            // the save as well as the pieces.
            Assert.Equal(fenSaved, FenUtility.CurrentFen(game.board));
            shot = run.Shot("5-resumed");
            Assert.True(Near(At(shot, run.Square("e2")), light), "e2 empty in the resumed position");
            // The position in memory could be right and the drawing wrong, so the squares are
            // checked by pixel too. A square's plain colour at its middle means empty; any other
            // colour there means that a piece covers it.
            Assert.False(Near(At(shot, run.Square("e4") + new Vector2(0, 4)), light), "the pawn on e4");
            Assert.False(Near(At(shot, run.Square("d2") + new Vector2(0, 4)), dark), "a pawn still on d2");

            run.Click("Menu");
            run.Click("Leave", "Adjourn Panel");
            run.Until(() => run.Scene == GameScenes.Menu, 5, "the menu");

            // A match: paused, then left.
            run.Click("Watch a match");
            run.Engine.Step(2);
            shot = run.Shot("6-matches");
            run.ClickAt(GameObject.FindObjectOfType<MatchInfoButton>().GetComponent<RectTransform>().ScreenRect.Center);
            // The watch controls are waited for along with the scene, since the Pause and Leave
            // clicks depend on them.
            run.Until(() => run.Scene == GameScenes.Chess && GameObject.FindObjectOfType<WatchMatchUI>() != null, 10, "the watched match");
            run.Engine.Step(3);
            Assert.Equal(GameMode.AiVsAi, GameSettings.Instance.gameMode);
            run.Click("Pause");
            Assert.True(GameSettings.Instance.pauseGame);
            shot = run.Shot("7-paused");
            run.Click("Leave");
            // Both buttons read "Leave": the first opened the exit panel, and this one, looked for
            // only inside that panel, confirms.
            run.Click("Leave", "Exit Panel");
            run.Until(() => run.Scene == GameScenes.Menu, 5, "the menu after the match");
            run.Shot("8-back-at-menu");
        }

        // A second run of the same folder goes straight on.
        using (var run = new Run(data, prefs, "second-run", output))
        {
            // Read while the splash is still the active scene, three frames after its start. The
            // answer stored by the first run must keep the panel hidden.
            var handler = GameObject.FindObjectOfType<SplashSceneHandler>();
            Assert.False(handler.PrivacyPolicyPanel.ActiveSelf);
            run.Engine.RunFor(0.3f);   // the logo's fade-in
            var shot = run.Shot("1-splash");
            var logo = RectOf("Logo");
            // Near the logo's edge and with a wider tolerance. The dimming layer of the privacy
            // question would darken this colour well beyond it.
            Assert.True(Near(At(shot, new Vector2(logo.Center.X, logo.Y + 6)), Styles.Accent, 0.1f), "the logo, undimmed");
            // Together with the 0.3 s above this makes 3.5 s, past the splash's wait.
            run.Engine.RunFor(3.2f);
            Assert.Equal(GameScenes.Menu, run.Scene);
            // A new engine has nothing in memory from the first, so this game was read back from
            // the data folder.
            Assert.Single(GameSettings.Instance.savedGames);
        }
    }
}
