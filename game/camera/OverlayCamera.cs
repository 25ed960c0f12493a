using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The second camera of a level, holding the prize dance human: it draws into a centred column of the full screen
/// height, 9/16 of that height wide, so its picture keeps portrait proportions on any screen.
/// </summary>
public sealed class OverlayCamera : Singleton<OverlayCamera>
{
    private const float ReferenceAspect = 0.5625f;

    [SceneData] private PrizeDanceHuman? danceHuman;
    [SceneData] private ParticleEffect? danceHumanParticle;
    private Camera? _camera;

    public PrizeDanceHuman DanceHuman => danceHuman!;
    public ParticleEffect DanceHumanParticle => danceHumanParticle!;

    protected override void Start() => _camera = GetComponent<Camera>();

    // Recomputed every frame, so a resized window is followed on the next frame.
    protected override void Update()
    {
        _camera = GetComponent<Camera>();
        if (_camera == null) return;
        _camera.Viewport = ViewportFor(Screen.Width, Screen.Height);
    }

    /// <summary>The column for a screen of w × h pixels, in fractions of the screen; the whole screen for a degenerate one.</summary>
    internal static Rect ViewportFor(int w, int h)
    {
        if (w <= 0 || h <= 0) return new Rect(0, 0, 1, 1);
        float a = 1f / ((float)w / h / ReferenceAspect);
        return new Rect((1f - a) * 0.5f, 0f, a, 1f);
    }
}
