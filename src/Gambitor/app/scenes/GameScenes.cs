using Gambitor.Engine;

namespace Gambitor.App.Scenes;

/// <summary>The game's scenes in build order: the splash first, then the menu, then the game screen.</summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string Menu = "Menu";
    public const string Chess = "Chess";

    public const int SplashIndex = 0;

    public static SceneList Create() => new SceneList()
        .Add(Splash, SplashScene.Build)
        .Add(Menu, MenuScene.Build)
        .Add(Chess, ChessScene.Build);
}
