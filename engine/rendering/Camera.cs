using System.Numerics;

namespace Tidechase.Engine;

/// <summary>What a camera paints before it draws its scene.</summary>
public enum CameraClear
{
    /// <summary>A sky gradient from the clear colour overhead to a lighter horizon.</summary>
    Sky,
    /// <summary>The clear colour, flat.</summary>
    SolidColor,
    /// <summary>Keeps the picture below (an overlay camera); only depth is cleared.</summary>
    DepthOnly,
}

/// <summary>
/// A perspective camera drawing into a viewport rectangle (fractions of the window, may exceed it). It looks
/// along its object's +z with +x on its right and +y up. Screen positions are pixels with the origin at the bottom
/// left of the window.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The sort order from which canvases lie over the cameras that draw over the UI.</summary>
    public const int OverUiSortOrder = 100;

    [SceneData] private float fieldOfView = 60f;
    [SceneData] private float nearClip = 0.3f;
    [SceneData] private float farClip = 1000f;
    [SceneData] private Rect viewport = new(0, 0, 1, 1);
    [SceneData] private Color clearColor = new(0.55f, 0.8f, 0.95f);
    [SceneData] private int depth;
    [SceneData] private CameraClear clear = CameraClear.Sky;
    [SceneData] private int cullingMask = ~0;
    [SceneData] private bool drawOverUi;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = value; }
    public float NearClip { get => nearClip; set => nearClip = value; }
    public float FarClip { get => farClip; set => farClip = value; }
    public Rect Viewport { get => viewport; set => viewport = value; }
    public Color ClearColor { get => clearColor; set => clearColor = value; }
    /// <summary>Drawing order: lower depths draw first, higher ones over them.</summary>
    public int Depth { get => depth; set => depth = value; }
    public CameraClear Clear { get => clear; set => clear = value; }
    /// <summary>Layers drawn by this camera (bit n = layer n).</summary>
    public int CullingMask { get => cullingMask; set => cullingMask = value; }
    /// <summary>
    /// Drawn over the screen's canvases instead of under them: a picture inside the UI (a store's turning model,
    /// a prize on the win screen) that the UI's dimmers and panels must not cover. Canvases sorted at
    /// <see cref="OverUiSortOrder"/> or above (cards, ads) still lie over it.
    /// </summary>
    public bool DrawOverUi { get => drawOverUi; set => drawOverUi = value; }

    internal int RegistrationOrder;

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);
    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);

    // ---------------------------------------------------------------- projection maths

    /// <summary>The viewport in screen pixels (origin bottom-left); may reach past the screen.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = Runtime.Screen;
            return new Rect(viewport.X * s.Width, viewport.Y * s.Height, viewport.Width * s.Width, viewport.Height * s.Height);
        }
    }

    /// <summary>Width over height of the viewport in pixels.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 && r.Width > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>Tangent of half the vertical field of view, kept inside a sane range.</summary>
    internal float TanHalfFov => PortableMath.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * 0.5f * Mathf.Deg2Rad);

    /// <summary>World to camera space (x right, y up, z forward; the camera's scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>A world point in screen pixels (origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float z = local.Z;
        // A point in the camera's plane has no projection; keep it finite (far off to its side).
        float w = MathF.Abs(z) < 1e-6f ? (z < 0 ? -1e-6f : 1e-6f) : z;
        float tan = TanHalfFov;
        var r = PixelRect;
        float nx = local.X / (w * tan * Aspect), ny = local.Y / (w * tan);
        return new Vector3(r.X + (nx + 1f) * 0.5f * r.Width, r.Y + (ny + 1f) * 0.5f * r.Height, z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin bottom-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        float nx = r.Width > 0 ? (screen.X - r.X) / r.Width * 2f - 1f : 0f;
        float ny = r.Height > 0 ? (screen.Y - r.Y) / r.Height * 2f - 1f : 0f;
        float tan = TanHalfFov;
        var local = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var dir = Vector3.Transform(local, Transform.Rotation);
        return new Ray(Transform.Position + dir * nearClip, dir);
    }

    /// <summary>The world point at a screen pixel and a distance z in front of the camera (the inverse of <see cref="WorldToScreenPoint"/>).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        float nx = r.Width > 0 ? (screen.X - r.X) / r.Width * 2f - 1f : 0f;
        float ny = r.Height > 0 ? (screen.Y - r.Y) / r.Height * 2f - 1f : 0f;
        float tan = TanHalfFov;
        var local = new Vector3(nx * tan * Aspect * screen.Z, ny * tan * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Whether a sphere (world centre and radius) may be seen: false only when it lies wholly outside the view.</summary>
    public bool MayBeVisible(Vector3 centre, float radius)
    {
        var l = Vector3.Transform(centre - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        return InFrustum(l, radius, TanHalfFov, Aspect, nearClip, farClip);
    }

    /// <summary>Sphere against the view volume, in camera space.</summary>
    internal static bool InFrustum(Vector3 l, float radius, float tanY, float aspect, float near, float far)
    {
        if (l.Z + radius < near || l.Z - radius > far) return false;
        float tanX = tanY * aspect;
        float kx = 1f / MathF.Sqrt(1f + tanX * tanX), ky = 1f / MathF.Sqrt(1f + tanY * tanY);
        if ((l.X - l.Z * tanX) * kx > radius) return false;
        if ((-l.X - l.Z * tanX) * kx > radius) return false;
        if ((l.Y - l.Z * tanY) * ky > radius) return false;
        if ((-l.Y - l.Z * tanY) * ky > radius) return false;
        return true;
    }
}
