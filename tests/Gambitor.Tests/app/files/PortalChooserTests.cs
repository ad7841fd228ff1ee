/*
 * Follows the way from Ctrl+O or Ctrl+S to a file on disk, with FakePortal in the place of the
 * desktop portal. A portal answers in two stages: the outer task completes when the request is
 * taken, the inner one when the reply comes, and either can fail. PortalFileChooser is tested on
 * its own first, then the form of the D-Bus call, then the screens. On the screens the answer
 * comes from a worker and is applied during an engine step, so those tests keep stepping until it
 * shows. Where no portal is set, the chooser's in-window panel is expected instead.
 */
using Gambitor.Engine;
using Gambitor.App.Files;
using Gambitor.App.Scenes;
using Tmds.DBus.Protocol;

namespace Gambitor.Tests;

/// <summary>A stand-in for the desktop portal: records the questions and answers as told.</summary>
public sealed class FakePortal : IPortalBus
{
    public readonly List<PortalRequest> Asked = new();
    /// <summary>
    /// Code 1 is a cancel, so a test that merely inspects the requests gets a finished answer with
    /// no file.
    /// </summary>
    public Func<PortalRequest, Task<Task<PortalReply>>> Answer = _ => Task.FromResult(Task.FromResult(new PortalReply(1, Array.Empty<string>())));

    /// <summary>
    /// Requests may come from a worker thread, hence the lock around the list. The cancel token is
    /// ignored, so a chooser facing a silent portal has to stop waiting by itself.
    /// </summary>
    public Task<Task<PortalReply>> AskAsync(PortalRequest request, CancellationToken cancel)
    {
        lock (Asked) Asked.Add(request);
        return Answer(request);
    }

    /// <summary>
    /// The portal speaks in file addresses, so the path is encoded on the way: "My Game.pgn" goes
    /// out as "My%20Game.pgn", and the chooser must decode it.
    /// </summary>
    public static FakePortal Choosing(string path) => new()
    {
        Answer = _ => Task.FromResult(Task.FromResult(new PortalReply(0, new[] { new Uri(path).AbsoluteUri }))),
    };
}

/// <summary>The file chooser over a stand-in portal (no real bus), and the in-window list where none answers.</summary>
public class PortalChooserTests
{
    /// <summary>
    /// Outcomes are compared as prefixes. The "0 s" comes from the test's 50 ms limit being told in
    /// whole seconds.
    /// </summary>
    public static TheoryData<string, string> Answers => new()
    {
        // how the portal answers, the outcome
        { "chosen", "Chosen /tmp/My Game.pgn" },
        { "cancelled", "Cancelled" },
        { "ended", "Unavailable the desktop portal ended the request (response 2)" },
        { "no file", "Unavailable the desktop portal chose no file" },
        { "web address", "Unavailable the desktop portal chose an address that is not a local file" },
        { "no bus", "Unavailable no desktop portal: there is no session bus" },
        { "never takes it", "Unavailable the desktop portal did not answer within 0 s" },
        { "answer lost", "Unavailable the desktop portal's answer was lost: the connection closed" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_portal_answer_becomes_a_path_a_cancel_or_the_in_window_list(string how, string outcome)
    {
        // The three failures differ by stage: "no bus" fails the outer task, "never takes it"
        // leaves the outer task pending for good, and "answer lost", the last arm, takes the
        // request but fails the inner task.
        var bus = new FakePortal
        {
            Answer = how switch
            {
                "chosen" => _ => Reply(0, "file:///tmp/My%20Game.pgn"),
                "cancelled" => _ => Reply(1),
                "ended" => _ => Reply(2),
                "no file" => _ => Reply(0),
                "web address" => _ => Reply(0, "https://example.org/a.pgn"),
                "no bus" => _ => Task.FromException<Task<PortalReply>>(new InvalidOperationException("there is no session bus")),
                "never takes it" => _ => new TaskCompletionSource<Task<PortalReply>>().Task,
                _ => _ => Task.FromResult(Task.FromException<PortalReply>(new InvalidOperationException("the connection closed"))),
            },
        };
        var chooser = new PortalFileChooser(bus, TimeSpan.FromMilliseconds(50));
        var result = await chooser.OpenAsync("/tmp");
        // A chosen file has a path and an unavailable portal a reason. A cancel has neither, which
        // leaves a trailing space for TrimEnd to remove.
        string said = result.Kind + " " + (result.Path ?? result.Reason);
        Assert.StartsWith(outcome, said.TrimEnd());
    }

    /// <summary>
    /// Both stages are already complete: the request is taken and answered at once.
    /// </summary>
    private static Task<Task<PortalReply>> Reply(uint code, params string[] uris) => Task.FromResult(Task.FromResult(new PortalReply(code, uris)));

    [Fact]
    public async Task Open_and_save_ask_the_portal_for_game_files_with_a_token_of_their_own()
    {
        var bus = new FakePortal();
        var chooser = new PortalFileChooser(bus);
        await chooser.OpenAsync("/home/ann/games");
        await chooser.SaveAsync("gambitor-2026-01-01-1200.pgn", "/home/ann/games");
        // The default answer cancels, so both calls finish and their requests stand in the order
        // they were made.
        var (open, save) = (bus.Asked[0], bus.Asked[1]);
        Assert.Equal((PortalRequest.OpenFile, PortalRequest.SaveFile), (open.Method, save.Method));
        Assert.Equal("*.pgn", open.Filters[0].Patterns[0]);
        Assert.Contains(open.Filters, f => f.Patterns.Contains("*.fen"));
        Assert.Equal("gambitor-2026-01-01-1200.pgn", save.CurrentName);
        // The token ends the path of the request object, as RequestPath shows, so two requests
        // sharing one could not be told apart. D-Bus allows just letters, digits and underscores
        // in a path element, hence the pattern below.
        Assert.NotEqual(open.Token, save.Token);
        Assert.Matches("^[A-Za-z0-9_]+$", open.Token);
    }

    [Fact]
    public void The_call_carries_the_options_in_the_forms_the_portal_reads()
    {
        var request = new PortalRequest
        {
            Method = PortalRequest.SaveFile, Title = "Save", Token = "t1", AcceptLabel = "Save", CurrentName = "a.pgn",
            CurrentFolder = "/home/ann", Filters = PortalFileChooser.GameFilters,
        };
        // Building the options needs no connection, so the exact D-Bus types can be checked
        // without a bus.
        var options = DBusPortalBus.Options(request);
        Assert.Equal("t1", options["handle_token"].GetString());
        Assert.Equal("a.pgn", options["current_name"].GetString());
        Assert.True(options["modal"].GetBool());
        Assert.False(options.ContainsKey("multiple"));
        // The folder travels as bytes with a closing NUL, not as a D-Bus string; sending a string
        // would be the wrong type for this option.
        Assert.Equal("/home/ann\0"u8.ToArray(), options["current_folder"].GetArray<byte>());
        var filters = options["filters"];
        Assert.Equal((VariantValueType.Array, VariantValueType.Struct, 3), (filters.Type, filters.ItemType, filters.Count));
        Assert.Equal("Chess games (PGN)", filters.GetItem(0).GetItem(0).GetString());
        // Read from the left: the first filter, its list of patterns, the first pair in that list,
        // then the pair's text. The number checked next is the other half of the same pair.
        Assert.Equal("*.pgn", filters.GetItem(0).GetItem(1).GetItem(0).GetItem(1).GetString());
        Assert.Equal(0u, filters.GetItem(0).GetItem(1).GetItem(0).GetItem(0).GetUInt32());
        // The bus name ":1.42" loses its colon and its dot becomes an underscore, giving the
        // element "1_42".
        Assert.Equal("/org/freedesktop/portal/desktop/request/1_42/t1", DBusPortalBus.RequestPath(":1.42", "t1"));
    }

    // ---- On the screens ----

    private static void StepUntil(Gambitor.Engine.Engine engine, Func<bool> done)
    {
        // Wall-clock bound: the answer comes from a worker, which a loaded machine may start late.
        var limit = System.Diagnostics.Stopwatch.StartNew();
        // Stepping is what applies the answer, so sleeping alone would wait in vain; the short
        // sleep gives the worker time to run.
        while (!done() && limit.Elapsed < TimeSpan.FromSeconds(20))
        {
            engine.Step();
            Thread.Sleep(2);
        }
        // The condition is evaluated once more here, so it must be free of side effects.
        Assert.True(done(), "the answer never arrived");
    }

    /// <summary>
    /// Control is held through the step in which the key is tapped, so the two are seen together.
    /// The release is scripted afterwards and is left for the next step the caller makes.
    /// </summary>
    private static void CtrlKey(MenuTestHost host, Key key)
    {
        host.Engine.Script.KeyPress(Key.LeftControl).KeyTap(key);
        host.Engine.Step();
        host.Engine.Script.KeyRelease(Key.LeftControl);
    }

    [Fact]
    public void Ctrl_O_on_the_menu_opens_what_the_portal_chose_applied_on_the_main_thread()
    {
        using var host = new MenuTestHost();
        var bus = FakePortal.Choosing(GameFileTests.Fixture("three.pgn"));
        host.Engine.Services.Set<IPortalBus>(bus);
        host.Load(GameScenes.Menu);
        // The test's own thread steps the engine, so it counts as the main thread.
        int main = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the test also fails if the panel is never shown.
        int appliedOn = -1;
        var opener = GameObject.FindObjectOfType<FileOpener>();
        // The list is shown by the answer's step: note the thread it runs on.
        var show = opener.list.showPanel;
        // Wraps the handler saved above rather than replacing it, so the panel still opens while
        // the thread is noted.
        opener.list.showPanel = (panel, open) => { appliedOn = Environment.CurrentManagedThreadId; show(panel, open); };
        CtrlKey(host, Key.O);
        StepUntil(host.Engine, () => opener.list.IsShown);
        Assert.Equal(main, appliedOn);
        Assert.Single(bus.Asked);
        Assert.Equal(3, opener.list.RowCount);
    }

    [Fact]
    public void Without_a_portal_Ctrl_O_lists_the_game_files_of_the_games_and_home_folders()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        var chooser = GameObject.FindObjectOfType<FileChooserHost>();
        string games = host.Data.File("games"), home = host.Data.File("home");
        Directory.CreateDirectory(games);
        Directory.CreateDirectory(home);
        File.Copy(GameFileTests.Fixture("three.pgn"), Path.Combine(games, "club.pgn"));
        File.Copy(GameFileTests.Fixture("position.fen"), Path.Combine(home, "puzzle.fen"));
        File.WriteAllText(Path.Combine(home, "notes.txt"), "not a game file");
        // Set after the scene has loaded, because the chooser is found in the scene. The order
        // matters: the panel lists the games folder's files before those of the home folder.
        chooser.folders = new[] { games, home };
        CtrlKey(host, Key.O);
        host.Engine.Step();
        var panel = chooser.fallback;
        Assert.True(panel.GameObject.ActiveSelf);
        // The text file is left out, and the two game files keep the order of their folders.
        Assert.Equal(new[] { "club.pgn", "puzzle.fen" }, panel.Paths.Select(Path.GetFileName));
        host.Click(panel.content.Transform.GetChild(0).GameObject);
        Assert.False(panel.GameObject.ActiveSelf);
        // The picked file goes on to the opener like a portal's choice: club.pgn is a copy of the
        // three-game fixture, so three rows appear.
        Assert.Equal(3, GameObject.FindObjectOfType<FileOpener>().list.RowCount);
    }

    [Fact]
    public void An_empty_file_list_says_so_and_what_to_do()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        var chooser = GameObject.FindObjectOfType<FileChooserHost>();
        // This folder is never created: a missing folder must count as an empty one, not raise an
        // error.
        chooser.folders = new[] { host.Data.File("nowhere") };
        CtrlKey(host, Key.O);
        host.Engine.Step();
        Assert.True(chooser.fallback.emptyText.GameObject.ActiveSelf);
        Assert.Contains("Ctrl+S in a game saves one", chooser.fallback.emptyText.Text);
        host.Engine.Script.KeyTap(Key.Escape);
        host.Engine.Step();
        Assert.False(chooser.fallback.GameObject.ActiveSelf);
    }

    [Fact]
    public void Ctrl_S_saves_the_game_as_PGN_where_the_portal_chose()
    {
        using var host = new MenuTestHost();
        string target = host.Data.File("My Game.pgn");
        // The target does not exist yet; for a save, the portal's answer names where the file is
        // to be written.
        host.Engine.Services.Set<IPortalBus>(FakePortal.Choosing(target));
        host.Load(GameScenes.Chess);
        host.Engine.Step(3);
        CtrlKey(host, Key.S);
        StepUntil(host.Engine, () => File.Exists(target));
        string pgn = File.ReadAllText(target);
        Assert.StartsWith("[Event \"", pgn);
        // The game has just begun, so its result is still open, written "*" in PGN.
        Assert.Contains("[Result \"*\"]", pgn);
    }

    [Fact]
    public void Without_a_portal_Ctrl_S_offers_the_games_and_home_folders_and_saves_there()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Chess);
        host.Engine.Step(3);
        var chooser = GameObject.FindObjectOfType<FileChooserHost>();
        // The games folder is made when the game is saved there.
        string games = host.Data.File("games");
        Assert.Equal(games, chooser.folders[0]);
        CtrlKey(host, Key.S);
        host.Engine.Step();
        var panel = chooser.fallback;
        Assert.Equal("Save the game", panel.heading.Text);
        // The first entry stands for the first folder, the games folder.
        host.Click(panel.content.Transform.GetChild(0).GameObject);
        // GetFiles throws if the folder is missing, so this also proves that saving created it.
        string saved = Assert.Single(Directory.GetFiles(games, "*.pgn"));
        // The name carries the date and time of the save, so its shape is checked and not its
        // digits.
        Assert.Matches(@"gambitor-\d{4}-\d\d-\d\d-\d{4}\.pgn$", saved);
        Assert.StartsWith("[Event \"", File.ReadAllText(saved));
    }
}
