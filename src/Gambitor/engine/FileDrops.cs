namespace Gambitor.Engine;

/// <summary>
/// Files dropped on the window, delivered with a frame's input: each drop shows in the
/// <see cref="Files"/> of exactly one frame, as full paths in the order the desktop gave them.
/// Tests (headless, or a window with scripted input) drop paths with <see cref="Drop"/>.
/// </summary>
public sealed class FileDrops
{
    private readonly List<string> frame = new(), scripted = new();

    /// <summary>The paths dropped since the last frame; empty in most frames.</summary>
    public IReadOnlyList<string> Files => frame;

    /// <summary>Drops <paramref name="paths"/> on the window before the next frame, as the desktop would.</summary>
    public void Drop(params string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        foreach (string path in paths)
            if (!string.IsNullOrEmpty(path)) scripted.Add(path);
    }

    internal void Poll(IBackend backend)
    {
        frame.Clear();
        backend.PollDroppedFiles(frame);
        frame.AddRange(scripted);
        scripted.Clear();
    }
}

/// <summary>The running engine's dropped files (see <see cref="FileDrops"/>).</summary>
public static class FileDrop
{
    public static IReadOnlyList<string> Files => Engine.Current.Drops.Files;
}
