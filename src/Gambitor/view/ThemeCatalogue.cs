using System.Globalization;
using System.Numerics;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>The five colours of one square colour (light or dark) by role, as the board theme keeps them.</summary>
public readonly record struct RoleColours(Vector4 Normal, Vector4 Legal, Vector4 Selected, Vector4 MoveFrom, Vector4 MoveTo);

/// <summary>Which piece drawings a theme uses.</summary>
public enum PieceArtKind { Vector, Glyph }

/// <summary>One theme as designed: a piece set with its colours, and a board with its square and frame colours.</summary>
public sealed record ThemeDesign(
    string Name,
    PieceArtKind Pieces,
    PieceColours White,
    PieceColours Black,
    RoleColours Light,
    RoleColours Dark,
    FrameColours Frame);

/// <summary>
/// Our themes. The mark colours are the square's own colour blended towards an accent, each role
/// by its own amount, so every mark keeps the light/dark difference of the board and stands apart
/// from the plain square on both.
/// </summary>
public static class ThemeCatalogue
{
    public static readonly IReadOnlyList<ThemeDesign> Themes = new[]
    {
        Theme("Walnut", PieceArtKind.Vector,
            white: Pieces("#F6F1E4", "#1C1A18", "#1C1A18"),
            black: Pieces("#2B2522", "#110E0C", "#A89A8C"),
            light: "#EFD9B4", dark: "#AC7D55",
            legal: "#3F9A5C", selected: "#4AA8E0", move: "#E8CF3A",
            frame: Frame("#2E1C10", "#6E4529", "#24160C")),

        Theme("Glacier", PieceArtKind.Glyph,
            white: Pieces("#FAFCFF", "#15202B", "#15202B"),
            black: Pieces("#1B2630", "#0E151C", "#9FB3C6"),
            light: "#E4ECF2", dark: "#86A3BC",
            legal: "#E0694A", selected: "#F4CF45", move: "#6CC35F",
            frame: Frame("#1E2833", "#506478", "#18202A")),

        Theme("Meadow", PieceArtKind.Vector,
            white: Pieces("#FFF8E7", "#20261A", "#20261A"),
            black: Pieces("#3A2A1E", "#150F0A", "#C9B49A"),
            light: "#EBEFD0", dark: "#789A58",
            legal: "#D9453F", selected: "#F5E04A", move: "#4F9BE0",
            frame: Frame("#1F2A17", "#56693F", "#1A2312")),

        Theme("Dusk", PieceArtKind.Glyph,
            white: Pieces("#FFF6F0", "#2A1A1C", "#2A1A1C"),
            black: Pieces("#241418", "#12090B", "#C79AA2"),
            light: "#F1E3D8", dark: "#AE727B",
            legal: "#3FA7A9", selected: "#F2C94C", move: "#8E7CD6",
            frame: Frame("#2C1418", "#723C45", "#231014")),
    };

    // How far each role moves from the plain square towards its accent.
    private const float LegalBlend = 0.5f, SelectedBlend = 0.62f, MoveFromBlend = 0.3f, MoveToBlend = 0.72f;

    private static ThemeDesign Theme(string name, PieceArtKind pieces, PieceColours white, PieceColours black,
        string light, string dark, string legal, string selected, string move, FrameColours frame) =>
        new(name, pieces, white, black,
            Roles(Hex(light), Hex(legal), Hex(selected), Hex(move)),
            Roles(Hex(dark), Hex(legal), Hex(selected), Hex(move)),
            frame);

    private static RoleColours Roles(Vector4 normal, Vector4 legal, Vector4 selected, Vector4 move) =>
        new(normal,
            Vector4.Lerp(normal, legal, LegalBlend),
            Vector4.Lerp(normal, selected, SelectedBlend),
            Vector4.Lerp(normal, move, MoveFromBlend),
            Vector4.Lerp(normal, move, MoveToBlend));

    /// <summary>A frame from its edge, face and lip colours; the bevel bands are the face lightened and darkened.</summary>
    private static FrameColours Frame(string edge, string face, string lip)
    {
        var f = Hex(face);
        return new FrameColours(Hex(edge), f, Vector4.Lerp(f, Vector4.One, 0.22f), Vector4.Lerp(f, new Vector4(0, 0, 0, 1), 0.3f), Hex(lip));
    }

    private static PieceColours Pieces(string body, string line, string detail) => new(Hex(body), Hex(line), Hex(detail));

    /// <summary>"#RRGGBB" to an opaque colour with components 0 to 1.</summary>
    public static Vector4 Hex(string text)
    {
        uint v = uint.Parse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return new Vector4(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
    }
}
