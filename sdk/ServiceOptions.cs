namespace Tidechase.Sdk;

/// <summary>How the publisher's start-up ends.</summary>
public enum PublisherStartMode
{
    /// <summary>Loaded with success, then ready.</summary>
    Succeed,
    /// <summary>Loaded with failure and a remote-configuration error; no ready event.</summary>
    Fail,
    /// <summary>Never reports anything (a service that hangs).</summary>
    Never,
}

/// <summary>Behaviour of the service stand-ins, chosen by the host (and by tests to take every branch).</summary>
public sealed record ServiceOptions
{
    /// <summary>Pumped seconds from the publisher's Initialize to its loaded report.</summary>
    public float PublisherStartDelay { get; init; } = 0.5f;
    public PublisherStartMode PublisherStart { get; init; } = PublisherStartMode.Succeed;

    /// <summary>Pumped seconds until a review-flow request completes.</summary>
    public float ReviewRequestDelay { get; init; } = 0.25f;
    /// <summary>The error code review-flow requests complete with; None for success.</summary>
    public ReviewErrorCode ReviewRequestResult { get; init; } = ReviewErrorCode.None;
    /// <summary>Pumped seconds the rating card stays up when nobody dismisses it.</summary>
    public float RatingCardSeconds { get; init; } = 4f;

    /// <summary>Builds the ad service; none given means <see cref="NullAdService"/>.</summary>
    public Func<ServiceHub, IAdService>? CreateAds { get; init; }
}
