using System.Globalization;
using Gambitor.Engine;

namespace Gambitor.App.Files;

/// <summary>
/// The games of a PGN file, a page at a time: the players, the result, the date and the moves of
/// each, the whole row a button that opens it. While a large file is being read, a bar and a line
/// of words say how far the reading is. FilePanels builds it and sets its parts before it shows.
/// </summary>
public sealed class GameListPanel : Component
{
    public const int PageSize = 50;

    public Label heading = null!, status = null!;
    public RectTransform progressTrack = null!, progressFill = null!, listArea = null!, content = null!;
    public ListRow rowTemplate = null!;
    public Button earlier = null!, later = null!;
    public Action<GameObject, bool> showPanel = null!;
    /// <summary>Gets the number (from 1) of the game chosen.</summary>
    public Action<int>? chosen;

    private GameFileReading? reading;
    private int page;

    public bool IsShown => GameObject.ActiveSelf;
    /// <summary>The first game of the page shown, from 0.</summary>
    public int PageStart => page * PageSize;
    public int RowCount => content.Transform.ChildCount;

    /// <summary>Shows the panel over <paramref name="file"/> while it is still being read.</summary>
    public void ShowReading(GameFileReading file)
    {
        reading = file;
        page = 0;
        if (heading != null) heading.Text = "Games in " + file.Name;
        Clear();
        Refresh();
        showPanel(GameObject, true);
    }

    /// <summary>Shows the games of a file read to its end.</summary>
    public void ShowGames(GameFileReading file)
    {
        bool wasReading = ReferenceEquals(reading, file) && IsShown;
        reading = file;
        if (!wasReading)
        {
            page = 0;
            if (heading != null) heading.Text = "Games in " + file.Name;
            showPanel(GameObject, true);
        }
        ShowPage();
    }

    public void Close()
    {
        reading = null;
        showPanel(GameObject, false);
    }

    /// <summary>Keeps the words and the bar in step with the reading.</summary>
    public void Refresh()
    {
        if (reading == null) return;
        bool busy = !reading.Done;
        progressTrack.GameObject.SetActive(busy);
        if (busy)
        {
            progressFill.AnchorMax = new System.Numerics.Vector2(reading.Progress, 1);
            status.Text = $"Reading {reading.Name}: {Count(reading.Count)} so far ({reading.Progress:P0})";
        }
        earlier.GameObject.SetActive(!busy && reading.Games.Count > PageSize);
        later.GameObject.SetActive(!busy && reading.Games.Count > PageSize);
    }

    public void Earlier() => Turn(-1);
    public void Later() => Turn(1);

    private void Turn(int pages)
    {
        if (reading == null) return;
        int last = Math.Max(0, (reading.Games.Count - 1) / PageSize);
        page = Math.Clamp(page + pages, 0, last);
        ShowPage();
    }

    private void ShowPage()
    {
        if (reading is not { } file) return;
        Clear();
        var games = file.Games;
        int end = Math.Min(games.Count, PageStart + PageSize);
        for (int i = PageStart; i < end; i++)
        {
            var g = games[i];
            var row = GameObject.Instantiate(rowTemplate, content.Transform);
            row.title.Text = g.Number.ToString(CultureInfo.InvariantCulture) + ".  " + g.White + "  –  " + g.Black;
            row.detail.Text = g.Result + "  ·  " + g.Date + "  ·  " + Moves(g.Moves);
            row.index = g.Number;
            row.chosen = n => chosen?.Invoke(n);
        }
        string shown = games.Count > PageSize
            ? $"Games {PageStart + 1}–{end} of {Count(file.Count)}"
            : Count(file.Count);
        if (file.Count > games.Count) shown += $"; the first {games.Count:N0} are listed";
        status.Text = shown + ". Choose one to open it.";
        earlier.Interactable = page > 0;
        later.Interactable = end < games.Count;
        Refresh();
    }

    private void Clear()
    {
        foreach (var child in new List<Transform>(content.Transform.Children)) GameObject.Destroy(child.GameObject);
    }

    private static string Count(int games) => games.ToString("N0", CultureInfo.InvariantCulture) + (games == 1 ? " game" : " games");

    private static string Moves(int moves) => moves.ToString(CultureInfo.InvariantCulture) + (moves == 1 ? " move" : " moves");
}
