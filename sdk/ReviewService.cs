using System.Text.Json;
using Tidechase.Engine;

namespace Tidechase.Sdk;

public enum ReviewErrorCode
{
    None,
    /// <summary>The review service cannot be reached.</summary>
    ServiceUnavailable,
    /// <summary>The request was not valid (for example a review-info token used twice).</summary>
    InvalidRequest,
}

/// <summary>Opaque token from a successful review-flow request, taken back once by the launch.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo(ReviewService owner) => Owner = owner;

    internal ReviewService Owner { get; }
    internal bool Used { get; set; }
}

/// <summary>An asynchronous review step; done on a pump, never inside the call that started it.</summary>
public abstract class ReviewOperation : IAsyncOperation
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }

    private protected void Finish(ReviewErrorCode error)
    {
        Error = error;
        IsDone = true;
    }
}

public sealed class ReviewRequestOperation : ReviewOperation
{
    /// <summary>The token, once done without an error.</summary>
    public ReviewInfo? ReviewInfo { get; private set; }

    internal void Complete(ReviewErrorCode error, ReviewInfo? info)
    {
        ReviewInfo = error == ReviewErrorCode.None ? info : null;
        Finish(error);
    }
}

public sealed class ReviewLaunchOperation : ReviewOperation
{
    internal void Complete(ReviewErrorCode error) => Finish(error);
}

/// <summary>
/// Stand-in of the in-app review service. A launch shows a small rating card (the game draws it while
/// <see cref="IsRatingCardShown"/> is set); the launch completes when the card is dismissed or closes by itself.
/// </summary>
public sealed class ReviewService
{
    private const string Service = "review";
    private readonly MainThreadQueue queue;
    private readonly EventsLog events;
    private readonly ServiceOptions options;
    private readonly List<ReviewLaunchOperation> waitingForCard = new();
    private int card;

    internal ReviewService(MainThreadQueue queue, EventsLog events, ServiceOptions options)
    {
        this.queue = queue;
        this.events = events;
        this.options = options;
    }

    /// <summary>Set while the rating card is up.</summary>
    public bool IsRatingCardShown { get; private set; }

    public ReviewRequestOperation RequestReviewFlow()
    {
        events.Append(Service, "request_review_flow");
        var op = new ReviewRequestOperation();
        var result = options.ReviewRequestResult;
        queue.Post(options.ReviewRequestDelay, () =>
        {
            events.Append(Service, "review_flow_requested", w => w.WriteString("error", result.ToString()));
            op.Complete(result, result == ReviewErrorCode.None ? new ReviewInfo(this) : null);
        });
        return op;
    }

    /// <summary>Shows the rating card on the next pump; the operation completes when the card goes away.</summary>
    public ReviewLaunchOperation LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewLaunchOperation();
        bool valid = info != null && info.Owner == this && !info.Used;
        events.Append(Service, "launch_review_flow", w => w.WriteBoolean("valid", valid));
        if (!valid)
        {
            queue.Post(() => op.Complete(ReviewErrorCode.InvalidRequest));
            return op;
        }
        info!.Used = true;
        queue.Post(() =>
        {
            waitingForCard.Add(op);
            if (IsRatingCardShown) return; // a launch during a launch shares the card
            IsRatingCardShown = true;
            int shown = ++card;
            events.Append(Service, "rating_card_shown");
            queue.Post(options.RatingCardSeconds, () =>
            {
                if (IsRatingCardShown && card == shown) Close("timed_out", later: false);
            });
        });
        return op;
    }

    /// <summary>The player closed the rating card: it goes at once, the launch completes on the next pump.</summary>
    public void Dismiss()
    {
        if (IsRatingCardShown) Close("dismissed", later: true);
    }

    private void Close(string how, bool later)
    {
        IsRatingCardShown = false;
        events.Append(Service, "rating_card_closed", w => w.WriteString("how", how));
        var done = waitingForCard.ToArray();
        waitingForCard.Clear();
        if (later) queue.Post(() => CompleteAll(done));
        else CompleteAll(done);
    }

    private static void CompleteAll(ReviewLaunchOperation[] ops)
    {
        foreach (var op in ops) op.Complete(ReviewErrorCode.None);
    }
}
