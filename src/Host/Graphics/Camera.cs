using System.Numerics;

namespace Tarn.Host;

/// <summary>Normalised rectangle of the screen a camera draws into: x, y from the bottom-left, width, height.</summary>
public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    public static ViewRect Full => new(0, 0, 1, 1);
}

/// <summary>
/// A perspective camera looking along its node's +Z. Screen points are pixels from the bottom-left
/// corner of the screen; viewport points run 0 to 1 across the camera's rectangle; the z of a screen
/// point is its distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearPlane { get; set; } = 0.1f;
    public float FarPlane { get; set; } = 200f;
    public ViewRect Viewport { get; set; } = ViewRect.Full;
    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get; set; } = -1;
    public Rgba BackgroundColor { get; set; } = new(0.2f, 0.25f, 0.3f, 1f);
    /// <summary>Cameras draw in ascending order of depth.</summary>
    public float Depth { get; set; }
    public bool ClearsBackground { get; set; } = true;

    /// <summary>The enabled camera tagged "MainCamera", first in scene order.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in GameHost.Current.AllComponents)
                if (c is Camera cam && cam.LiveEnabled && !cam.IsDestroyed && cam.SceneObject.Tag == "MainCamera")
                    return cam;
            return null;
        }
    }

    public float PixelWidth => Viewport.Width * GameHost.Current.Screen.Width;
    public float PixelHeight => Viewport.Height * GameHost.Current.Screen.Height;
    public float Aspect => PixelHeight <= 0 ? 1 : PixelWidth / PixelHeight;

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>World-to-camera matrix (camera space: +X right, +Y up, +Z forward).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    private float TanHalf => MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var s = GameHost.Current.Screen;
        return new Vector3((screen.X / s.Width - Viewport.X) / Viewport.Width,
            (screen.Y / s.Height - Viewport.Y) / Viewport.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var s = GameHost.Current.Screen;
        return new Vector3((viewport.X * Viewport.Width + Viewport.X) * s.Width,
            (viewport.Y * Viewport.Height + Viewport.Y) * s.Height, viewport.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var t = TanHalf;
        var local = new Vector3((viewport.X * 2 - 1) * viewport.Z * t * Aspect, (viewport.Y * 2 - 1) * viewport.Z * t, viewport.Z);
        return Node.Position + Vector3.Transform(local, Node.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCamera);
        var t = TanHalf;
        if (MathF.Abs(p.Z) < 1e-6f) return new Vector3(0.5f, 0.5f, p.Z);
        return new Vector3(p.X / (p.Z * t * Aspect) * 0.5f + 0.5f, p.Y / (p.Z * t) * 0.5f + 0.5f, p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var origin = ScreenToWorldPoint(new Vector3(screen, NearPlane));
        return new Ray(origin, Vector3.Normalize(far - Node.Position));
    }

    /// <summary>Projection for drawing: camera space to clip space (OpenGL depth range).</summary>
    public Matrix4x4 Projection
    {
        get
        {
            var t = TanHalf;
            float n = NearPlane, f = FarPlane;
            // Row-vector form; clip.w = z (camera looks along +Z).
            return new Matrix4x4(
                1 / (t * Aspect), 0, 0, 0,
                0, 1 / t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2 * f * n / (f - n), 0);
        }
    }
}

/// <summary>A ray with an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
