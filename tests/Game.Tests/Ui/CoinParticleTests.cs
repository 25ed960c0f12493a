/*
 * Tests the pool of 50 coin particles that fly from a launch point to the coin counter. Launch
 * switches free particles on, frames carry T from 0 to 1, and a landed particle switches itself
 * off, which makes it free again. An active scene object therefore stands for a coin in flight,
 * and the tests count those. Requests beyond the free particles are dropped, not queued.
 */
using Tidechase.Game;
using System.Numerics;
using Tidechase.Engine;

namespace Game.Tests;

public sealed class CoinParticleTests
{
    private static int InFlight(UICoinParticleController c) => c.Particles.Count(p => p.SceneObject.ActiveSelf);

    [Fact]
    public void PoolIsBuiltOnTheFirstFrameWithEveryParticleFree()
    {
        using var w = new UiWorld();
        Assert.Equal(50, w.Coins.Particles.Count);
        Assert.Equal(0, InFlight(w.Coins));
        Assert.All(w.Coins.Particles, p => Assert.Same(w.Coins.Transform, p.Transform.Parent));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(20, 20)]
    [InlineData(100, 50)]
    public void LaunchFliesAtMostThePool(int amount, int flying)
    {
        using var w = new UiWorld();
        w.Coins.Launch(amount);
        Assert.Equal(flying, InFlight(w.Coins));
    }

    [Fact]
    public void TwoLaunchesShareThePoolAndEveryParticleEndsSwitchedOff()
    {
        using var w = new UiWorld();
        w.Coins.Launch(30);
        var first = w.Coins.Particles.Where(p => p.SceneObject.ActiveSelf).ToList();
        // Moves the first thirty along, so their T is above zero and a restart by the second
        // launch would show.
        w.Frame();
        // Only 20 particles are free, so 10 of these 30 never fly and the total stops at 50.
        w.Coins.Launch(30);
        Assert.Equal(50, InFlight(w.Coins));
        Assert.Equal(30, first.Count(p => p.SceneObject.ActiveSelf));
        Assert.All(first, p => Assert.True(p.T > 0f, "the first launch flies on, not restarted"));

        w.Coins.Launch(5); // all in flight: nothing is queued
        Assert.Equal(50, InFlight(w.Coins));

        // Longer than a flight, which takes about a second. Landed particles keep T at 1 while
        // they are off.
        w.Seconds(1.2f);
        Assert.Equal(0, InFlight(w.Coins));
        Assert.All(w.Coins.Particles, p => Assert.Equal(1f, p.T));
    }

    [Fact]
    public void CoinsStartAtTheLaunchPointBendNearTheMiddleAndLandOnAMovingTarget()
    {
        using var w = new UiWorld();
        var target = w.Coins.Target;
        var start = new Vector3(1.5f, -2f, 7f);
        w.Coins.Launch(10, start);
        var flying = w.Coins.Particles.Where(p => p.SceneObject.ActiveSelf).ToList();
        Assert.All(flying, p =>
        {
            Assert.True(Vector2.Distance(new Vector2(1.5f, -2f), Xy(p.Transform.Position)) < 1e-4f);
            Assert.True(p.MidTarget.Length() <= 2f, "the bend point lies in the disc round the plane's origin");
        });

        int frames = 0;
        while (flying.Any(p => p.SceneObject.ActiveSelf) && frames++ < 100)
        {
            // Over some sixty frames the target drifts by about (-180, -120). A flight aimed at
            // the place where the target stood at launch would miss, so particles must read its
            // position as they go.
            target.AnchoredPosition += new Vector2(-3, -2); // the counter moves during the flight
            w.Frame();
        }
        // About one second at sixty frames a second. The limit of 100 in the loop ends the test if
        // a particle never lands.
        Assert.InRange(frames, 55, 65);
        var landed = Xy(target.Transform.Position);
        foreach (var p in flying)
            Assert.True(Vector2.Distance(landed, Xy(p.Transform.Position)) < 1e-3f, $"landed at {Xy(p.Transform.Position)}, target {landed}");
    }

    [Fact]
    public void LaunchWithoutAPointStartsAtTheController()
    {
        using var w = new UiWorld();
        w.Coins.Launch(1);
        var p = w.Coins.Particles.Single(x => x.SceneObject.ActiveSelf);
        Assert.True(Vector2.Distance(Xy(w.Coins.Transform.Position), Xy(p.Transform.Position)) < 1e-4f);
    }

    /// <summary>
    /// Drops the depth: start and landing are compared in the plane, so the 7 in the launch point
    /// above goes unchecked.
    /// </summary>
    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
