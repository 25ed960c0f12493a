/*
 * Exercises the two-step review flow: RequestReviewFlow yields a token in ReviewInfo, and
 * LaunchReviewFlow spends that token to show the rating card. Both return an operation whose
 * IsDone and Error are settled by a later pump, so a test pumps between the steps even with a zero
 * delay. The card closes through Dismiss or by its own timeout, and the launch then completes. The
 * last test runs the same steps from a Behaviour sequence on the frame loop.
 */
using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Game.Tests;

public sealed class ReviewServiceTests
{
    [Fact]
    public void ARequestSucceedsAfterItsDelayWithAToken()
    {
        using var bed = new TestWorld(services: new ServiceOptions { ReviewRequestDelay = 0.25f });
        var request = bed.Hub.Review.RequestReviewFlow();
        Assert.False(request.IsDone);
        // The delay of 0.25 s lies between the two checks, at 0.2 s and 0.3 s of pumped time.
        bed.PumpServices(0.2f);
        Assert.False(request.IsDone);
        bed.PumpServices(0.1f);
        Assert.True(request.IsDone);
        Assert.Equal(ReviewErrorCode.None, request.Error);
        Assert.NotNull(request.ReviewInfo);
    }

    [Theory]
    [InlineData(ReviewErrorCode.ServiceUnavailable)]
    [InlineData(ReviewErrorCode.InvalidRequest)]
    public void ARequestCanBeMadeToFail(ReviewErrorCode error)
    {
        using var bed = new TestWorld(services: new ServiceOptions { ReviewRequestResult = error });
        var request = bed.Hub.Review.RequestReviewFlow();
        bed.PumpServices(1f);
        Assert.True(request.IsDone);
        Assert.Equal(error, request.Error);
        // A failed request carries no token, so callers have to look at Error before they launch.
        Assert.Null(request.ReviewInfo);
        Assert.Equal(error.ToString(), bed.EventLines("review", "review_flow_requested").Single().GetProperty("error").GetString());
    }

    [Fact]
    public void ALaunchShowsTheRatingCardUntilDismissed()
    {
        using var bed = new TestWorld(services: new ServiceOptions { ReviewRequestDelay = 0 });
        var review = bed.Hub.Review;
        var request = review.RequestReviewFlow();
        // Needed although the delay is zero: the request completes inside a pump, and the launch
        // below uses its token.
        bed.Hub.Pump(0);
        var launch = review.LaunchReviewFlow(request.ReviewInfo!);
        Assert.False(review.IsRatingCardShown);
        bed.Hub.Pump(0.016f);
        Assert.True(review.IsRatingCardShown);
        // A second of pumping shows that the launch stays open while the card is up.
        bed.PumpServices(1f);
        Assert.False(launch.IsDone);

        // Dismiss takes the card down at once, but the launch completes on the next pump, so code
        // waiting on it hears of the close one step later.
        review.Dismiss();
        Assert.False(review.IsRatingCardShown);
        Assert.False(launch.IsDone);
        bed.Hub.Pump(0.016f);
        Assert.True(launch.IsDone);
        Assert.Equal(ReviewErrorCode.None, launch.Error);
        Assert.Equal("dismissed", bed.EventLines("review", "rating_card_closed").Single().GetProperty("how").GetString());
    }

    [Fact]
    public void TheRatingCardClosesByItself()
    {
        using var bed = new TestWorld(services: new ServiceOptions { ReviewRequestDelay = 0, RatingCardSeconds = 3f });
        var review = bed.Hub.Review;
        var request = review.RequestReviewFlow();
        bed.Hub.Pump(0);
        var launch = review.LaunchReviewFlow(request.ReviewInfo!);
        // At 2.9 s the 3 s card is still up; the next 0.2 s takes it past its limit, which closes
        // the card and completes the launch.
        bed.PumpServices(2.9f);
        Assert.True(review.IsRatingCardShown);
        bed.PumpServices(0.2f);
        Assert.False(review.IsRatingCardShown);
        Assert.True(launch.IsDone);
        review.Dismiss(); // too late: nothing happens
        // One closing record in the log shows that the late Dismiss did not count as a second
        // close.
        Assert.Single(bed.EventLines("review", "rating_card_closed"));
    }

    [Fact]
    public void ATokenLaunchesOnce()
    {
        using var bed = new TestWorld(services: new ServiceOptions { ReviewRequestDelay = 0 });
        var review = bed.Hub.Review;
        var request = review.RequestReviewFlow();
        bed.Hub.Pump(0);
        review.LaunchReviewFlow(request.ReviewInfo!);
        // The first launch has used up the token, so the same object is now refused. The refusal
        // too is read after a pump.
        var again = review.LaunchReviewFlow(request.ReviewInfo!);
        bed.Hub.Pump(0);
        Assert.True(again.IsDone);
        Assert.Equal(ReviewErrorCode.InvalidRequest, again.Error);

        // A null token ends in InvalidRequest like a spent one, rather than in an exception.
        var fromElsewhere = review.LaunchReviewFlow(null!);
        bed.Hub.Pump(0);
        Assert.Equal(ReviewErrorCode.InvalidRequest, fromElsewhere.Error);
    }

    [Fact]
    public void TheGameCanWaitForTheStepsInASequence()
    {
        // Request, one frame, launch, wait: what the game's review sequence does, on the real frame loop.
        using var world = new TestWorld(services: new ServiceOptions { ReviewRequestDelay = 0.1f, RatingCardSeconds = 0.5f });
        var driver = new SceneObject(world.Runtime, "Review Driver").AddComponent<ReviewDriver>();
        // The request and the card take about 0.6 s together, some 36 frames at sixty a second, so
        // 120 leaves room while still ending a sequence that hangs.
        world.FramesUntil(() => driver.Finished, 120);
        Assert.True(driver.Finished);
        Assert.True(driver.SawCard);
        Assert.Equal(ReviewErrorCode.None, driver.LaunchError);
    }

    /// <summary>
    /// Plays the part of the game: Start launches the sequence, and the test reads the public
    /// fields once Finished is set, which happens last.
    /// </summary>
    private sealed class ReviewDriver : Behaviour
    {
        public bool Finished, SawCard;
        /// <summary>
        /// Starts as an error, so the test's check for None passes only if the sequence got as far
        /// as copying the launch result.
        /// </summary>
        public ReviewErrorCode LaunchError = ReviewErrorCode.InvalidRequest;

        protected override void Start() => StartSequence(Run());

        private System.Collections.IEnumerator Run()
        {
            var review = Runtime.GetService<ServiceHub>()!.Review;
            var request = review.RequestReviewFlow();
            // Holds the sequence until the request is done; ReviewInfo is read after this point.
            yield return request;
            yield return null;
            var launch = review.LaunchReviewFlow(request.ReviewInfo!);
            // Polls frame by frame instead of yielding the launch, so that the card can be
            // observed while it is up. SawCard uses |= because the card is gone again by the time
            // the launch is done.
            while (!launch.IsDone)
            {
                SawCard |= review.IsRatingCardShown;
                yield return null;
            }
            LaunchError = launch.Error;
            Finished = true;
        }
    }
}
