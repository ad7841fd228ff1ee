using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Gambitor.Engine;
using Gambitor.App;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>
/// What the two analysis viewers share: the board camera with the game screen's fitting, the board
/// view, the arrow drawer, and a side column (heading, a line under it, the list, each viewer's own)
/// with a one-line key help under everything. <see cref="ViewerLayout"/> keeps the board left of the
/// column in a wide window and above it in a tall one.
/// </summary>
public static class ViewerScreen
{
    /// <summary>The parts a viewer's builder hands to its controller; <see cref="Build"/> fills every one.</summary>
    public sealed class Parts
    {
        public Camera camera = null!;
        public BoardUI boardUI = null!;
        public ArrowDrawer arrows = null!;
        public Label heading = null!, subheading = null!, list = null!, listRight = null!, keyHelp = null!;
        public RectTransform column = null!;
    }

    /// <summary>
    /// True when the settings store of this engine runs. Otherwise makes it, and a loader that builds the
    /// active scene again once the store has read the player's preferences (the theme among them), and
    /// returns false: the caller's builder should stop there.
    /// </summary>
    public static bool EnsureSettings() => EnsureSettings(out _);

    /// <summary>As <see cref="EnsureSettings()"/>, giving the running store to hand to the screen's objects.</summary>
    public static bool EnsureSettings([NotNullWhen(true)] out GameSettings? settings)
    {
        settings = GameSettings.Instance;
        if (settings != null && !settings.IsDestroyed && settings.Engine == Gambitor.Engine.Engine.Current)
        {
            if (settings.piecesThemes == null || settings.piecesThemes.Count == 0)
                settings.piecesThemes = ThemeLibrary.CreatePieceThemes();
            if (settings.boardThemes == null || settings.boardThemes.Count == 0)
                settings.boardThemes = ThemeLibrary.CreateBoardThemes();
            return true;
        }
        settings = null;
        new GameObject("Game Settings").AddComponent<GameSettings>();
        new GameObject("Screen Loader").AddComponent<Reload>();
        return false;
    }

    /// <summary>Loads the active scene again once the settings store has started.</summary>
    private sealed class Reload : Component
    {
        protected internal override void Start() => Engine.LoadScene(Engine.ActiveScene.BuildIndex);
    }

    /// <summary>Builds the shared parts; the board seen from white's side unless <paramref name="whiteIsBottom"/> is false.</summary>
    public static Parts Build(bool whiteIsBottom, string keyHelp, GameSettings settings)
    {
        var parts = new Parts();
        var rig = new GameObject("Camera Rig");
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.SetParent(rig.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        parts.camera = cameraObject.AddComponent<Camera>();
        parts.camera.OrthographicSize = CameraController.DefaultStartSize;
        parts.camera.BackgroundColor = Styles.Background;
        // The layout runs before the fitting in each frame: it picks the width the fitting shows.
        var layout = cameraObject.AddComponent<ViewerLayout>();
        var fitting = cameraObject.AddComponent<CameraController>();
        fitting.minCameraSize = CameraController.DefaultMinSize;
        fitting.maxCameraSize = CameraController.DefaultMaxSize;
        layout.fitting = fitting;

        var view = new GameObject("Board UI");
        parts.boardUI = view.AddComponent<BoardUI>();
        parts.boardUI.shadowPieceTemplate = ThemeLibrary.CreateShadowTemplate();
        parts.boardUI.whiteIsBottom = whiteIsBottom;
        parts.boardUI.settings = settings;
        parts.boardUI.viewCamera = parts.camera;
        parts.arrows = ArrowDrawer.AddTo(parts.boardUI, parts.camera);

        var canvas = UI.CreateCanvas("Viewer Canvas");
        layout.canvas = canvas;
        var column = UI.CreateElement("Side Column", canvas.Transform);
        column.GameObject.AddComponent<Image>().Color = Styles.Surface;
        layout.column = column;
        parts.heading = Styles.Label(column.Transform, "", Styles.Heading, align: TextAlign.TopLeft, name: "Heading");
        parts.heading.Rect.Stretch(Styles.Space3, Styles.Space3, Styles.Space3, 0);
        parts.subheading = Styles.Label(column.Transform, "", Styles.Small, Styles.TextSecondary, TextAlign.TopLeft, "Subheading");
        parts.subheading.Rect.Stretch(Styles.Space3, Styles.Space3 + 40, Styles.Space3, 0);
        parts.list = Styles.Label(column.Transform, "", Styles.Body, align: TextAlign.TopLeft, name: "List");
        parts.list.Rect.Stretch(Styles.Space3, ListTop, Styles.Space3, Styles.Space3);
        parts.listRight = Styles.Label(column.Transform, "", Styles.Body, Styles.TextSecondary, TextAlign.TopRight, "List Right");
        parts.listRight.Rect.Stretch(Styles.Space3, ListTop, Styles.Space3, Styles.Space3);

        // One line in the margin under everything, across the window.
        parts.keyHelp = Styles.Label(canvas.Transform, keyHelp, Styles.Small, Styles.TextSecondary, TextAlign.Center, "Key Help");
        var help = parts.keyHelp.Rect;
        help.AnchorMin = new Vector2(0, 1);
        help.AnchorMax = new Vector2(1, 1);
        help.Pivot = new Vector2(0.5f, 1);
        help.AnchoredPosition = Vector2.Zero;
        help.SizeDelta = new Vector2(0, 40);
        parts.column = column;
        return parts;
    }

    /// <summary>Where the list starts below the column's top, in canvas units.</summary>
    public const float ListTop = Styles.Space3 + 40 + 24 + Styles.Space2;

    /// <summary>
    /// <paramref name="text"/> as it fits on one line of <paramref name="width"/> canvas units at
    /// <paramref name="fontSize"/>: whole, or cut with "…" at its end.
    /// </summary>
    public static string Fit(ITextMeasurer measurer, string text, float fontSize, float width)
    {
        if (measurer.Width(text, fontSize) <= width) return text;
        for (int length = text.Length - 1; length > 0; length--)
        {
            string cut = text[..length].TrimEnd() + "…";
            if (measurer.Width(cut, fontSize) <= width) return cut;
        }
        return "…";
    }

    /// <summary>The width of the column's text, in canvas units, as the column was last laid out.</summary>
    public static float TextWidth(RectTransform column) => column.SizeDelta.X - 2 * Styles.Space3;

    /// <summary>How many rows of a list label in the column fit, as the column was last laid out (at least 1).</summary>
    public static int ListRows(RectTransform column, Label list) =>
        Math.Max(1, (int)((column.SizeDelta.Y - ListTop - Styles.Space3) / (list.FontSize * list.LineSpacing)));
}

/// <summary>
/// Lays a viewer out for the window's shape each frame. The world box that must show is the board
/// with its margin (10 × 10 units around the centre) plus the side column: to its right in a wide or
/// square window, below it in a tall one. The board camera's fitting keeps its rule (a fixed world
/// width across the screen, within bounds); this picks that width so the whole box shows, and
/// moves the camera to the box's centre. The column follows on the canvas. The viewer's builder
/// sets the parts; until it has, the layout waits.
/// </summary>
public sealed class ViewerLayout : Component
{
    /// <summary>World units the column takes beside or below the board's 10-unit box.</summary>
    public const float ColumnWidth = 6.5f, ColumnHeight = 6f;
    private const float BoardHalf = 4.45f, Gap = 0.3f, OuterMargin = 0.45f;

    public CameraController? fitting;
    public Canvas? canvas;
    public RectTransform? column;
    /// <summary>World units the column takes below the board in a tall window (a review asks for more).</summary>
    public float columnHeight = ColumnHeight;

    /// <summary>Whether the last layout put the column below the board.</summary>
    public bool tall;

    protected internal override void Update()
    {
        int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        if (w <= 0 || h <= 0 || fitting == null) return;
        float aspect = (float)w / h;
        tall = aspect < 1f;
        float boxWidth = tall ? 10f : 10f + ColumnWidth;
        float boxHeight = tall ? 10f + columnHeight : 10f;
        fitting.sceneWidth = Math.Max(boxWidth, boxHeight * aspect);
        var centre = tall ? new Vector3(0, -columnHeight / 2, -10) : new Vector3(ColumnWidth / 2, 0, -10);
        Transform.LocalPosition = centre;
    }

    protected internal override void LateUpdate()
    {
        var camera = fitting?._camera;
        if (camera == null || canvas == null || column == null) return;
        float scale = canvas.ScaleFactor(Engine.ScreenWidth, Engine.ScreenHeight);
        // The column's corners in the world: beside the board's frame, or under it.
        Vector2 min, max;
        if (tall)
        {
            min = new Vector2(-BoardHalf, -5f - columnHeight + OuterMargin);
            max = new Vector2(BoardHalf, -BoardHalf - Gap);
        }
        else
        {
            min = new Vector2(BoardHalf + Gap, -BoardHalf);
            max = new Vector2(5f + ColumnWidth - OuterMargin, BoardHalf);
        }
        Vector3 topLeft = camera.WorldToScreenPoint(new Vector3(min.X, max.Y, 0));
        Vector3 bottomRight = camera.WorldToScreenPoint(new Vector3(max.X, min.Y, 0));
        column.AnchorMin = column.AnchorMax = Vector2.Zero;
        column.Pivot = Vector2.Zero;
        column.AnchoredPosition = new Vector2(topLeft.X, topLeft.Y) / scale;
        column.SizeDelta = new Vector2(bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y) / scale;
    }
}
