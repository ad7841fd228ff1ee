namespace Gambitor.App.Files;

/// <summary>What a file chooser came back with: a path, the person's "cancel", or that no chooser answered.</summary>
public sealed record ChooserOutcome
{
    public enum Kinds { Chosen, Cancelled, Unavailable }

    public Kinds Kind { get; init; }
    /// <summary>The chosen file's local path, when <see cref="Kind"/> is Chosen.</summary>
    public string? Path { get; init; }
    /// <summary>Why no chooser answered, when Unavailable: for the log, the in-window list is shown instead.</summary>
    public string? Reason { get; init; }

    public static ChooserOutcome Chosen(string path) => new() { Kind = Kinds.Chosen, Path = path };
    public static ChooserOutcome Cancelled { get; } = new() { Kind = Kinds.Cancelled };
    public static ChooserOutcome Unavailable(string? reason) => new() { Kind = Kinds.Unavailable, Reason = reason };
}

/// <summary>One question to the desktop's file chooser (the portal's OpenFile or SaveFile with its options).</summary>
public sealed record PortalRequest
{
    public const string OpenFile = "OpenFile", SaveFile = "SaveFile";

    /// <summary><see cref="OpenFile"/> or <see cref="SaveFile"/>.</summary>
    public required string Method { get; init; }
    public string? Title { get; init; }
    /// <summary>The last part of the request's object path, chosen by us so its answer can be awaited before the call returns.</summary>
    public required string Token { get; init; }
    public string? AcceptLabel { get; init; }
    /// <summary>SaveFile: the name offered for the new file.</summary>
    public string? CurrentName { get; init; }
    /// <summary>The folder the chooser opens in, when it exists.</summary>
    public string? CurrentFolder { get; init; }
    /// <summary>Named filters, each a list of glob patterns; the first is the one in force.</summary>
    public IReadOnlyList<(string Name, string[] Patterns)> Filters { get; init; } = Array.Empty<(string, string[])>();
}

/// <summary>The portal's answer: its response code (0 chosen, 1 cancelled, 2 ended otherwise) and the chosen files' URIs.</summary>
public sealed record PortalReply(uint Code, IReadOnlyList<string> Uris);

/// <summary>
/// The desktop's FileChooser portal as the chooser uses it. <see cref="AskAsync"/> completes when
/// the portal has taken the request (it returned the request's handle), with the task of its
/// answer, which completes when the person has chosen or cancelled. Either throws when there is no
/// bus or no portal on it.
/// </summary>
public interface IPortalBus
{
    Task<Task<PortalReply>> AskAsync(PortalRequest request, CancellationToken cancel);
}

/// <summary>
/// Opens and saves files through the desktop's own chooser (the XDG desktop portal), and says when
/// there is none: no session bus, no portal on it, or no answer in <see cref="TakeTimeout"/>, so
/// the caller shows its own list. Only the waiting happens away from the caller's thread; the
/// outcome is the caller's to apply where it belongs.
/// </summary>
public sealed class PortalFileChooser
{
    /// <summary>How long the portal may take to accept a request; the person's choosing has no limit.</summary>
    public static readonly TimeSpan DefaultTakeTimeout = TimeSpan.FromSeconds(8);

    private readonly IPortalBus? bus;
    public TimeSpan TakeTimeout { get; }
    /// <summary>Whether there is a portal to ask at all; without one the caller's own list comes at once.</summary>
    public bool HasBus => bus != null;

    /// <param name="bus">The portal's bus, or null where there is none (a run without a desktop): every question is then Unavailable.</param>
    public PortalFileChooser(IPortalBus? bus, TimeSpan? takeTimeout = null)
    {
        this.bus = bus;
        TakeTimeout = takeTimeout ?? DefaultTakeTimeout;
    }

    public static readonly (string Name, string[] Patterns)[] GameFilters =
    {
        ("Chess games (PGN)", new[] { "*.pgn", "*.PGN" }),
        ("Chess positions (FEN)", new[] { "*.fen", "*.FEN" }),
        ("All files", new[] { "*" }),
    };

    /// <summary>Asks for a PGN or FEN file to open.</summary>
    public Task<ChooserOutcome> OpenAsync(string? folder, CancellationToken cancel = default) => AskAsync(new PortalRequest
    {
        Method = PortalRequest.OpenFile,
        Title = "Open a chess game",
        AcceptLabel = "Open",
        CurrentFolder = folder,
        Filters = GameFilters,
        Token = NewToken(),
    }, cancel);

    /// <summary>Asks where to save a PGN file, offering <paramref name="name"/>.</summary>
    public Task<ChooserOutcome> SaveAsync(string name, string? folder, CancellationToken cancel = default) => AskAsync(new PortalRequest
    {
        Method = PortalRequest.SaveFile,
        Title = "Save the game as PGN",
        AcceptLabel = "Save",
        CurrentName = name,
        CurrentFolder = folder,
        Filters = GameFilters[..1],
        Token = NewToken(),
    }, cancel);

    private async Task<ChooserOutcome> AskAsync(PortalRequest request, CancellationToken cancel)
    {
        if (bus == null) return ChooserOutcome.Unavailable("no desktop portal in this run");
        Task<PortalReply> answer;
        try
        {
            Task<Task<PortalReply>> taken = bus.AskAsync(request, cancel);
            Task first = await Task.WhenAny(taken, Task.Delay(TakeTimeout, cancel)).ConfigureAwait(false);
            if (first != taken)
            {
                cancel.ThrowIfCancellationRequested();
                _ = taken.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);   // observed, whatever it ends with
                return ChooserOutcome.Unavailable($"the desktop portal did not answer within {TakeTimeout.TotalSeconds:0} s");
            }
            answer = await taken.ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { throw; }
        catch (Exception e)
        {
            return ChooserOutcome.Unavailable("no desktop portal: " + e.Message);
        }

        PortalReply reply;
        try { reply = await answer.ConfigureAwait(false); }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { throw; }
        catch (Exception e)
        {
            return ChooserOutcome.Unavailable("the desktop portal's answer was lost: " + e.Message);
        }
        return Outcome(reply);
    }

    /// <summary>The outcome a portal answer stands for: the first URI as a local path, a cancel, or a failure.</summary>
    public static ChooserOutcome Outcome(PortalReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        switch (reply.Code)
        {
            case 0:
                string? uri = reply.Uris is { Count: > 0 } uris ? uris[0] : null;
                if (uri == null) return ChooserOutcome.Unavailable("the desktop portal chose no file");
                string? path = FileUri.ToLocalPath(uri, out string? problem);
                return path != null ? ChooserOutcome.Chosen(path) : ChooserOutcome.Unavailable("the desktop portal chose " + problem);
            case 1:
                return ChooserOutcome.Cancelled;
            default:
                return ChooserOutcome.Unavailable($"the desktop portal ended the request (response {reply.Code})");
        }
    }

    // A token is letters, digits and "_" only: it becomes the last part of an object path.
    private static string NewToken() => "gambitor_" + Guid.NewGuid().ToString("N");
}
