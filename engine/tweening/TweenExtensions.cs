using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Tween helpers in the game's DO naming. Transform tweens run on the transform's runtime and belong to its object,
/// so they stop when the object is destroyed. A material belongs to no runtime: its helpers take the engine, and an
/// optional owner object.
/// </summary>
public static class TweenExtensions
{
    private static TweenEngine EngineOf(Transform t) => t.SceneObject.Runtime.Tweens;

    // ---------------------------------------------------------------- position

    public static Tween DOMove(this Transform t, Vector3 end, float duration) =>
        EngineOf(t).To(() => t.Position, v => t.Position = v, end, duration, t.SceneObject);

    public static Tween DOMoveX(this Transform t, float end, float duration) =>
        EngineOf(t).To(() => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, end, duration, t.SceneObject);

    public static Tween DOLocalMove(this Transform t, Vector3 end, float duration) =>
        EngineOf(t).To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration, t.SceneObject);

    public static Tween DOLocalMoveY(this Transform t, float end, float duration) =>
        EngineOf(t).To(() => t.LocalPosition.Y, y => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, end, duration, t.SceneObject);

    // ---------------------------------------------------------------- rotation (always the shorter way round)

    /// <summary>World rotation to Euler angles in degrees.</summary>
    public static Tween DORotate(this Transform t, Vector3 euler, float duration) =>
        t.DORotateQuaternion(Mathf.Euler(euler), duration);

    public static Tween DORotateQuaternion(this Transform t, Quaternion end, float duration) =>
        EngineOf(t).To(() => t.Rotation, q => t.Rotation = q, end, duration, t.SceneObject);

    /// <summary>Local rotation to Euler angles in degrees.</summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 euler, float duration) =>
        t.DOLocalRotateQuaternion(Mathf.Euler(euler), duration);

    public static Tween DOLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        EngineOf(t).To(() => t.LocalRotation, q => t.LocalRotation = q, end, duration, t.SceneObject);

    // ---------------------------------------------------------------- scale (the local scale: a transform has no settable world scale)

    public static Tween DOScale(this Transform t, Vector3 end, float duration) =>
        EngineOf(t).To(() => t.LocalScale, v => t.LocalScale = v, end, duration, t.SceneObject);

    public static Tween DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    /// <summary>A bump of the scale by punch and back to where it was; vibrato is the number of swings.</summary>
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 1, float elasticity = 1f) =>
        EngineOf(t).Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity, t.SceneObject);

    // ---------------------------------------------------------------- material

    public static Tween DOColor(this Material m, TweenEngine engine, Color end, float duration, SceneObject? owner = null) =>
        engine.To(() => m.Color, c => m.Color = c, end, duration, owner);

    /// <summary>Tweens the colour's alpha alone; the other channels stay as they are at each step.</summary>
    public static Tween DOFade(this Material m, TweenEngine engine, float alpha, float duration, SceneObject? owner = null) =>
        engine.To(() => m.Color.A, a => m.Color = m.Color.WithAlpha(a), alpha, duration, owner);

    /// <summary>Tweens a named float property (such as "_Progress"); an absent one starts from 0.</summary>
    public static Tween DOFloat(this Material m, TweenEngine engine, float end, string property, float duration, SceneObject? owner = null) =>
        engine.To(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration, owner);
}
