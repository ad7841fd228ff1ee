namespace Chess;

/// <summary>How the development tools write their line-based text outputs: whole or appended, always through a
/// temporary file and a rename, so a failed run never leaves a half-written file behind.</summary>
internal static class TextFileOutput
{
    public static void Write(string path, string text, bool append)
    {
        if (string.IsNullOrEmpty(path))
            throw new ArgumentException("No output file given.", nameof(path));
        if (append && File.Exists(path))
        {
            string existing = File.ReadAllText(path);
            // Both outputs are read line by line: a last line without its line end would swallow the first new one.
            if (existing.Length > 0 && !existing.EndsWith('\n'))
                existing += "\n";
            text = existing + text;
        }
        AtomicText.Write(path, text);
    }
}
