using System.Numerics;
using Gambitor.Engine;
using Gambitor.App.GameScreen;
using Gambitor.App.Menu;
using Gambitor.Game;

namespace Gambitor.App.Files;

/// <summary>
/// Builds the files' parts of a screen: the chooser with its in-window list, the list of a file's
/// games on the menu, and the keys and drops of the menu and the game screen. The scene builders
/// call one of the two Add methods; this is the one place the files read the run's services.
/// </summary>
public static class FilePanels
{
    private const float PanelWidth = 640, PanelHeight = 640;

    /// <summary>The menu's file opener: the list of a file's games, the chooser, drops and Ctrl+O.</summary>
    public static FileOpener AddToMenu(Transform canvas, MenuManager menu)
    {
        var opener = new GameObject("File Opener").AddComponent<FileOpener>();
        opener.menu = menu;
        opener.requests = OpenRequests.Of(Gambitor.Engine.Engine.Current);
        opener.chooser = Chooser(opener.GameObject, canvas, menu.OpenPanel);
        opener.list = GameList(canvas, menu.OpenPanel, opener.Choose);
        return opener;
    }

    /// <summary>The game screen's files: Ctrl+S saves the game as PGN, Ctrl+O and a drop open a file on the menu.</summary>
    public static GameScreenFiles AddToGameScreen(Transform canvas, GameManager game, GameplayManager gameplay)
    {
        var files = new GameObject("Game Screen Files").AddComponent<GameScreenFiles>();
        files.requests = OpenRequests.Of(Gambitor.Engine.Engine.Current);
        files.chooser = Chooser(files.GameObject, canvas, gameplay.ShowPanel);
        files.pgn = game.ExportText;
        files.notice = text => gameplay.ShowNotice(text, 4f);
        files.toMenu = gameplay.ExitToMenu;
        files.keysTaken = () => gameplay.moveBox != null && gameplay.moveBox.IsOpen;
        files.writer = Application.Data.Writer;
        return files;
    }

    /// <summary>The desktop's chooser where one may answer, with the in-window list behind it.</summary>
    public static FileChooserHost Chooser(GameObject owner, Transform canvas, Action<GameObject, bool> showPanel)
    {
        var engine = Gambitor.Engine.Engine.Current;
        var host = owner.AddComponent<FileChooserHost>();
        // A test hands in its own bus; a headless run has no desktop to ask.
        IPortalBus? bus = engine.Services.Get<IPortalBus>() ?? (engine.IsHeadless || !OperatingSystem.IsLinux() ? null : new DBusPortalBus());
        host.portal = new PortalFileChooser(bus);
        // The folder's name only: a data folder that cannot be made must not keep the screen from opening.
        host.folders = new[] { Path.Combine(Application.Data.Location, "games"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) }
            .Where(f => !string.IsNullOrEmpty(f)).ToArray();
        host.fallback = FileList(canvas, showPanel);
        return host;
    }

    private static FileListPanel FileList(Transform canvas, Action<GameObject, bool> showPanel)
    {
        FileListPanel? files = null;
        var panel = Styles.Panel(canvas, "File List Panel", "Open a game", PanelWidth, PanelHeight, () => files?.Close(), closeOnBackdrop: false);
        files = panel.Root.AddComponent<FileListPanel>();
        files.heading = panel.Heading;
        files.showPanel = showPanel;
        var c = panel.Content.Transform;
        files.hint = Styles.Label(c, "", Styles.Small, Styles.TextSecondary, TextAlign.TopLeft, "Hint");
        files.hint.Wrap = true;
        files.hint.Rect.Stretch(0, 0, 0, 0);
        files.hint.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(PanelWidth - 2 * Styles.Space3, 44), Vector2.Zero);
        var area = UI.CreateElement("List Area", c).Stretch(0, 56, 0, 0);
        var list = UI.CreateScrollList(area.Transform, Styles.Background, "File List");
        list.Padding = Styles.Space1;
        list.Spacing = Styles.Space1;
        files.content = list.Content;
        files.emptyText = Styles.Label(area.Transform, "", Styles.Body, Styles.TextSecondary, TextAlign.Center, "Empty Text");
        files.emptyText.Wrap = true;
        files.emptyText.Rect.Stretch(Styles.Space3, 0, Styles.Space3, 0);
        files.rowTemplate = RowTemplate("File Row");
        panel.AddAction("Cancel", files.Close);
        return files;
    }

    private static GameListPanel GameList(Transform canvas, Action<GameObject, bool> showPanel, Action<int> chosen)
    {
        GameListPanel? games = null;
        var panel = Styles.Panel(canvas, "Game List Panel", "Games", PanelWidth, PanelHeight, () => games?.Close(), closeOnBackdrop: false);
        games = panel.Root.AddComponent<GameListPanel>();
        games.heading = panel.Heading;
        games.showPanel = showPanel;
        games.chosen = chosen;
        var c = panel.Content.Transform;
        games.status = Styles.Label(c, "", Styles.Small, Styles.TextSecondary, TextAlign.Left, "Status");
        games.status.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(PanelWidth - 2 * Styles.Space3, 24), Vector2.Zero);

        // A progress bar for a file that takes more than a moment to read.
        var track = UI.CreateElement("Progress", c).Place(Vector2.Zero, new Vector2(0, 32), new Vector2(PanelWidth - 2 * Styles.Space3, Styles.Space1), Vector2.Zero);
        track.GameObject.AddComponent<Image>().Color = Styles.Raised;
        var fill = UI.CreateElement("Fill", track.Transform);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = Vector2.Zero;
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        fill.GameObject.AddComponent<Image>().Color = Styles.Accent;
        games.progressTrack = track;
        games.progressFill = fill;
        track.GameObject.SetActive(false);

        var area = UI.CreateElement("List Area", c).Stretch(0, 48, 0, 0);
        games.listArea = area;
        var list = UI.CreateScrollList(area.Transform, Styles.Background, "Games List");
        list.Padding = Styles.Space1;
        list.Spacing = Styles.Space1;
        games.content = list.Content;
        games.rowTemplate = RowTemplate("Game Row");
        panel.AddAction("Close", games.Close);
        games.later = panel.AddAction("Later", games.Later, Styles.Kind.Normal, 120);
        games.earlier = panel.AddAction("Earlier", games.Earlier, Styles.Kind.Normal, 120);
        games.later.GameObject.SetActive(false);
        games.earlier.GameObject.SetActive(false);
        return games;
    }

    /// <summary>A list row: a title line and a detail line on a raised face, the whole row a button.</summary>
    private static ListRow RowTemplate(string name)
    {
        const float h = 64;
        var go = GameObject.CreateTemplate(name);
        go.Layer = 5;
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(0, h);
        go.AddComponent<Image>().Color = Color.White;
        var button = go.AddComponent<Button>();
        button.NormalColor = Styles.Raised; button.HighlightedColor = Styles.Hover; button.PressedColor = Styles.Pressed;
        var row = go.AddComponent<ListRow>();
        row.title = Styles.Label(go.Transform, "", Styles.Body, Styles.Text, TextAlign.Left, "Title");
        row.title.Rect.Stretch(Styles.Space2, Styles.Space1, Styles.Space2, h - Styles.Space1 - 28);
        row.detail = Styles.Label(go.Transform, "", Styles.Small, Styles.TextSecondary, TextAlign.Left, "Detail");
        row.detail.Rect.Stretch(Styles.Space2, 36, Styles.Space2, Styles.Space1);
        button.Clicked += row.OnClick;
        return row;
    }
}
