using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>
/// The look of a button that offers a rewarded video: its video marks and caption are shown only while a video
/// can be shown now, so the button never promises one that cannot come. What the click does is the UI manager's.
/// </summary>
public sealed class UIRewardedVideoButton : Behaviour
{
    // Elements that speak of the video (the camera icon, the coins it pays), shown only with a video.
    [SceneData] private SceneObject[] videoMarks = Array.Empty<SceneObject>();
    [SceneData] private TextLabel? label;
    [SceneData] private string videoText = "";
    [SceneData] private string noVideoText = "";
    // Where the caption sits across without a video (the marks beside it gone); NaN leaves it in place.
    [SceneData] private float noVideoLabelX = float.NaN;
    // Without a video the face takes this material (greyscale where the offer itself is gone); none leaves it.
    [SceneData] private Image? face;
    [SceneData] private Material? noVideoMaterial;

    private Material? normalMaterial;
    private float videoLabelX;
    private bool shown, applied;

    /// <summary>Whether the button shows itself as offering a video right now.</summary>
    public bool OffersVideo => applied && shown;

    protected override void Awake()
    {
        normalMaterial = face?.Material;
        videoLabelX = label?.RectTransform?.AnchoredPosition.X ?? 0;
    }

    protected override void OnEnable() => Refresh(force: true);

    protected override void Update() => Refresh(force: false);

    private void Refresh(bool force)
    {
        bool available = Runtime.GetService<ServiceHub>()?.Ads.IsRewardedVideoAvailable() == true;
        if (applied && !force && available == shown) return;
        applied = true;
        shown = available;
        foreach (var mark in videoMarks) mark?.SetActive(available);
        if (label != null)
        {
            label.Text = available ? videoText : noVideoText;
            if (!float.IsNaN(noVideoLabelX) && label.RectTransform is { } r)
                r.AnchoredPosition = r.AnchoredPosition with { X = available ? videoLabelX : noVideoLabelX };
        }
        if (face != null && noVideoMaterial != null) face.Material = available ? normalMaterial : noVideoMaterial;
    }
}
