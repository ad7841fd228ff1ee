using Chess;
using Gambitor.Engine;
using Gambitor.App.Ads;

namespace Gambitor.App.Files;

/// <summary>
/// Asks the desktop's file chooser for a file to open or a place to save, and shows the in-window
/// list instead where no chooser answers. The portal is asked from a pool thread, which only waits
/// for its answer; the answer is queued on <see cref="MainThreadExecutor"/> and applied in this
/// component's Update, on the main thread, like everything else the screen does.
/// </summary>
public sealed class FileChooserHost : Component
{
    public PortalFileChooser? portal;
    public FileListPanel? fallback;
    /// <summary>The folders the in-window list shows and the chooser opens in: the games folder, then the home folder.</summary>
    public IReadOnlyList<string> folders = Array.Empty<string>();

    private readonly MainThreadExecutor answers = new();
    private readonly CancellationTokenSource leaving = new();

    /// <summary>A question is out to the desktop's chooser; another waits until it is answered.</summary>
    public bool Busy { get; private set; }

    /// <summary>Asks for a PGN or FEN file; <paramref name="chosen"/> gets its path on the main thread.</summary>
    public void ChooseOpen(Action<string> chosen)
    {
        if (Busy) return;
        // Read here, on the main thread; the pool thread only asks and waits.
        string? folder = FirstFolder();
        var token = leaving.Token;
        Ask(chooser => chooser.OpenAsync(folder, token), outcome => Apply(outcome, chosen, () => fallback?.ShowOpen(folders, chosen)));
    }

    /// <summary>Asks where to save a PGN file, offering <paramref name="name"/>; <paramref name="chosen"/> gets the path.</summary>
    public void ChooseSave(string name, Action<string> chosen)
    {
        if (Busy) return;
        string? folder = FirstFolder();
        var token = leaving.Token;
        Ask(chooser => chooser.SaveAsync(name, folder, token), outcome => Apply(outcome, chosen, () => fallback?.ShowSave(folders, name, chosen)));
    }

    private void Ask(Func<PortalFileChooser, Task<ChooserOutcome>> question, Action<ChooserOutcome> apply)
    {
        if (portal is not { HasBus: true } chooser)
        {
            apply(ChooserOutcome.Unavailable("no desktop portal in this run"));
            return;
        }
        Busy = true;
        Task.Run(() => question(chooser)).ContinueWith(t =>
        {
            var outcome = t.IsCompletedSuccessfully ? t.Result
                : ChooserOutcome.Unavailable(t.IsCanceled ? "the question was given up" : t.Exception?.GetBaseException().Message);
            // Back on the main thread at the next frame; after the screen has gone, nobody drains it.
            answers.Enqueue(() =>
            {
                Busy = false;
                if (!t.IsCanceled) apply(outcome);
            });
        }, TaskScheduler.Default);
    }

    private static void Apply(ChooserOutcome outcome, Action<string> chosen, Action showFallback)
    {
        switch (outcome.Kind)
        {
            case ChooserOutcome.Kinds.Chosen when outcome.Path != null:
                chosen(outcome.Path);
                break;
            case ChooserOutcome.Kinds.Cancelled:
                break;
            default:
                Log.Info("The in-window file list stands in for the desktop's chooser: " + outcome.Reason);
                showFallback();
                break;
        }
    }

    private string? FirstFolder() => folders.FirstOrDefault(Directory.Exists);

    protected internal override void Update() => answers.RunPending();

    // A question still out is given up with the screen: its answer is dropped.
    protected internal override void OnDestroy() => leaving.Cancel();
}
