using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Scenes.Tests;

/// <summary>
/// The real game headless: the real scene files from the init scene on, the real services with a fresh save
/// folder, started at one entry of the level list and stepped at 60 frames per second; optionally under the
/// autopilot, otherwise with a scripted pointer.
/// </summary>
internal sealed class LevelRun : TestWorld
{
    public Autopilot? Pilot { get; }

    /// <param name="ads">The run's ad service, built from the hub; none means the hub's default (no ads).</param>
    public LevelRun(int listIndex, bool autopilot = false, int seed = 1, int loopCount = 0, Func<ServiceHub, IAdService>? ads = null)
        : base(seed, save: true)
    {
        if (autopilot) Pilot = new Autopilot(Runtime) { LeaveResultButtons = true };
        Boot(new ServiceOptions { ReviewRequestDelay = 0, RatingCardSeconds = 0.5f, CreateAds = ads },
            listEntry: listIndex, loopCount: loopCount != 0 ? loopCount : null, input: Pilot);
        WaitUntil(() => LoadedScene != 0 && Level != null, 10, "the first level loads");
    }

    public LevelManager? Level => Runtime.FindObjectOfType<LevelManager>();
    public LevelManager L => Level!;
    public PlayerHuman Player => L.Player;

    /// <summary>The level UI's button bound to a UI manager handler ("OnClickPlayButton").</summary>
    public Button? ButtonOf(string handler) =>
        Runtime.FindObjectsOfType<Button>(includeInactive: true).FirstOrDefault(b => b.CallsMethod(handler));

    /// <summary>Whether the button bound to that handler is shown and enabled.</summary>
    public bool ButtonShown(string handler) => ButtonOf(handler) is { IsActiveAndEnabled: true };

    /// <summary>Clicks a button as a person would: press and release on it.</summary>
    public void Click(string handler)
    {
        var b = ButtonOf(handler) ?? throw new InvalidOperationException($"no button for {handler}");
        Assert.True(b.IsActiveAndEnabled, $"{handler} is not shown");
        b.Click();
        Frame();
    }
}
