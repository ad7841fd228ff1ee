using Gambitor.App;
using Gambitor.App.Ads;
using Gambitor.App.GameScreen;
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

namespace Gambitor.Tests.GamePlay;

/// <summary>
/// The game screen in a real window, in each mode: the board, the column of controls and the turn
/// marker where they belong, the computer's reply on the board after a move, and an open result
/// panel over a dimmed board. The pictures go to a temporary folder.
/// </summary>
[Collection(WindowCollection.Name)]
public class GameScreenWindowTests
{
    private readonly ITestOutputHelper output;
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "gambitor-game-screens");

    public GameScreenWindowTests(ITestOutputHelper output) => this.output = output;

    private sealed class Window : IDisposable
    {
        public readonly Gambitor.Engine.Engine Engine;
        private readonly TempDataFolder data = new();

        public Window(GameMode mode, string fen = null, int width = 1280, int height = 800)
        {
            var scenes = ChessScene.Scenes(s =>
            {
                s.gameMode = mode;
                s.difficulty = 1;
                s.isLoadCustomGame = fen != null;
                s.customFen = fen;
                s.selectedTheme = 0;
                s.turnTimer = 0.3f;
                // A watched match is held: the window's frames take real time, and slow ones would let
                // its first move in (and the turn to black) before the picture of the first position.
                s.pauseGame = mode == GameMode.AiVsAi;
            });
            Engine = Gambitor.Engine.Engine.StartWindowed(new EngineOptions { Scenes = scenes, Width = width, Height = height, Preferences = PreferenceStore.InMemory(), DataFolder = data.Folder });
            AdsBridge.Ensure(new LocalAdNetwork { LoadDelay = TimeSpan.Zero });
            Engine.LoadScene(GameScenes.Chess);
            Engine.Step(6);
        }

        public GameManager Game => GameObject.FindObjectOfType<GameManager>();
        public GameplayManager Screen => GameObject.FindObjectOfType<GameplayManager>();

        public Vector2 SquareCentre(string square)
        {
            var coord = BoardRepresentation.CoordFromIndex(ChessScreenFixture.Index(square));
            var p = Camera.Main.WorldToScreenPoint(Game.boardUI.PositionFromCoord(coord, 0));
            return new Vector2(p.X, p.Y);
        }

        public void Dispose()
        {
            Engine.Dispose();
            data.Dispose();
        }
    }

    private Texture2D Shot(Window w, string name)
    {
        Directory.CreateDirectory(Folder);
        var shot = w.Engine.Screenshot();
        string path = Path.Combine(Folder, name + ".png");
        File.WriteAllBytes(path, shot.EncodeToPng());
        output.WriteLine("screenshot " + path);
        return shot;
    }

    [WindowFact]
    public void Each_mode_shows_the_board_the_column_and_the_turn_marker()
    {
        foreach (var mode in new[] { GameMode.HumanVsHuman, GameMode.HumanVsAi, GameMode.AiVsAi })
        {
            using var w = new Window(mode);
            var shot = Shot(w, "mode-" + mode);
            var theme = ThemeLibrary.CreateBoardTheme(0);
            // An empty light and dark square of the board (e4 is light, d4 dark), left of the screen's middle.
            Assert.True(Near(At(shot, w.SquareCentre("e4")), theme.lightSquares.normal), mode + ": e4 " + At(shot, w.SquareCentre("e4")));
            Assert.True(Near(At(shot, w.SquareCentre("d4")), theme.darkSquares.normal), mode + ": d4");
            Assert.True((w.SquareCentre("a1").X + w.SquareCentre("h1").X) / 2 < 640, "board left of centre");
            // The column at the right: its info panel in the surface colour, and the white turn marker in the accent.
            var layout = GameObject.FindObjectOfType<GameScreenLayout>();
            var info = layout.elements.First(e => e.Slot == GameScreenLayout.Slot.Moves).Rect.ScreenRect;
            Assert.True(info.X > w.SquareCentre("h1").X);
            Assert.True(Near(At(shot, new Vector2(info.XMax - 8, info.YMax - 8)), Styles.Surface), mode + ": column");
            var marker = mode == GameMode.AiVsAi
                ? GameObject.FindObjectOfType<WatchMatchUI>().whiteTurn
                : w.Screen.whiteTurn;
            Assert.True(marker.ActiveSelf);
            Assert.True(Near(At(shot, marker.GetComponent<RectTransform>().ScreenRect), Styles.Accent), mode + ": turn marker");
        }
    }

    [WindowFact]
    public void After_a_move_the_computers_reply_stands_on_the_board()
    {
        using var w = new Window(GameMode.HumanVsAi);
        var before = Shot(w, "before-e4");
        w.Game.OnMoveChosen(new Move(12, 28, Move.Flag.PawnTwoForward));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (w.Game.gameMoves.Count < 2 && DateTime.UtcNow < deadline) w.Engine.Step();
        Assert.Equal(2, w.Game.gameMoves.Count);
        w.Engine.RunFor(0.4f);   // the reply's slide
        var after = Shot(w, "after-reply");
        var reply = w.Game.gameMoves[1];
        string from = BoardRepresentation.SquareNameFromIndex(reply.StartSquare), to = BoardRepresentation.SquareNameFromIndex(reply.TargetSquare);
        // The reply's squares show the last-move colours, and its piece stands where the square was empty.
        var theme = ThemeLibrary.CreateBoardTheme(0);
        Assert.False(Near(At(before, w.SquareCentre(to)), At(after, w.SquareCentre(to))), "target " + to);
        var fromColour = At(after, w.SquareCentre(from));
        Assert.True(Near(fromColour, theme.lightSquares.moveFromHighlight) || Near(fromColour, theme.darkSquares.moveFromHighlight), "from " + from + " " + fromColour);
    }

    [WindowFact]
    public void An_ended_game_shows_its_result_panel_over_a_dimmed_board()
    {
        using var w = new Window(GameMode.HumanVsHuman);
        var before = Shot(w, "before-mate");
        foreach (var (s, t) in new[] { (13, 21), (52, 36), (14, 30), (59, 31) })
            w.Game.OnMoveChosen(MoveFor(w.Game.board, s, t));
        Assert.Equal(GameManager.Result.WhiteIsMated, w.Game.gameResult);
        w.Engine.RunFor(1.4f);
        Assert.True(w.Screen.p2Wins.ActiveSelf);
        var shot = Shot(w, "result-panel");
        var box = w.Screen.p2Wins.Transform.Children.Select(c => c.GameObject.GetComponent<RectTransform>()).First(r => r.Name == "Box").ScreenRect;
        Assert.True(Near(At(shot, new Vector2(box.X + 12, box.YMax - 12)), Styles.Surface), "panel box");
        var corner = w.SquareCentre("a1");
        var dimmed = At(shot, corner);
        var bright = At(before, corner);
        Assert.True(dimmed.R < bright.R * 0.6f && dimmed.G < bright.G * 0.6f, "a1 not dimmed: " + dimmed + " vs " + bright);
    }

    [WindowFact]
    public void A_dozen_moves_fill_the_list_and_review_marks_an_earlier_one()
    {
        using var w = new Window(GameMode.HumanVsHuman);
        string[] line = { "e2e4", "e7e5", "g1f3", "b8c6", "f1b5", "a7a6", "b5a4", "g8f6", "e1g1", "f8e7", "f1e1", "b7b5", "a4b3", "d7d6" };
        foreach (var uci in line)
        {
            Assert.True(UciMove.TryParse(w.Game.board, uci, out Move m), uci);
            w.Game.OnMoveChosen(m);
        }
        w.Engine.RunFor(0.5f);
        var list = GameObject.FindObjectOfType<MoveListView>();
        Assert.Equal(7, list.RowCount);
        Assert.Equal("7. Bb3 d6", list.RowText(6));
        var live = Shot(w, "move-list");
        // The last move's square in the list wears the accent.
        var lastMove = GameObject.Find("Move Row 7").GetComponentsInChildren<Button>().First(b => b.Name == "Black Move").GetComponent<RectTransform>().ScreenRect;
        Assert.True(Near(At(live, new Vector2(lastMove.XMax - 6, lastMove.Center.Y)), Styles.Accent), "marked move");

        w.Game.ReviewTo(4);
        w.Engine.Step(3);
        var review = Shot(w, "move-list-review");
        var marked = GameObject.Find("Move Row 2").GetComponentsInChildren<Button>().First(b => b.Name == "Black Move").GetComponent<RectTransform>().ScreenRect;
        Assert.True(Near(At(review, new Vector2(marked.XMax - 6, marked.Center.Y)), Styles.Accent), "marked review move");
        // The board shows the position after 2... Nc6: nothing on b5 yet, the knight on c6.
        var theme = ThemeLibrary.CreateBoardTheme(0);
        var b5 = At(review, w.SquareCentre("b5"));
        Assert.True(Near(b5, theme.lightSquares.normal) || Near(b5, theme.darkSquares.normal), "b5 empty in review");
        Assert.True(w.Screen.backToGame.ActiveSelf);
    }

    [WindowFact]
    public void The_review_shows_its_graph_at_each_window_size()
    {
        // 2. Qg4?? leaves the queen to the bishop: the graph starts near the middle and ends deep in Black's half.
        string[] line = { "e2e4", "d7d5", "d1g4", "c8g4", "g1f3", "e7e5" };
        foreach (var (width, height) in new[] { (1280, 800), (1920, 1080), (800, 1280), (1024, 640), (1366, 768), (1600, 900) })
        {
            using var w = new Window(GameMode.HumanVsHuman, width: width, height: height);
            foreach (var uci in line)
            {
                Assert.True(UciMove.TryParse(w.Game.board, uci, out Move m), uci);
                w.Game.OnMoveChosen(m);
            }
            var review = GameObject.FindObjectOfType<ReviewController>();
            review.budget = AnalysisBudget.OfNodes(20_000);
            review.workers = 2;
            review.Open();
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!review.Session.IsDone && DateTime.UtcNow < deadline) w.Engine.Step();
            Assert.True(review.Session.IsDone, "the analysis did not finish");
            w.Engine.Step(4);
            var shot = Shot(w, $"review-{width}x{height}");
            string size = $"{width}x{height}: ";
            var graph = review.graph.GetComponent<RectTransform>().ScreenRect;
            Assert.True(graph.X >= 0 && graph.Y >= 0 && graph.XMax <= width && graph.YMax <= height, size + "graph off the window " + graph);
            Assert.True(graph.Width >= 200 && graph.Height >= 60, size + "graph too small " + graph);
            // Light (White's share) low at the start, the dark ground high at the end after the queen is lost.
            var startLow = At(shot, new Vector2(graph.X + graph.Width * 0.05f, graph.Y + graph.Height * 0.9f));
            var endHigh = At(shot, new Vector2(graph.X + graph.Width * 0.97f, graph.Y + graph.Height * 0.1f));
            Assert.True(startLow.R > 0.6f && startLow.G > 0.6f, size + "no white share at the start " + startLow);
            Assert.True(Near(endHigh, EvalGraph.Ground), size + "the end is not Black's " + endHigh);
            // The top row is ground too: a filtered edge must not pull in the light bottom rows as a hairline.
            var topEdge = At(shot, new Vector2(graph.X + graph.Width * 0.05f, graph.Y + 0.5f));
            Assert.True(Near(topEdge, EvalGraph.Ground), size + "a light line along the graph's top " + topEdge);
            // The board beside the graph still shows its squares.
            var theme = ThemeLibrary.CreateBoardTheme(0);
            Assert.True(Near(At(shot, w.SquareCentre("a3")), theme.darkSquares.normal), size + "board");
        }
    }

    [WindowFact]
    public void Gambitor_play_opens_the_game_screen_in_each_mode()
    {
        using var data = new TempDataFolder();
        foreach (var mode in new[] { "human-vs-human", "human-vs-ai", "ai-vs-ai" })
        {
            string shot = Path.Combine(data.Path, mode + ".png");
            var start = new System.Diagnostics.ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "gambitor"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // A frame counts at most a quarter second: a watched match's first move (two seconds on) cannot come before a picture
            // after six frames, however slow they are; twenty slow ones could let it in.
            string frames = mode == "ai-vs-ai" ? "6" : "20";
            foreach (var arg in new[] { "play", "--mode", mode, "--theme", "0", "--size", "1280x800", "--screenshot", shot, "--frames", frames }) start.ArgumentList.Add(arg);
            start.Environment["GAMBITOR_DATA_DIR"] = data.Path;
            using var process = System.Diagnostics.Process.Start(start);
            var error = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(60000), "play did not end");
            Assert.Equal(0, process.ExitCode);
            var picture = Texture2D.FromPngFile(shot);
            Directory.CreateDirectory(Folder);
            File.Copy(shot, Path.Combine(Folder, "play-" + mode + ".png"), overwrite: true);
            // The board left of the middle in its frame, the column at the right in the surface colour.
            BoardTheme theme;
            using (Gambitor.Engine.Engine.StartHeadless()) theme = ThemeLibrary.CreateBoardTheme(0);
            var plan = GameScreenLayout.Plan(1280, 800, new GameScreenLayout.Parts(Diagnostics: mode != "human-vs-human", DiagnosticsOpen: mode == "ai-vs-ai", WideActionRows: mode == "ai-vs-ai" ? 2 : GameScreenLayout.WideActionRows));
            float square = plan.Board.Width / 9.1f;
            // f4, one and a half squares right of the board's middle and half a square down: a dark square, empty at the start.
            var f4 = picture.GetPixel((int)(plan.Board.Center.X + 1.5f * square), (int)(plan.Board.Center.Y + 0.5f * square));
            Assert.True(Near(f4, theme.darkSquares.normal), mode + ": board " + f4);
            Assert.True(plan.Board.Center.X < 640, "board left of the middle");
            Assert.True(Near(picture.GetPixel((int)(plan.Moves.XMax - 8), (int)(plan.Moves.YMax - 8)), Styles.Surface), mode + ": column " + error.Result);
            // The white turn marker in the accent at the row's left edge.
            var row = plan.Bottom;
            Assert.True(Near(picture.GetPixel((int)row.X + 3, (int)row.Center.Y), Styles.Accent), mode + ": turn marker");
        }
    }

    private static Move MoveFor(Board board, int start, int target) =>
        new MoveGenerator().GenerateMoves(board).First(m => m.StartSquare == start && m.TargetSquare == target);
}
