using System.Numerics;

namespace Gambitor.Engine;

/// <summary>
/// An orthographic camera. It looks along its object's +z axis with its +y up and +x to the right, so
/// with no rotation a smaller z lies in front. <see cref="OrthographicSize"/> is half the visible height
/// in world units. Screen points are in pixels from the top-left corner, y down; their z is the
/// distance along the view direction from the camera.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Whether the camera clears its target before drawing (false: draws over what is there).</summary>
    public bool ClearsBackground { get; set; } = true;
    /// <summary>Cameras draw in increasing order of depth.</summary>
    public float Depth { get; set; }
    /// <summary>Layers drawn (bit 1 &lt;&lt; layer).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Draw into this texture instead of the screen; null: the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }
    // The camera's own target goes with it (the board picture, the promotion icons' drawing target).
    protected internal override void OnDestroy() => TargetTexture?.Release();

    /// <summary>The active camera tagged "MainCamera", else the first active camera; null if none.</summary>
    public static Camera? Main
    {
        get
        {
            var e = Engine.CurrentOrNull;
            if (e == null) return null;
            Camera? first = null;
            foreach (var c in e.Objects.cameras)
            {
                if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public Vector3 Forward => Transform.Forward;

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Engine.ScreenWidth;
    public int PixelHeight => TargetTexture?.Height ?? Engine.ScreenHeight;

    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>World to camera space: x right, y up, z forward (unscaled).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var camWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(camWorld, out var view);
            return view;
        }
    }

    /// <summary>World point to screen pixels (x, y) and distance in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
        float sx = (v.X / halfW + 1f) * 0.5f * PixelWidth;
        float sy = (1f - v.Y / halfH) * 0.5f * PixelHeight;
        return new Vector3(sx, sy, v.Z);
    }

    /// <summary>Screen pixels (x, y) and a distance along the view direction (z) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
        float lx = (screen.X / PixelWidth * 2f - 1f) * halfW;
        float ly = (1f - screen.Y / PixelHeight * 2f) * halfH;
        var t = Transform;
        var camWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        return Vector3.Transform(new Vector3(lx, ly, screen.Z), camWorld);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0f));
}
