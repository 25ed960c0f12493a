using System.Collections;
using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>
/// The two steps of the in-app review: request a flow (which hands back a token), then launch it. Both are
/// sequences the win sequence runs and waits for; every failure ends them silently.
/// </summary>
public static class ReviewClient
{
    // The review service of the running app; each runtime brings its own.
    private static ReviewService? Client => Runtime.Current?.GetService<ServiceHub>()?.Review;

    public static IEnumerator RequestReviewInfo()
    {
        var client = Client;
        if (client == null) yield break;
        var request = client.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.None || request.ReviewInfo == null) yield break;
        var info = request.ReviewInfo;
        // The service wants a frame between handing out the token and launching the flow.
        yield return null;
        yield return Review(info);
    }

    public static IEnumerator Review(ReviewInfo info)
    {
        var client = Client;
        if (client == null) yield break;
        // The outcome is the service's business: nothing of the launch result is read.
        yield return client.LaunchReviewFlow(info);
    }
}
