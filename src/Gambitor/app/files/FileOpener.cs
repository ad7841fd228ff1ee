using Chess;
using Gambitor.Engine;
using Gambitor.App.Menu;

namespace Gambitor.App.Files;

/// <summary>
/// Opens game files on the menu: the one the command line or the game screen asked for, a file
/// dropped on the window, or one chosen with Ctrl+O. A FEN file and a PGN file of one game go
/// straight to the menu's offer to play on (as a pasted game does); a PGN file of several games
/// shows their list first. A large file is read a slice each frame, with its progress shown. The
/// menu's builder sets <see cref="menu"/> and <see cref="list"/> before the first frame.
/// </summary>
public sealed class FileOpener : Component
{
    /// <summary>Reading time per frame for a large file; the first frame may take <see cref="firstBudget"/>, so a small file opens at once.</summary>
    public TimeSpan frameBudget = TimeSpan.FromMilliseconds(8), firstBudget = TimeSpan.FromMilliseconds(60);

    public MenuManager menu = null!;
    public GameListPanel list = null!;
    public FileChooserHost? chooser;
    public OpenRequests? requests;

    private GameFileReading? reading;

    /// <summary>The file being read or listed, or null.</summary>
    public GameFileReading? Reading => reading;

    protected internal override void Start()
    {
        string? asked = requests?.Take();
        if (asked != null) Open(asked);
    }

    protected internal override void Update()
    {
        var dropped = FileDrop.Files;
        if (dropped.Count > 0)
        {
            if (dropped.Count > 1) Log.Info($"{dropped.Count} files were dropped; the first is opened");
            Open(dropped[0]);
        }
        bool control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (control && Input.GetKeyDown(Key.O)) chooser?.ChooseOpen(Open);
        if (reading != null && !reading.Done)
        {
            if (reading.ReadFor(frameBudget)) Decide();
            else list.Refresh();
        }
    }

    /// <summary>Opens <paramref name="path"/> (a path, or a file:// address): offers its game, lists its games, or says what is wrong.</summary>
    public void Open(string path)
    {
        reading?.Dispose();
        reading = null;
        string? local = FileUri.PathOf(path, out string? problem);
        if (local == null)
        {
            Refuse("The dropped address does not open: it is " + problem, path);
            return;
        }
        try { reading = GameFileReading.Open(local); }
        catch (GameFileException e)
        {
            Refuse(e.Message, local);
            return;
        }
        Log.Info("Opening " + reading.Path);
        if (reading.Position != null)
        {
            Offer(reading.Position, reading.Name + " is not a game", reading.Name);
            return;
        }
        if (reading.ReadFor(firstBudget)) Decide();
        else list.ShowReading(reading);
    }

    /// <summary>The file is read: its one game offered, its games listed, or its error said.</summary>
    private void Decide()
    {
        if (reading == null) return;
        if (reading.Error != null)
        {
            list.Close();
            Refuse(reading.Error, reading.Path);
            return;
        }
        if (reading.Count == 1 && reading.First is { } first)
        {
            list.Close();
            Offer(GameImport.Import(first), reading.Name + " is not a game", reading.Name);
            return;
        }
        list.ShowGames(reading);
    }

    /// <summary>Opens game <paramref name="number"/> (from 1) of the file listed.</summary>
    public void Choose(int number)
    {
        if (reading == null) return;
        string what = $"Game {number} of {reading.Name}";
        PgnGame game;
        try { game = number == 1 && reading.First is { } first ? first : GameFileReading.ReadGame(reading.Path, number); }
        catch (GameFileException e)
        {
            Refuse(e.Message, reading.Path);
            return;
        }
        Offer(GameImport.Import(game), what + " does not open", what);
    }

    private void Offer(GameImport.Result import, string refusal, string source) => menu.OfferGame(import, refusal, source);

    private void Refuse(string message, string path)
    {
        Log.Info(message + " (" + path + ")");
        menu.ShowNotice(message);
    }

    protected internal override void OnDestroy() => reading?.Dispose();
}
