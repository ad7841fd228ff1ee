using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.Tests.Engine;
using Xunit.Abstractions;
using Gambitor.App;
using Gambitor.View;

namespace Gambitor.Tests.View;

/// <summary>
/// The sandbox in a real window, every theme from both sides: each sample square of the screenshot
/// is compared pixel by pixel with what the piece drawing says should show there, and after a move
/// its two squares must show the last-move colours. The pictures go to a temporary folder.
/// </summary>
[Collection(WindowCollection.Name)]
public class SandboxWindowTests
{
    private readonly ITestOutputHelper output;

    public SandboxWindowTests(ITestOutputHelper output) => this.output = output;

    // Square, and what stands there in the start position (null for empty).
    private static readonly (string Square, int Piece)[] Samples =
    {
        ("e1", Piece.White | Piece.King), ("d8", Piece.Black | Piece.Queen), ("b1", Piece.White | Piece.Knight),
        ("g8", Piece.Black | Piece.Knight), ("a8", Piece.Black | Piece.Rook), ("c1", Piece.White | Piece.Bishop),
        ("h7", Piece.Black | Piece.Pawn), ("d5", 0),
    };

    [WindowFact]
    public void Every_theme_from_both_sides_shows_the_right_pieces_and_the_last_move()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gambitor-sandbox-screens");
        Directory.CreateDirectory(folder);
        output.WriteLine($"screenshots in {folder}");
        foreach (bool whiteIsBottom in new[] { true, false })
        {
            using var e = Gambitor.Engine.Engine.StartWindowed(new EngineOptions
            {
                Scenes = new SceneList().Add(BoardSandbox.SceneName, BoardSandbox.Builder(null, whiteIsBottom)),
                Width = 1280,
                Height = 800,
            });
            e.LoadScene(BoardSandbox.SceneName);
            e.Step(3);
            // A move first: the pawn slides to e4, and its two squares keep the last-move colours
            // through every rebuild of the screen for the next theme.
            GameObject.FindObjectOfType<BoardSandbox>().PlayMove(new Move(12, 28, Move.Flag.PawnTwoForward));
            e.RunFor(0.3f);
            for (int theme = 0; theme < ThemeCatalogue.Themes.Count; theme++)
            {
                string name = $"{ThemeCatalogue.Themes[theme].Name}-{(whiteIsBottom ? "white" : "black")}-bottom";
                GameSettings.Instance.selectedTheme = theme;
                e.LoadScene(BoardSandbox.SceneName);
                e.Step(3);
                var view = GameObject.FindObjectOfType<BoardSandbox>().boardUI;
                Assert.Same(GameSettings.Instance.piecesThemes[theme], view.pieceTheme);
                var shot = e.Screenshot();
                File.WriteAllBytes(Path.Combine(folder, name + ".png"), shot.EncodeToPng());
                foreach (var (square, piece) in Samples)
                    AssertSquareShows(shot, view, theme, square, piece, r => r.Normal, name);
                AssertSquareShows(shot, view, theme, "e2", 0, r => r.MoveFrom, name, lastMove: true);
                AssertSquareShows(shot, view, theme, "e4", Piece.White | Piece.Pawn, r => r.MoveTo, name, lastMove: true);
            }
        }
    }

    /// <summary>
    /// Compares the pixels of a square with the drawing: the piece where its art covers the point,
    /// else the shadow over the square colour, else the square colour. Edges are smoothed by the
    /// window, so a few pixels may differ; a wrong piece differs in a quarter or more of them, a
    /// wrong side in most.
    /// </summary>
    private static void AssertSquareShows(Texture2D shot, BoardUI view, int theme, string square, int piece,
        Func<RoleColours, Vector4> role, string where, bool lastMove = false)
    {
        var design = ThemeCatalogue.Themes[theme];
        var coord = BoardRepresentation.CoordFromIndex(BoardRepresentation.TryParseSquare(square, out int index) ? index : throw new ArgumentException(square));
        var squareColour = role(coord.IsLightSquare() ? design.Light : design.Dark);
        bool white = Piece.IsColour(piece, Piece.White);
        ArtMesh art = piece == 0 ? null
            : ThemeLibrary.ArtFor(design.Pieces).Draw(Kind(piece), white, white ? design.White : design.Black);
        var shadow = ShadowSeen();

        var cam = Camera.Main;
        var centre = view.PositionFromCoord(coord, 0);
        var topLeft = cam.WorldToScreenPoint(centre + new Vector3(-0.5f, 0.5f, 0));
        var bottomRight = cam.WorldToScreenPoint(centre + new Vector3(0.5f, -0.5f, 0));
        int x0 = (int)MathF.Ceiling(topLeft.X) + 1, x1 = (int)bottomRight.X - 1;
        int y0 = (int)MathF.Ceiling(topLeft.Y) + 1, y1 = (int)bottomRight.Y - 1;
        // Only pixels where the drawing or the picture shows more than the plain square count:
        // the square around a piece would hide a wrong piece among many matching pixels.
        int match = 0, all = 0, pieceColoured = 0, squarePixels = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var world = cam.ScreenToWorldPoint(new Vector2(x + 0.5f, y + 0.5f));
                var local = new Vector2(world.X - centre.X, world.Y - centre.Y);
                // The last move's corner marks (with a pixel's blur around them) are the marks' tests' business.
                if (lastMove && InCornerMark(local)) continue;
                Vector4 expected;
                if (art?.ColourSeenAt(local) is Vector4 p) { expected = p; pieceColoured++; }
                else if (art != null && shadow.ColourSeenAt(local) is Vector4 s) expected = Vector4.Lerp(squareColour, new Vector4(0, 0, 0, 1), s.W);
                else expected = squareColour;
                var c = shot.GetPixel(x, y);
                bool plain = Near(c, squareColour);
                if (plain) squarePixels++;
                if (plain && expected == squareColour) continue;
                all++;
                if (Near(c, expected)) match++;
            }
        Assert.True(squarePixels > 0, $"{where} {square}: no pixel shows the square's colour {squareColour}");
        if (piece == 0)
        {
            Assert.True(all < 20, $"{where} {square}: {all} pixels show something on an empty square");
            return;
        }
        float ratio = match / (float)Math.Max(1, all);
        Assert.True(ratio > 0.95f, $"{where} {square}: only {ratio:P0} of the piece's pixels show what the drawing says");
        Assert.True(pieceColoured > 400, $"{where} {square}: the drawing hardly covers the square");
    }

    private static bool InCornerMark(Vector2 p)
    {
        const float near = 0.03f, edge = 0.5f - BoardUI.CornerThickness - near, arm = 0.5f - BoardUI.CornerArm - near;
        float x = MathF.Abs(p.X), y = MathF.Abs(p.Y);
        return (x > arm && y > edge) || (y > arm && x > edge);
    }

    private static bool Near(Color c, Vector4 expected) =>
        MathF.Abs(c.R - expected.X) < 0.06f && MathF.Abs(c.G - expected.Y) < 0.06f && MathF.Abs(c.B - expected.Z) < 0.06f;

    private static ArtMesh shadowSeen;

    private static ArtMesh ShadowSeen() =>
        shadowSeen ??= PieceArt.Shadow().Baked(v => new Vector3(v.X * PieceArt.HolderScale, -v.Y * PieceArt.HolderScale, -v.Z * PieceArt.HolderScale));

    private static int Kind(int piece) => Piece.PieceType(piece) switch
    {
        Piece.Pawn => PieceArt.Pawn,
        Piece.Rook => PieceArt.Rook,
        Piece.Knight => PieceArt.Knight,
        Piece.Bishop => PieceArt.Bishop,
        Piece.Queen => PieceArt.Queen,
        _ => PieceArt.King,
    };
}
