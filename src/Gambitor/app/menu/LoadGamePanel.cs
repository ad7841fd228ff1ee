using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Chess;
using Gambitor.Engine;
using Gambitor.App.Saves;

namespace Gambitor.App.Menu;

/// <summary>
/// One of the menu's two saved-games lists: games against the computer, or all other games. Each
/// showing rebuilds the entries from the settings store, in list order, with the date, the time and
/// the board picture; a new-game button pulses while the panel is shown.
/// </summary>
public sealed class LoadGamePanel : Component
{
    public bool loadGamesAgainstAI;
    public GameObject newGameButton;
    public Label noSavedGametext;
    public Label totalGamesText;
    public RectTransform parentScrollContent;
    public GameDataButton gameDataTemplate;
    /// <summary>Tells the player when the saved-games file could not be read and where it was kept.</summary>
    public Label unreadableNotice;
    /// <summary>The list's area, moved down to make room for <see cref="unreadableNotice"/> when it shows.</summary>
    public RectTransform listArea;
    /// <summary>The menu, which starts the game and shows notices for the entries.</summary>
    public MenuManager menu;
    /// <summary>The run's settings store, whose saved games the list shows.</summary>
    public GameSettings settings;

    protected internal override void OnEnable()
    {
        if (newGameButton != null)
        {
            Tween.Cancel(newGameButton);
            Log.Info(";nimate butoon");
            ScaleUpNewGameButton();
        }
        ShowUnreadableNotice();

        var games = settings?.savedGames;
        if (games == null || games.Count == 0)
        {
            Log.Info("No saved game found");
            noSavedGametext?.GameObject.SetActive(true);
            return;
        }
        if (parentScrollContent != null)
            foreach (var child in new List<Transform>(parentScrollContent.Transform.Children)) GameObject.Destroy(child.GameObject);

        if (totalGamesText != null) totalGamesText.Text = "Total Games: " + games.Count;
        Log.Info("SavedGames count " + games.Count);

        int made = 0;
        for (int i = 0; i < games.Count; i++)
        {
            var game = games[i];
            if (game == null || (game.mode == GameMode.HumanVsAi) != loadGamesAgainstAI) continue;
            var entry = GameObject.Instantiate(gameDataTemplate, parentScrollContent.Transform);
            entry.id = i;
            entry.menu = menu;
            if (entry.dateText != null) entry.dateText.Text = "Date: " + game.date;
            if (entry.timeText != null) entry.timeText.Text = "Time: " + game.time;
            entry.ShowPicture(LoadPNG(BoardPictures.PathFor(i)));
            made++;
        }
        if (made > 0) noSavedGametext?.GameObject.SetActive(false);
    }

    private void ShowUnreadableNotice()
    {
        if (unreadableNotice == null) return;
        bool unreadable = settings != null && settings.savedGamesUnreadable;
        unreadableNotice.GameObject.SetActive(unreadable);
        listArea?.Stretch(0, unreadable ? 120 : 64, 0, 0);
        if (unreadable)
            unreadableNotice.Text = settings.unreadableSavedGamesPath != null
                ? "The saved-games file could not be read. It was kept as " + settings.unreadableSavedGamesPath + "; new saves start a new list."
                : "The saved-games file could not be read and was left where it is; new saves start a new list.";
    }

    public void ScaleUpNewGameButton()
    {
        if (newGameButton == null) return;
        Tween.Scale(newGameButton, new Vector3(1.2f, 1.2f, 1), 1f).OnComplete(ScaleDownNewGameButton);
    }

    public void ScaleDownNewGameButton()
    {
        if (newGameButton == null) return;
        Tween.Scale(newGameButton, new Vector3(1.1f, 1.1f, 1), 1f).OnComplete(ScaleUpNewGameButton);
    }

    /// <summary>The picture in a PNG file, or null when there is no file or it cannot be read or decoded.</summary>
    public static Texture2D LoadPNG(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        try
        {
            byte[] bytes = File.ReadAllBytes(filePath);
            var texture = new Texture2D(2, 2);
            return texture.LoadImage(bytes) ? texture : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Board picture " + filePath + " cannot be read: " + e.Message);
            return null;
        }
    }
}
