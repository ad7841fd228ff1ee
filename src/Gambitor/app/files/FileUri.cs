using System.Text;

namespace Gambitor.App.Files;

/// <summary>
/// Turns the file:// URIs the desktop hands over (the portal's answers, a file manager's drag)
/// into local paths, refusing what is not a plain local file: another scheme, another host,
/// a relative or malformed path, bad escapes, bytes that are not UTF-8, NUL or ".." segments.
/// </summary>
public static class FileUri
{
    /// <summary>The local path of <paramref name="uri"/>, or null with <paramref name="problem"/> saying why.</summary>
    public static string? ToLocalPath(string? uri, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(uri)) return Refuse("an empty address", out problem);
        const string scheme = "file://";
        if (!uri.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return Refuse("an address that is not a local file: " + Shorten(uri), out problem);
        string rest = uri[scheme.Length..];
        int slash = rest.IndexOf('/');
        if (slash < 0) return Refuse("an address without a path: " + Shorten(uri), out problem);
        string host = rest[..slash];
        // Only this machine's files: no host, or "localhost".
        if (host.Length > 0 && !host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            return Refuse($"a file on another computer ({Shorten(host)})", out problem);
        string encoded = rest[slash..];
        int end = encoded.AsSpan().IndexOfAny('?', '#');
        if (end >= 0) encoded = encoded[..end];

        var bytes = new List<byte>(encoded.Length);
        for (int i = 0; i < encoded.Length; i++)
        {
            char c = encoded[i];
            if (c == '%')
            {
                if (i + 2 >= encoded.Length || !IsHex(encoded[i + 1]) || !IsHex(encoded[i + 2]))
                    return Refuse("an address with a broken escape: " + Shorten(uri), out problem);
                bytes.Add((byte)(Hex(encoded[i + 1]) * 16 + Hex(encoded[i + 2])));
                i += 2;
            }
            else if (c < 0x20 || c == 0x7F)
                return Refuse("an address with a control character", out problem);
            else
                bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
        }
        string path;
        try { path = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray()); }
        catch (DecoderFallbackException) { return Refuse("a file name that is not UTF-8", out problem); }
        if (path.Contains('\0') || path.Any(char.IsControl)) return Refuse("a file name with a control character", out problem);
        if (path.Split('/').Any(segment => segment == "..")) return Refuse("a path that climbs out with \"..\"", out problem);
        return path;
    }

    /// <summary>A command-line or dropped argument as a path: a file:// URI decoded, anything else as given.</summary>
    public static string? PathOf(string? argument, out string? problem)
    {
        problem = null;
        if (argument != null && argument.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return ToLocalPath(argument, out problem);
        return argument;
    }

    private static string? Refuse(string why, out string? problem)
    {
        problem = why;
        return null;
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    private static int Hex(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..57] + "...";
}
