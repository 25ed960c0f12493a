using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A store tile's icon drawn from the mask's own model: the model, on the store's stage, is kept where the icon
/// camera shows it inside the tile's icon slot, sized to fill it and swaying gently.
/// </summary>
public sealed class UIStoreItemIcon : Behaviour
{
    [SceneData] private RectTransform? slot;
    [SceneData] private Camera? iconCamera;
    /// <summary>Share of the slot's height that the model's largest side takes.</summary>
    [SceneData, Range(0.05, 1)] private float fill = 0.85f;
    /// <summary>How far in front of the icon camera the model stands.</summary>
    [SceneData, Range(0.5, 100)] private float distance = 12f;
    /// <summary>Degrees the model leans its top toward the camera, so that hats show their crowns.</summary>
    [SceneData, Range(-90, 90)] private float tilt = 18f;
    [SceneData, Range(0, 180)] private float swayDegrees = 28f;
    [SceneData, Range(0, 20)] private float swaySpeed = 1.3f;

    private Vector3 centre;
    private float size;
    private bool measured;
    private float phase;

    protected override void Start() => phase = Transform.GetSiblingIndex() * 0.9f;

    protected override void LateUpdate()
    {
        if (slot == null || iconCamera == null || !iconCamera.IsActiveAndEnabled || !slot.SceneObject.ActiveInHierarchy) return;
        if (!measured) Measure();
        Span<Vector2> c = stackalloc Vector2[4];
        slot.GetScreenCorners(c);
        var mid = (c[0] + c[2]) * 0.5f;
        float slotHeight = MathF.Abs(c[1].Y - c[0].Y);
        float viewHeight = iconCamera.PixelRect.Height;
        if (!(viewHeight > 0) || !(size > 0)) return;

        float worldPerPixel = 2f * distance * PortableMath.Tan(iconCamera.FieldOfView * 0.5f * Mathf.Deg2Rad) / viewHeight;
        float scale = slotHeight * fill * worldPerPixel / size;
        float sway = swayDegrees * PortableMath.Sin(Time.UnscaledTime * swaySpeed + phase);
        var rotation = iconCamera.Transform.Rotation * Mathf.Euler(tilt, 180f + sway, 0f);
        var at = iconCamera.ScreenToWorldPoint(new Vector3(mid, distance));
        Transform.SetPositionAndRotation(at - Vector3.Transform(centre * scale, rotation), rotation);
        Transform.LocalScale = new Vector3(scale);
    }

    // The model's bounds in its own space, from every mesh under it.
    private void Measure()
    {
        measured = true;
        var toLocal = Transform.WorldToLocalMatrix;
        var bounds = new Bounds();
        bool any = false;
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh == null) continue;
            var m = r.Transform.LocalToWorldMatrix * toLocal;
            var b = r.Mesh.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                var p = Vector3.Transform(corner, m);
                if (!any) { bounds = new Bounds(p, Vector3.Zero); any = true; }
                else bounds.Encapsulate(p);
            }
        }
        centre = bounds.Center;
        var s = bounds.Size;
        size = MathF.Max(MathF.Max(s.X, s.Y), s.Z * 0.8f);
    }
}
