using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>
/// Draws the review service's rating card while the service shows it; its close button dismisses it. Lives for the
/// whole run, like the services.
/// </summary>
public sealed class ReviewRatingCard : Behaviour
{
    [SceneData] private SceneObject? card;

    private ReviewService? Review => Runtime.GetService<ServiceHub>()?.Review;

    protected override void Awake() => Runtime.DontDestroyOnLoad(SceneObject);

    protected override void Start() => card?.SetActive(false);

    protected override void Update()
    {
        bool shown = Review?.IsRatingCardShown == true;
        if (card != null && card.ActiveSelf != shown) card.SetActive(shown);
    }

    public void OnClickClose() => Review?.Dismiss();
}
