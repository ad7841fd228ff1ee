using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;

namespace Gambitor.App.Scenes;

/// <summary>
/// Builds the game screen: the board and its camera, the play and watch overlays in the column
/// beside the board, the panels, the clocks, the labels and the computer's settings, and wires the
/// controls to the game manager and the in-game screen.
/// </summary>
public static class ChessScene
{
    public const int PieceIconLayer = 9;
    public const int BoardPictureSize = 320;

    /// <summary>
    /// The game's scenes, with <paramref name="prepare"/> run once on the settings store before the
    /// first build of this screen: a command's or a test's choices travel with the engine they are
    /// for, so engines side by side never see each other's. <paramref name="bookRandom"/>, when given,
    /// draws every book move of the computer players of every build (a seeded run of games).
    /// </summary>
    public static SceneList Scenes(Action<GameSettings> prepare, Func<double>? bookRandom = null)
    {
        var pending = new Pending { Prepare = prepare, BookRandom = bookRandom };
        return GameScenes.Create().Replace(GameScenes.Chess, scene => Build(scene, pending));
    }

    /// <summary>The builder of the "Chess" scene.</summary>
    public static void Build(Scene scene) => Build(scene, null);

    private sealed class Pending
    {
        /// <summary>Run on the first build only; null once it has run.</summary>
        public Action<GameSettings>? Prepare;
        public Func<double>? BookRandom;
    }

    private static void Build(Scene scene, Pending? pending)
    {
        // Opened directly (a command, a test), the run's store, sound player and advertising bridge
        // are made here; the store reads the player's preferences in its first frame, and then the
        // screen is built on top of it.
        var settings = AppServices.Ensure();
        if (!settings.started)
        {
            new GameObject("Game Screen Loader").AddComponent<Reload>();
            return;
        }
        if (pending?.Prepare is { } prepare)
        {
            pending.Prepare = null;
            prepare(settings);
        }
        new ChessSceneBuilder(settings, pending?.BookRandom).Build(scene);
    }

    /// <summary>Loads the screen again once the settings store has started.</summary>
    private sealed class Reload : Component
    {
        protected internal override void Update() => Engine.LoadScene(Engine.ActiveScene.BuildIndex);
    }

    /// <summary>The computer's settings on the game screen; the difficulty caps the depth. <paramref name="bookRandom"/>: the books' draws, null for the clock.</summary>
    public static AISettings CreateAISettings(Func<double>? bookRandom = null) => new()
    {
        bookRandom = bookRandom,
        useIterativeDeepening = true,
        useTranspositionTable = true,
        useThreading = true,
        useBook = true,
        book = ShippedBook.Text,
        maxBookPly = 10,
        searchTimeMillis = 1000,
        useFixedDepthSearch = true,
        depth = 1,
    };
}
