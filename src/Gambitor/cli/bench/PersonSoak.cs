using Gambitor.App.Sounds;
using System.Diagnostics;
using System.Globalization;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Ads;
using Gambitor.App.Menu;
using Gambitor.App.Saves;
using Gambitor.App.Scenes;
using Gambitor.Game;

namespace Gambitor.Cli.Bench;
public sealed class PersonSoakOptions
{
    public int Games { get; init; } = 20;
    /// <summary>The computer's search depth.</summary>
    public int Depth { get; init; } = 1;
    public int Seed { get; init; } = 1;
    /// <summary>After this many plies of one game the person leaves it for a new one.</summary>
    public int MaxPlies { get; init; } = 160;
    /// <summary>Wall time the computer may take for one reply before the game counts as stalled.</summary>
    public TimeSpan ReplyLimit { get; init; } = TimeSpan.FromSeconds(30);
}

public sealed class PersonSoakReport
{
    public int Games { get; set; }
    public Dictionary<string, int> Endings { get; } = new();
    public int Plies { get; set; }
    public int PersonMoves { get; set; }
    public int Promotions { get; set; }
    public int Undos { get; set; }
    public int AdsWatched { get; set; }
    public int Saves { get; set; }
    public int Resumes { get; set; }
    public List<string> Failures { get; } = new();
    public TimeSpan Wall { get; set; }
    /// <summary>Managed heap after a full collection, after every block of games: flat when nothing piles up.</summary>
    public List<(int Games, long Bytes)> Memory { get; } = new();

    public void Print(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"Games: {Games} ({string.Join(", ", Endings.OrderBy(e => e.Key).Select(e => e.Key + " " + e.Value))})");
        output.WriteLine($"Plies: {Plies}; the person's moves by mouse {PersonMoves} ({Promotions} promotions), undo presses {Undos}, advertisements watched {AdsWatched}, saves {Saves}, resumes {Resumes}");
        output.WriteLine($"Failures: {Failures.Count}");
        foreach (string f in Failures) output.WriteLine("  " + f);
        output.WriteLine(string.Format(inv, "Wall time: {0:0.0} s", Wall.TotalSeconds));
        output.WriteLine("Managed memory after games: " + string.Join(", ", Memory.Select(m => string.Format(inv, "{0}: {1:0.0} MB", m.Games, m.Bytes / (1024.0 * 1024.0)))));
    }
}

/// <summary>
/// The game screen against the computer, headless, with a scripted person at the board: random legal
/// moves by mouse (pawns favoured, so that promotions come up; a random piece at a promotion), undo presses now and then (the rewarded house
/// advertisement watched to its end when the budget is spent), saves, resumes of a random saved game
/// through the saved-games list's own entry, new games after a result. After every step the game's
/// boards must stand where its moves, replayed from its start on a board of our own, lead; every undo,
/// save and resume must do what it says; no step may throw or log a warning, no reply may stall.
/// </summary>
public static class PersonSoak
{
    public static PersonSoakReport Run(PersonSoakOptions options, TextWriter? progress = null)
    {
        var report = new PersonSoakReport();
        var clock = Stopwatch.StartNew();
        string folder = Directory.CreateTempSubdirectory("gambitor-person-soak-").FullName;
        try
        {
            new Table(options, report, new DataFolder(folder)).Play(progress);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        report.Wall = clock.Elapsed;
        return report;
    }

    sealed class Table(PersonSoakOptions options, PersonSoakReport report, DataFolder data)
    {
        readonly Random random = new(options.Seed);
        // The engine and the advertisements are set at the start of Play, which runs every other member.
        Gambitor.Engine.Engine engine = null!;
        LocalAdNetwork ads = null!;
        string? failure;
        string lastAction = "the start";

        AdsBridge bridge = null!;
        // The draws of the game being played; the screen's computer players read them through the scene list.
        Random draws = new(0);

        GameManager Game => engine.ActiveScene.Require<GameManager>();
        Gambitor.App.GameScreen.GameplayManager Screen => engine.ActiveScene.Require<Gambitor.App.GameScreen.GameplayManager>();
        GameSettings? SettingsIfAny => RunSingleton<GameSettings>.Of(engine);
        GameSettings Settings => SettingsIfAny ?? throw new InvalidOperationException("the run has no game settings");

        public void Play(TextWriter? progress)
        {
            int depth = options.Depth;
            Action<GameSettings> prepare = s =>
            {
                s.gameMode = GameMode.HumanVsAi;
                s.difficulty = depth;
                s.turnTimer = 0.02f;
            };
            engine = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { Scenes = ChessScene.Scenes(prepare, bookRandom: () => draws.NextDouble()), Preferences = PreferenceStore.InMemory(), RandomSeed = options.Seed, DataFolder = data });
            try
            {
                ads = new LocalAdNetwork { LoadDelay = TimeSpan.Zero, Fill = AdFill.Always };
                bridge = AdsBridge.Ensure(ads);
                for (int g = 0; g < options.Games; g++)
                {
                    failure = null;
                    // The computer's book draws are the one other chance in a game: seeded per game, so a run repeats.
                    draws = new Random(unchecked(options.Seed * 1_000_003 + g));
                    // The game's own log: its screen, engine and computer players write here.
                    var log = engine.CaptureLog();
                    {
                        try { PlayOneGame(g); }
                        catch (Exception e) { Fail("threw " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ") + " at " + e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()); }
                        var warning = log.Lines.FirstOrDefault(l => l.Level == LogLevel.Warning);
                        if (warning.Text != null) Fail("warning: " + warning.Text.ReplaceLineEndings(" "));
                    }
                    report.Games++;
                    // The headless engine keeps every sound asked for, for tests to look at; a long run is no test of that.
                    engine.Record.PlayedSounds.Clear();
                    if (failure != null) report.Failures.Add($"game {g} (seed {options.Seed}): {failure}");
                    if ((g + 1) % 25 == 0 || g + 1 == options.Games)
                    {
                        report.Memory.Add((g + 1, Soak.ManagedHeapAfterCollection()));
                        progress?.WriteLine($"{g + 1} games, {report.Failures.Count} failures");
                    }
                    if (report.Failures.Count >= 10) break;
                }
            }
            finally
            {
                engine.Dispose();
            }
        }

        void Fail(string what) => failure ??= what;

        /// <summary>One game: a new one, or a saved one resumed; played until a result, the ply limit or a fault.</summary>
        void PlayOneGame(int index)
        {
            int savedCount = SettingsIfAny?.savedGames.Count ?? 0;
            bool resume = savedCount > 0 && random.Next(4) == 0;
            if (resume) Resume(random.Next(savedCount));
            else NewGame();
            if (failure != null) return;

            int plies = 0;
            while (failure == null)
            {
                var game = Game;
                if (game.gameResult != GameManager.Result.Playing)
                {
                    string ending = game.gameResult.ToString();
                    // Now and then the person takes the finished game back and plays on.
                    if (random.Next(4) == 0 && game.CanUndo && Settings.UndoCounter > 0)
                    {
                        Undo(game);
                        continue;
                    }
                    report.Endings[ending] = report.Endings.GetValueOrDefault(ending) + 1;
                    return;
                }
                if (plies >= options.MaxPlies)
                {
                    report.Endings["left"] = report.Endings.GetValueOrDefault("left") + 1;
                    return;
                }
                if (game.playerToMove is AIPlayer)
                {
                    lastAction = "the computer's reply";
                    WaitForReply(game);
                    plies++;
                    report.Plies++;
                    continue;
                }
                int roll = random.Next(100);
                lastAction = roll < 8 && game.CanUndo ? "an undo" : roll < 12 ? "a save" : "a move by mouse";
                if (roll < 8 && game.CanUndo) Undo(game);
                else if (roll < 12) { int saved = Save(game); if (saved >= 0 && random.Next(3) == 0) { Resume(saved); plies = 0; } }
                else { MoveByMouse(game); plies++; }
                Witness(Game);
            }
        }

        /// <summary>Pawns a step from promoting on both sides, so the promotion choice comes up by mouse.</summary>
        public const string PromotionFen = "4k3/PPP5/8/8/8/8/5ppp/K7 w - - 0 1";

        void NewGame()
        {
            // As the menu's new game against the computer; one in five from a position of promotions, as `play --fen` opens it.
            string fen = random.Next(5) == 0 ? PromotionFen : FenUtility.startFen;
            var s = SettingsIfAny;
            if (s != null)
            {
                s.selectedSavedGame = -1;
                s.importedMoves = null;
                s.importedFen = null;
                s.isLoadCustomGame = fen != FenUtility.startFen;
                s.customFen = s.isLoadCustomGame ? fen : null;
                s.gameMode = GameMode.HumanVsAi;
            }
            else
            {
                fen = FenUtility.startFen;
            }
            OpenScreen(fen);
        }

        /// <summary>Resumes saved game <paramref name="id"/> through the saved-games list's own entry.</summary>
        void Resume(int id)
        {
            var entry = Settings.savedGames[id];
            var button = new GameObject("Resume").AddComponent<GameDataButton>();
            button.id = id;
            button.settings = Settings;
            button.audio = RunSingleton<AudioManager>.Of(engine);
            button.StartCustomGame();
            OpenScreen(entry.fen);
            if (failure == null && Settings.selectedSavedGame != id) Fail($"resumed game {id} but the screen keeps entry {Settings.selectedSavedGame}");
            report.Resumes++;
        }

        void OpenScreen(string? fen)
        {
            engine.LoadScene(GameScenes.Chess);
            var game = SoakTable.StartedScreen(engine, options.Depth);
            if (game == null) { Fail("the game screen did not start"); return; }
            if (FenUtility.CurrentFen(game.Started.Board) != fen) Fail($"the game opened on {FenUtility.CurrentFen(game.Started.Board)}, not {fen}");
            Witness(game);
        }

        void WaitForReply(GameManager game)
        {
            int before = game.Started.Count;
            var wall = Stopwatch.StartNew();
            while (game.Started.Count == before && game.gameResult == GameManager.Result.Playing)
            {
                if (wall.Elapsed > options.ReplyLimit) { Fail($"no reply from the computer in {options.ReplyLimit.TotalSeconds:0} s at {FenUtility.CurrentFen(game.Started.Board)}"); return; }
                engine.Step();
                Thread.Sleep(1);
            }
            engine.Step();
            Witness(game);
        }

        /// <summary>A random legal move, pressed on its piece and released on its target; a random piece at a promotion.</summary>
        void MoveByMouse(GameManager game)
        {
            var moves = new MoveGenerator().GenerateMoves(game.Started.Board, true);
            // Mostly any move; but a pawn that can promote usually does, and pawns are pushed more often
            // than chance would, so that promotions by mouse happen at all against the computer.
            var promotions = moves.Where(m => m.IsPromotion).ToList();
            var pawnMoves = moves.Where(m => Piece.PieceType(game.Started.Board.Square[m.StartSquare]) == Piece.Pawn).ToList();
            var pool = promotions.Count > 0 && random.Next(10) < 7 ? promotions : pawnMoves.Count > 0 && random.Next(3) == 0 ? pawnMoves : moves;
            Move move = pool[random.Next(pool.Count)];
            int before = game.Started.Count;
            var view = game.boardUI;
            engine.Script.MoveToWorld(view.PositionFromCoord(BoardRepresentation.CoordFromIndex(move.StartSquare), 0));
            engine.Script.Press();
            engine.Step();
            engine.Script.MoveToWorld(view.PositionFromCoord(BoardRepresentation.CoordFromIndex(move.TargetSquare), 0));
            engine.Script.Release();
            engine.Step();
            int expectedFlag = move.MoveFlag;
            if (move.IsPromotion)
            {
                if (!game.IsPromotionPending) { Fail($"{UciMove.Format(move)} by mouse opened no promotion choice"); return; }
                // Four promotion moves per pawn move: pick any piece on the panel.
                string[] names = { "Queen", "Knight", "Bishop", "Rook" };
                int[] flags = { Move.Flag.PromoteToQueen, Move.Flag.PromoteToKnight, Move.Flag.PromoteToBishop, Move.Flag.PromoteToRook };
                int pick = random.Next(4);
                var button = Screen.piecePromotionPanel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == names[pick]);
                if (button == null) { Fail("the promotion panel has no " + names[pick]); return; }
                Click(button);
                expectedFlag = flags[pick];
                report.Promotions++;
            }
            if (game.Started.Count != before + 1) { Fail($"{UciMove.Format(move)} by mouse was not played in {FenUtility.CurrentFen(game.Started.Board)}"); return; }
            Move played = game.Started.Moves[^1];
            if (played.StartSquare != move.StartSquare || played.TargetSquare != move.TargetSquare || played.MoveFlag != expectedFlag)
                Fail($"{UciMove.Format(move)} by mouse was played as {UciMove.Format(played)}");
            report.PersonMoves++;
            report.Plies++;
        }

        void Click(Component control)
        {
            if (control.GetComponent<RectTransform>() is not RectTransform rect) { Fail($"'{control.Name}' has no place on the screen to click"); return; }
            var centre = rect.ScreenRect.Center;
            engine.Script.MoveTo(centre.X, centre.Y);
            engine.Script.Press();
            engine.Step();
            engine.Script.Release();
            engine.Step();
        }

        /// <summary>The undo control: one unit for taking back to the person's turn, or with none left the advertisement, watched to its end.</summary>
        void Undo(GameManager game)
        {
            int budget = Settings.UndoCounter, moves = game.Started.Count;
            if (Screen.undoButton is not { } control) { Fail("the game screen has no undo control"); return; }
            // The advertisement loads on pool threads; with the budget spent the person waits for it to be ready,
            // as the loading never finishes within a frame on a busy machine.
            if (budget == 0) SettleAds();
            engine.Step();
            if (!control.Interactable) { Fail("the undo control is not interactable on the person's turn with moves to take back"); return; }
            Click(control);
            report.Undos++;
            if (budget > 0)
            {
                int taken = moves - game.Started.Count;
                if (taken < 1 || taken > 2) Fail($"an undo took back {taken} moves");
                else if (Settings.UndoCounter != budget - 1) Fail($"an undo with a budget of {budget} left {Settings.UndoCounter}");
                else if (game.playerToMove is AIPlayer && game.gameResult == GameManager.Result.Playing) Fail("after an undo the computer is to move");
                return;
            }
            SettleAds();
            if (!bridge.ShowingAd) { Fail("with no undo budget the undo control showed no advertisement"); return; }
            engine.RunFor(ads.ShowSeconds + 0.2f);
            SettleAds();
            if (bridge.ShowingAd) Fail("the advertisement did not end after its countdown");
            else if (Settings.UndoCounter != GameSettings.DefaultUndoBudget) Fail($"watching the advertisement to its end left a budget of {Settings.UndoCounter}");
            else if (game.Started.Count != moves) Fail("the advertisement took a move back");
            report.AdsWatched++;
        }

        /// <summary>Lets the advertising stand-in's pool threads finish and its main-thread steps run.</summary>
        void SettleAds()
        {
            for (int i = 0; i < 3; i++)
            {
                ads.WaitIdle(TimeSpan.FromSeconds(10));
                engine.Step();
            }
        }

        /// <summary>
        /// The save action: the list one longer for a game's first save, or its own entry replaced (a resumed
        /// game's, or this screen's earlier save); the entry at the board's position, its picture a whole PNG.
        /// Returns the entry's index, or -1 after a fault.
        /// </summary>
        int Save(GameManager game)
        {
            var settings = Settings;
            int count = settings.savedGames.Count, selected = settings.selectedSavedGame;
            string? earlierId = SavedGameRecord.IdOf(game);
            bool replaces = selected >= 0 || (earlierId != null && settings.savedGames.Exists(g => g.gameId == earlierId));
            string fen = FenUtility.CurrentFen(game.Started.Board);
            Screen.SaveCurrentGame();
            string? id = SavedGameRecord.IdOf(game);
            int index = settings.savedGames.FindIndex(g => g.gameId == id);
            report.Saves++;
            if (settings.savedGames.Count != (replaces ? count : count + 1)) { Fail($"a save left {settings.savedGames.Count} games where {count} were"); return -1; }
            if (index < 0 || (earlierId != null && earlierId != id)) { Fail($"the saved game {id} is not in the list under its id"); return -1; }
            if (selected >= 0 && settings.selectedSavedGame != index) { Fail($"the resumed game is entry {index} but the screen keeps entry {settings.selectedSavedGame}"); return -1; }
            if (settings.savedGames[index].fen != fen) { Fail($"saved game {index} holds {settings.savedGames[index].fen}, not the board's {fen}"); return -1; }
            byte[] png = File.ReadAllBytes(BoardPictures.PathFor(settings.savedGames[index], index));
            if (!Png.TryDecode(png, out _, out string? error)) Fail($"the picture of saved game {index} does not decode: {error}");
            var reread = SavedGamesFile.Load(SavedGamesFile.DefaultPath);
            if (reread.Outcome != SavedGamesFile.Outcome.Loaded || reread.Games?.Count != settings.savedGames.Count) Fail("the saved-games file does not hold the list");
            return index;
        }

        /// <summary>The game's boards must stand where its moves lead from its start, each legal in turn.</summary>
        void Witness(GameManager? game)
        {
            if (failure != null || game?.board == null) return;
            var board = new Board();
            board.LoadPosition(game.StartFen);
            var record = new PositionRecord();
            record.Start(board);
            var generator = new MoveGenerator();
            foreach (Move m in game.Started.Moves)
            {
                if (!generator.GenerateMoves(board, true).Contains(m)) { Fail($"the game's move {UciMove.Format(m)} is not legal in {FenUtility.CurrentFen(board)}"); return; }
                board.MakeMove(m, false);
                record.Push(board);
            }
            var judged = Arbiter.Judge(board, record);
            if ((int)judged != (int)game.gameResult)
                Fail($"the game stands as {game.gameResult} where its position is {judged}: {FenUtility.CurrentFen(board)}");
            // The search board is the computer's to walk while it thinks: compared only on the person's turn.
            bool searching = game.playerToMove is AIPlayer && game.gameResult == GameManager.Result.Playing;
            if (board.ZobristKey != game.Started.Board.ZobristKey || (!searching && board.ZobristKey != game.Started.SearchBoard.ZobristKey))
                Fail($"the game's boards ({FenUtility.CurrentFen(game.Started.Board)}, keys {game.Started.Board.ZobristKey:x} and {game.Started.SearchBoard.ZobristKey:x}) are not where its moves lead ({FenUtility.CurrentFen(board)}, key {board.ZobristKey:x}) after {lastAction}");
        }
    }
}
