using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Ads;
using Gambitor.App.GameScreen;
using Gambitor.App.Scenes;
using Gambitor.Game;
using Gambitor.View;

namespace Gambitor.Tests.GamePlay;

/// <summary>
/// The real game screen ("Chess" in the game's scene list) running headless with its own data folder
/// and preference store, with helpers to press on squares and controls frame by frame.
/// </summary>
internal sealed class ChessScreenFixture : IDisposable
{
    private readonly TestHost host;
    public Gambitor.Engine.Engine Engine => host.Engine;
    public TempDataFolder Data => host.Data;
    public PreferenceStore Preferences => host.Preferences;
    /// <summary>The run's log from its start: the screen's, the engine's and the computer players' lines.</summary>
    public LogCapture Log => host.Log;

    public readonly LocalAdNetwork Ads;

    public ChessScreenFixture(GameMode mode, int depth = 1, string fen = null, Action<GameSettings> more = null, int width = 1280, int height = 800,
        AdFill fill = AdFill.Always, Action<TempDataFolder> files = null, PreferenceStore store = null, ISpeaker speaker = null)
    {
        var scenes = ChessScene.Scenes(s =>
        {
            s.gameMode = mode;
            s.difficulty = depth;
            s.isLoadCustomGame = fen != null;
            s.customFen = fen;
            // Quick computer moves: tests wait for the computer's pacing, not for seconds of it.
            s.turnTimer = 0.1f;
            more?.Invoke(s);
        });
        host = new TestHost(scenes, width, height, seed: 7, files: files, store: store);
        // The advertising stand-in answers at once, so tests wait for its pool threads, not for time.
        Ads = new LocalAdNetwork { LoadDelay = TimeSpan.Zero, Fill = fill };
        AdsBridge.Ensure(Ads);
        if (speaker != null) host.Engine.Services.Set(speaker);
        host.Load(GameScenes.Chess, frames: 3);
        if (Game == null) throw new InvalidOperationException("The game screen did not start.");
    }

    public static GameSettings Settings => GameSettings.Instance;
    public GameManager Game => GameObject.FindObjectOfType<GameManager>();
    public GameplayManager Screen => GameObject.FindObjectOfType<GameplayManager>();
    public WatchMatchUI Watch => GameObject.FindObjectOfType<WatchMatchUI>();
    public Board Board => Game.board;
    public BoardUI View => Game.boardUI;

    public static int Index(string name) => BoardRepresentation.TryParseSquare(name, out int square) ? square : throw new ArgumentException(name);

    public void PointAt(string square) =>
        Engine.Script.MoveToWorld(View.PositionFromCoord(BoardRepresentation.CoordFromIndex(Index(square)), 0));

    /// <summary>Press on one square and release on another, a frame each.</summary>
    public void Drag(string from, string to)
    {
        PointAt(from);
        Engine.Script.Press();
        Engine.Step();
        PointAt(to);
        Engine.Script.Release();
        Engine.Step();
    }

    /// <summary>Clicks the centre of a UI element, a frame for the press and one for the release.</summary>
    public void Click(Component control) => Click(control.GetComponent<RectTransform>());

    public void Click(RectTransform rect)
    {
        var centre = rect.ScreenRect.Center;
        Engine.Script.MoveTo(centre.X, centre.Y);
        Engine.Script.Press();
        Engine.Step();
        Engine.Script.Release();
        Engine.Step();
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of
    /// wall-clock time: the computer's search and its book delay run on their own threads and clocks,
    /// so a busy machine needs real time, not a count of frames.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float seconds = 30f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Engine.Step();
            if (Game != null && Game.playerToMove is AIPlayer) Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Finds a button or toggle by the name of its object, among active objects.</summary>
    public T Control<T>(string name) where T : Component =>
        GameObject.FindObjectsOfType<T>().FirstOrDefault(c => c.Name == name) ?? throw new InvalidOperationException("No " + typeof(T).Name + " named " + name);

    /// <summary>Lets the advertising stand-in's pool threads finish and its main-thread steps run.</summary>
    public void SettleAds()
    {
        for (int i = 0; i < 3; i++)
        {
            Ads.WaitIdle(TimeSpan.FromSeconds(10));
            Engine.Step();
        }
    }

    /// <summary>Plays moves given in UCI form through the game manager, as a player's choice would.</summary>
    public void Play(params string[] moves)
    {
        foreach (var text in moves)
        {
            if (!UciMove.TryParse(Board, text, out Move move)) throw new ArgumentException("not a legal move here: " + text);
            Game.OnMoveChosen(move);
        }
    }

    /// <summary>Finds a control by the name of its object under <paramref name="root"/>.</summary>
    public static T Control<T>(GameObject root, string name) where T : Component =>
        root.GetComponentsInChildren<T>().FirstOrDefault(c => c.Name == name) ?? throw new InvalidOperationException("No " + typeof(T).Name + " named " + name + " under " + root.Name);

    public void Dispose() => host.Dispose();
}
