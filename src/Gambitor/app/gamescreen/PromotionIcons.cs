using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App.Scenes;
using Gambitor.View;

namespace Gambitor.App.GameScreen;

/// <summary>
/// Pictures of the four promotion pieces (queen, knight, bishop, rook) in a piece theme, drawn by a
/// camera of their own out of sight of the board and cut out of their background, made the first
/// time a colour is asked for.
/// </summary>
public sealed class PromotionIcons
{
    public const int Size = 128;
    private static readonly int[] PieceTypes = { Piece.Queen, Piece.Knight, Piece.Bishop, Piece.Rook };
    // A colour no piece art uses: what is left of it after drawing is background.
    private static readonly Color Key = new(1f, 0f, 1f);

    private readonly PieceTheme theme;
    private readonly Texture2D[][] icons = new Texture2D[2][];

    public PromotionIcons(PieceTheme theme) => this.theme = theme;

    /// <summary>The picture of promotion choice <paramref name="index"/> (0 queen, 1 knight, 2 bishop, 3 rook) for a side.</summary>
    public Texture2D Get(int index, bool white)
    {
        int side = white ? 0 : 1;
        icons[side] ??= Draw(white ? Piece.White : Piece.Black);
        return icons[side][index];
    }

    private Texture2D[] Draw(int colour)
    {
        var result = new Texture2D[4];
        var stage = new GameObject("Promotion Icons") { Layer = ChessScene.PieceIconLayer };
        stage.Transform.Position = new Vector3(1000, 1000, 0);
        var camObject = new GameObject("Promotion Icon Camera") { Layer = ChessScene.PieceIconLayer };
        camObject.Transform.SetParent(stage.Transform);
        camObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 0.5f;
        cam.BackgroundColor = Key;
        cam.CullingMask = 1 << ChessScene.PieceIconLayer;
        cam.TargetTexture = new RenderTexture(Size, Size);
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var template = theme?.GetPieceSprite(PieceTypes[i] | colour);
                GameObject? piece = null;
                if (template != null)
                {
                    piece = GameObject.Instantiate(template, stage.Transform);
                    piece.SetActive(true);
                    SetLayer(piece, ChessScene.PieceIconLayer);
                    piece.Transform.LocalPosition = Vector3.Zero;
                    // As the board view holds its pieces: turned about x, at the board's piece scale.
                    piece.Transform.LocalRotation = Transform.FromEuler(new Vector3(180, 0, 0));
                    piece.Transform.LocalScale = Vector3.One * 0.3f;
                }
                result[i] = CutOut(cam.TargetTexture.ReadPixels());
                if (piece != null)
                {
                    piece.SetActive(false);
                    GameObject.Destroy(piece);
                }
            }
        }
        finally
        {
            stage.SetActive(false);
            GameObject.Destroy(stage);
        }
        return result;
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayer(child.GameObject, layer);
    }

    /// <summary>The picture with its background made transparent.</summary>
    public static Texture2D CutOut(Texture2D rgb)
    {
        var rgba = new Texture2D(rgb.Width, rgb.Height, TextureFormat.Rgba32) { Name = "Promotion Icon" };
        byte[] src = rgb.RawPixels, dst = rgba.RawPixels;
        for (int i = 0, j = 0; i < src.Length; i += 3, j += 4)
        {
            byte r = src[i], g = src[i + 1], b = src[i + 2];
            bool background = r > 200 && g < 60 && b > 200;
            dst[j] = r; dst[j + 1] = g; dst[j + 2] = b;
            dst[j + 3] = background ? (byte)0 : (byte)255;
        }
        rgba.Apply();
        return rgba;
    }
}
