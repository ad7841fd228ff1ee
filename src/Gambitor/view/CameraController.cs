using System.Numerics;
using Gambitor.Engine;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>
/// Keeps a fixed width of the world across the screen's width, whatever the window's shape, by
/// setting the board camera's orthographic size each frame within bounds; outside them the camera
/// keeps the size it had. Can turn the camera rig into place when the screen starts.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>
    /// The bounds the game screens use. With the default 10-unit width, portrait and square windows
    /// give sizes of 5 and more and show exactly that width; a landscape window would give less than
    /// 5, so the camera keeps its size, which, starting at <see cref="DefaultStartSize"/>, shows 10
    /// units of height and more than 10 of width. Either way the 8.9-unit framed board shows whole.
    /// The upper bound is far beyond any real window (a height of 8 widths).
    /// </summary>
    public const float DefaultMinSize = 5f, DefaultMaxSize = 40f, DefaultStartSize = 5f;

    public bool animateCameraOnStart;
    public Ease easeType = Ease.OutCubic;
    public float animateTime = 1f;
    public float sceneWidth = 10f;
    public float minCameraSize = DefaultMinSize;
    public float maxCameraSize = DefaultMaxSize;
    public Camera? _camera;

    protected internal override void Start()
    {
        _camera = GetComponent<Camera>();
        AnimateCamera();
    }

    public void AnimateCamera()
    {
        if (!animateCameraOnStart) return;
        var rig = Transform.Parent;
        if (rig == null) return; // nothing to turn: the camera stands on its own
        rig.LocalEulerAngles = new Vector3(0, 0, 90);
        Tween.Rotate(rig.GameObject, Vector3.Zero, animateTime).SetEase(easeType);
    }

    protected internal override void Update()
    {
        if (_camera == null) return;
        if (FittedSize(sceneWidth, _camera.PixelWidth, _camera.PixelHeight, minCameraSize, maxCameraSize) is float size)
            _camera.OrthographicSize = size;
    }

    /// <summary>
    /// The orthographic size (half the visible height) that shows <paramref name="sceneWidth"/> across
    /// a screen of the given pixels, or null when it falls outside the bounds and the size should stay.
    /// </summary>
    public static float? FittedSize(float sceneWidth, int screenWidth, int screenHeight, float minSize, float maxSize)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return null;
        float size = sceneWidth / screenWidth * 0.5f * screenHeight;
        return size >= minSize && size <= maxSize ? size : null;
    }
}
