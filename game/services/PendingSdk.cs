// Local stand-ins for the service hub and the settings store's calls until those land; removed then.
using Tidechase.Engine;

namespace Tidechase.Sdk
{
    public enum BannerSize { Banner, Large, Rectangle, Smart }
    public enum BannerPosition { Top, Bottom }

    public interface IAdService
    {
        void LoadBanner(BannerSize size, BannerPosition position);
        void LoadInterstitial();
    }

    public sealed class NullAdService : IAdService
    {
        public void LoadBanner(BannerSize size, BannerPosition position) { }
        public void LoadInterstitial() { }
    }

    public enum RemoteConfigError { None, Unavailable }

    /// <summary>
    /// Keeps each notice as a line of text in Lines, in call order, so that a run's reports can be
    /// read back. NotifyLevelStarted(2) leaves "start 2".
    /// </summary>
    public sealed class PublisherService
    {
        public event Action<bool, RemoteConfigError>? Loaded;
        public event Action? Ready;
        public List<string> Lines { get; } = new();
        /// <summary>
        /// Raises neither event. A subscriber such as OrvelSDKController stays not ready, and drops
        /// its reports, until RaiseLoaded or RaiseReady is called.
        /// </summary>
        public void Initialize() { }
        public void RaiseLoaded(bool success, RemoteConfigError error) => Loaded?.Invoke(success, error);
        public void RaiseReady() => Ready?.Invoke();
        public void NotifyLevelStarted(long level) => Lines.Add($"start {level}");
        public void NotifyLevelFailed(long level, Action? onDone) => Lines.Add($"fail {level}");
        public void NotifyLevelCompleted(long level, Action? onDone) => Lines.Add($"complete {level}");
    }

    public enum ProgressionStatus { Start, Fail, Complete }

    public sealed class AnalyticsService
    {
        public List<string> Lines { get; } = new();
        /// <summary>
        /// A null part is written as nothing but its separating space stays: Start with "7" alone
        /// gives "Start 7" followed by two spaces, which matters to an exact text comparison.
        /// </summary>
        public void NewProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null)
            => Lines.Add($"{status} {progression01} {progression02} {progression03}");
    }

    public enum ReviewErrorCode { None, ServiceUnavailable, InvalidRequest }
    public sealed class ReviewInfo { }

    /// <summary>
    /// Whoever holds the operation completes it from outside. Set Error, and ReviewInfo on a
    /// request, no later than IsDone, because ReviewClient reads them as soon as its wait ends.
    /// </summary>
    public abstract class ReviewOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public ReviewErrorCode Error { get; set; }
    }

    public sealed class ReviewRequestOperation : ReviewOperation
    {
        public ReviewInfo? ReviewInfo { get; set; }
    }

    public sealed class ReviewLaunchOperation : ReviewOperation { }

    public sealed class ReviewService
    {
        /// <summary>
        /// The frame number beside each call shows the order of request and launch and the frame
        /// that ReviewClient leaves between them.
        /// </summary>
        public List<(int Frame, string What)> Calls { get; } = new();
        public ReviewRequestOperation? LastRequest;
        public ReviewLaunchOperation? LastLaunch;
        public bool IsRatingCardShown { get; set; }
        public void Dismiss() { }
        /// <summary>
        /// The assignment is also the return value, so LastRequest is the very object the caller
        /// waits on. Needs a current runtime, since the frame count is read from it.
        /// </summary>
        public ReviewRequestOperation RequestReviewFlow() { Calls.Add((Runtime.Current!.Time.FrameCount, "request")); return LastRequest = new(); }
        public ReviewLaunchOperation LaunchReviewFlow(ReviewInfo info) { Calls.Add((Runtime.Current!.Time.FrameCount, "launch")); return LastLaunch = new(); }
    }

    public sealed class ServiceHub
    {
        public PublisherService Publisher { get; } = new();
        public AnalyticsService Analytics { get; } = new();
        public ReviewService Review { get; } = new();
        public IAdService Ads { get; set; } = new NullAdService();
    }

    public sealed class SdkPump : Behaviour { }
}

namespace Tidechase.Engine
{
    public static class PendingSettingsStoreCalls
    {
        /// <summary>
        /// Keyed by the store object itself and held weakly: two stores never share values, and a
        /// store's values go when it is collected. Nothing is written to disk.
        /// </summary>
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SettingsStore, Dictionary<string, object>> values = new();
        private static Dictionary<string, object> Of(SettingsStore s) => values.GetOrCreateValue(s);
        public static bool HasKey(this SettingsStore s, string key) => Of(s).ContainsKey(key);
        /// <summary>
        /// A key holding a string gives defaultValue here, although HasKey still reports it; the
        /// two types share one set of keys.
        /// </summary>
        public static int GetInt(this SettingsStore s, string key, int defaultValue) => Of(s).TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        public static string GetString(this SettingsStore s, string key, string defaultValue) => Of(s).TryGetValue(key, out var v) && v is string t ? t : defaultValue;
        public static void SetInt(this SettingsStore s, string key, int value) => Of(s)[key] = value;
        public static void SetString(this SettingsStore s, string key, string value) => Of(s)[key] = value;
    }
}
