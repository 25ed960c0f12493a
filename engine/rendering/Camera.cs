using System.Numerics;

namespace Tidechase.Engine;

/// <summary>A perspective camera drawing into a viewport rectangle (fractions of the window, may exceed it).</summary>
public sealed class Camera : Behaviour
{
    [SceneData] private float fieldOfView = 60f;
    [SceneData] private float nearClip = 0.3f;
    [SceneData] private float farClip = 1000f;
    [SceneData] private Rect viewport = new(0, 0, 1, 1);
    [SceneData] private Color clearColor = new(0.55f, 0.8f, 0.95f);
    [SceneData] private int depth;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = value; }
    public float NearClip { get => nearClip; set => nearClip = value; }
    public float FarClip { get => farClip; set => farClip = value; }
    public Rect Viewport { get => viewport; set => viewport = value; }
    public Color ClearColor { get => clearColor; set => clearColor = value; }
    public int Depth { get => depth; set => depth = value; }

    /// <summary>A world point in screen pixels (origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Vector3.Zero;

    /// <summary>The ray from the camera through a screen pixel (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => new(Transform.Position, Transform.Forward);
}
