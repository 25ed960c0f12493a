using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// A screen overlay of UI elements, laid out in units of a 1080 × 1920 reference canvas scaled to the picture.
/// The scale is min(width / 1080, height / 1920): a 9:16 picture shows exactly the reference canvas, a wider one
/// gains canvas width, a taller one canvas height, and the reference area always fits.
/// The canvas drives its own rectangle and transform: its transform maps canvas units into the "canvas world"
/// (by default one unit per pixel with the origin at the picture's lower-left corner), so world positions of UI
/// elements are screen positions.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    [SceneData] private int sortOrder;
    /// <summary>Where the canvas world's origin lies, as fractions of the picture (0, 0 = lower-left corner).</summary>
    [SceneData] private Vector2 worldOrigin;
    /// <summary>How many world units the picture's height spans; 0 means one world unit per pixel.</summary>
    [SceneData] private float worldHeight;
    /// <summary>While active, the canvas takes every press and the keyboard's focus from the canvases below it.</summary>
    [SceneData] private bool modal;

    private Vector3 placedPosition = new(float.NaN);
    private float placedScale = float.NaN;

    /// <summary>Canvases draw in ascending sort order; a higher one lies in front and is hit first.</summary>
    public int SortOrder { get => sortOrder; set => sortOrder = value; }
    /// <summary>A full-screen card over the game (an ad, a dialog): nothing below it is pressed, clicked or focused while it is up.</summary>
    public bool Modal { get => modal; set => modal = value; }
    public Vector2 WorldOrigin { get => worldOrigin; set { worldOrigin = value; PlaceTransform(); } }
    public float WorldHeight { get => worldHeight; set { worldHeight = value; PlaceTransform(); } }

    /// <summary>Size of the picture in pixels.</summary>
    public Vector2 PixelSize => new(Screen.Width, Screen.Height);

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height);

    /// <summary>Size of the canvas in canvas units (1080 × 1920 for a 9:16 picture).</summary>
    public Vector2 Size => PixelSize / ScaleFactor;

    public static float ScaleFor(int width, int height) =>
        MathF.Min(Math.Max(1, width) / ReferenceResolution.X, Math.Max(1, height) / ReferenceResolution.Y);

    /// <summary>The canvas's own rectangle (driven: always the whole picture).</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The canvas rectangle in its own units: centred on the canvas pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-s.X / 2, -s.Y / 2, s.X, s.Y);
        }
    }

    /// <summary>True when no canvas lies above this one; nested canvases are laid out as plain elements of their root.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Maps the canvas's own units (origin at its centre) to picture pixels (origin bottom-left).</summary>
    public Matrix3x2 CanvasToScreenMatrix
    {
        get
        {
            float s = ScaleFactor;
            return Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f);
        }
    }

    /// <summary>World units per pixel of the canvas world.</summary>
    public float WorldUnitsPerPixel => worldHeight > 0 ? worldHeight / Screen.Height : 1f;

    /// <summary>A pixel position as a point of the canvas world (z = 0).</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var p = (screen - worldOrigin * PixelSize) * WorldUnitsPerPixel;
        return new Vector3(p.X, p.Y, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world) => new Vector2(world.X, world.Y) / WorldUnitsPerPixel + worldOrigin * PixelSize;

    protected internal override void Awake()
    {
        _ = RectTransform;
        PlaceTransform();
    }

    protected internal override void OnEnable() => Runtime.Ui.Register(this);
    protected internal override void OnDisable() => Runtime.Ui.Unregister(this);

    /// <summary>Gives the canvas's transform the pose that makes its children's world positions canvas-world points.</summary>
    internal void PlaceTransform()
    {
        if (SceneObject == null || !IsRootCanvas) return;
        float k = WorldUnitsPerPixel;
        var centre = ScreenToWorldPoint(PixelSize / 2);
        float scale = ScaleFactor * k;
        if (centre == placedPosition && scale == placedScale && Transform.Position == centre) return;
        placedPosition = centre;
        placedScale = scale;
        Transform.Rotation = Quaternion.Identity;
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(Div(scale, parentScale.X), Div(scale, parentScale.Y), Div(1, parentScale.Z));
        Transform.Position = centre;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
}
