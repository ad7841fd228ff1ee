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
/// The board's marks as a colour-blind player sees them: every theme, both palettes, in a real
/// window. The screenshot is passed through the simulation matrices of Machado, Oliveira and
/// Fernandes, "A Physiologically-based Model for Simulation of Color Vision Deficiency" (IEEE TVCG
/// 15(6), 2009), at severity 1.0, applied to linear RGB; then each mark's pixels are compared with
/// the bare square beside them by WCAG 2's contrast ratio.
/// </summary>
[Collection(WindowCollection.Name)]
public class MarkVisionWindowTests
{
    private readonly ITestOutputHelper output;
    public MarkVisionWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Machado et al. 2009, severity 1.0 (rows give the simulated linear R, G, B).</summary>
    public static readonly (string Name, float[,] M)[] Deficiencies =
    {
        ("protanopia", new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } }),
        ("deuteranopia", new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } }),
        ("tritanopia", new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } }),
    };

    /// <summary>The least contrast a mark keeps to its square for every deficiency (the marks are made for 3).</summary>
    public const float Required = 2f;

    // White in check from the bishop that just came from f8; the queen on a3 is picked up: it may
    // block on c3 (a quiet target) or take on b4 (a capture).
    private const string Fen = "4k3/8/8/8/1b6/Q7/8/4K3 w - - 0 1";

    /// <summary>Each mark: its square, points on the mark, and points that should show the bare square (in squares from its centre).</summary>
    private static readonly (BoardMark Mark, string Square, Vector2[] On, Vector2[] Bare)[] Samples =
    {
        (BoardMark.Quiet, "c3", new[] { new Vector2(0, 0), new Vector2(0.08f, 0) }, new[] { new Vector2(0.35f, 0.35f), new Vector2(-0.35f, -0.35f) }),
        (BoardMark.Capture, "b4", new[] { new Vector2(0.3076f, 0.3076f), new Vector2(-0.3076f, 0.3076f) }, new[] { new Vector2(0.46f, 0.46f), new Vector2(-0.46f, 0.46f), new Vector2(0.46f, -0.46f) }),
        (BoardMark.LastMove, "f8", new[] { new Vector2(0.46f, 0.36f), new Vector2(-0.36f, -0.46f) }, new[] { new Vector2(0, 0), new Vector2(0.2f, 0.1f) }),
        (BoardMark.Selected, "a3", new[] { new Vector2(0.44f, 0.44f), new Vector2(-0.2f, 0.44f) }, new[] { new Vector2(0.34f, 0.34f), new Vector2(-0.34f, 0.34f), new Vector2(0.34f, -0.33f), new Vector2(-0.34f, -0.33f) }),
        (BoardMark.Check, "e1", new[] { new Vector2(0.42f, 0.42f), new Vector2(-0.42f, 0.42f) }, new[] { new Vector2(0.45f, 0.2f), new Vector2(-0.45f, 0.2f), new Vector2(0.2f, 0.45f), new Vector2(-0.2f, 0.45f) }),
    };

    [WindowFact]
    public void Every_mark_stands_off_its_square_in_every_theme_under_protanopia_deuteranopia_and_tritanopia()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gambitor-mark-vision");
        Directory.CreateDirectory(folder);
        output.WriteLine($"screenshots in {folder}");
        var failures = new List<string>();
        float worst = float.MaxValue;
        foreach (bool safe in new[] { false, true })
        {
            var prefs = PreferenceStore.InMemory();
            prefs.SetInt(Accessibility.SafeColoursKey, safe ? 1 : 0);
            using var e = Gambitor.Engine.Engine.StartWindowed(new EngineOptions
            {
                Scenes = new SceneList().Add(BoardSandbox.SceneName, BoardSandbox.Builder(Fen, true)),
                Width = 1280, Height = 800, Preferences = prefs,
            });
            e.LoadScene(BoardSandbox.SceneName);
            e.Step(2);
            for (int theme = 0; theme < ThemeCatalogue.Themes.Count; theme++)
            {
                GameSettings.Instance.selectedTheme = theme;
                e.LoadScene(BoardSandbox.SceneName);
                e.Step(2);
                var view = GameObject.FindObjectOfType<BoardSandbox>().boardUI;
                Assert.Equal(safe, view.safeColours);
                var board = new Board();
                board.LoadPosition(Fen);
                view.UpdatePosition(board);
                view.lastMadeMove = new Move(Index("f8"), Index("b4"));
                view.ResetSquareColours(true);
                view.HighlightLegalMoves(board, Coord("a3"));
                view.SelectSquare(Coord("a3"));
                e.Step(2);
                string name = $"{ThemeCatalogue.Themes[theme].Name}-{(safe ? "safe" : "theme")}";
                var shot = e.Screenshot();
                File.WriteAllBytes(Path.Combine(folder, name + ".png"), shot.EncodeToPng());
                foreach (var (mark, square, on, bare) in Samples)
                {
                    Assert.Equal(mark, view.marks[Coord(square).fileIndex, Coord(square).rankIndex]);
                    var squareColour = view.squareRenderers[Coord(square).fileIndex, Coord(square).rankIndex].SharedMaterial.Color;
                    var markColour = view.markRenderers[Coord(square).fileIndex, Coord(square).rankIndex].SharedMaterial.Color;
                    var markPixel = Pick(shot, view, square, on, markColour, $"{name} {mark} on {square}");
                    var barePixel = Pick(shot, view, square, bare, squareColour, $"{name} the square under {mark} on {square}");
                    foreach (var (deficiency, m) in Deficiencies)
                    {
                        float c = MarkPalette.Contrast(SimulatedLuminance(markPixel, m), SimulatedLuminance(barePixel, m));
                        worst = MathF.Min(worst, c);
                        if (c < Required) failures.Add($"{name} {mark} on {square} under {deficiency}: contrast {c:F2}");
                    }
                }
            }
        }
        output.WriteLine($"least contrast of a mark to its square under any deficiency: {worst:F2}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static int Index(string square) => BoardRepresentation.TryParseSquare(square, out int i) ? i : throw new ArgumentException(square);
    private static Coord Coord(string square) => BoardRepresentation.CoordFromIndex(Index(square));

    /// <summary>The pixel at the first of the points that shows the expected colour (the drawn mark, or the bare square beside a piece).</summary>
    private static Color Pick(Texture2D shot, BoardUI view, string square, Vector2[] points, Color expected, string what)
    {
        var centre = view.PositionFromCoord(Coord(square), 0);
        var cam = Camera.Main;
        var seen = new List<string>();
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(centre + new Vector3(p, 0));
            var c = shot.GetPixel((int)s.X, (int)s.Y);
            if (MathF.Abs(c.R - expected.R) < 0.04f && MathF.Abs(c.G - expected.G) < 0.04f && MathF.Abs(c.B - expected.B) < 0.04f) return c;
            seen.Add($"{p} {c.R:F2},{c.G:F2},{c.B:F2}");
        }
        throw new Xunit.Sdk.XunitException($"{what}: none of the points shows {expected.R:F2},{expected.G:F2},{expected.B:F2}: {string.Join("; ", seen)}");
    }

    /// <summary>The relative luminance of an sRGB pixel as a viewer with the deficiency sees it.</summary>
    public static float SimulatedLuminance(Color c, float[,] m)
    {
        float r = MarkPalette.Linear(c.R), g = MarkPalette.Linear(c.G), b = MarkPalette.Linear(c.B);
        float sr = Math.Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b, 0, 1);
        float sg = Math.Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b, 0, 1);
        float sb = Math.Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b, 0, 1);
        return 0.2126f * sr + 0.7152f * sg + 0.0722f * sb;
    }
}
