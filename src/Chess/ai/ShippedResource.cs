namespace Chess;

/// <summary>The text files this assembly carries (the book, the levels table, the performance table).</summary>
internal static class ShippedResource
{
    /// <summary>The resource's text, or null when the assembly carries none by that name.</summary>
    public static string? Text(string name)
    {
        using Stream? stream = typeof(ShippedResource).Assembly.GetManifestResourceStream(name);
        if (stream == null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
