/*
 * Moves a rival toward the heliport and checks, a frame at a time, that the warning, its banner
 * and the badge's colour follow. Each expectation depends on the state left by the step before, so
 * the order of the three stages matters.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public sealed class RivalWarningTests
{
    [Fact]
    public void WarningShowsWhileALiveRivalIsNearTheHeliportAndTurnsTheHelicopterBadgeRed()
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, -60), heliport: Vector3.Zero);
        level.Floor();
        var rival = level.Instantiate("rival", level.TypeRoot.Transform).GetComponent<CPUHuman>()!;
        // The rival stands 45 m from the heliport but only 15 m from the player, inside the 18 m
        // limit. The warning staying off shows that the distance counts from the heliport.
        rival.Transform.Position = new Vector3(0, 0, -45);
        var banner = new SceneObject(level.Runtime, "Banner");
        var badge = new SceneObject(level.Runtime, "Badge").AddComponent<Image>();
        badge.Color = Color.White;
        var warning = new SceneObject(level.Runtime, "Warning").AddComponent<UIRivalWarning>();
        TestWorld.Set(warning, ("banner", banner), ("helicopterBadge", badge), ("warnDistance", 18f));

        level.Frame();
        Assert.False(warning.IsShown);
        Assert.False(banner.ActiveSelf);
        Assert.Equal(Color.White, badge.Color);

        rival.Transform.Position = new Vector3(5, 0, -12); // 13 m off across the ground
        level.Frame();
        Assert.True(warning.IsShown);
        Assert.True(banner.ActiveSelf);
        Assert.NotEqual(Color.White, badge.Color);

        rival.IsKilled = true; // a knocked-out rival races nobody
        level.Frame();
        Assert.False(warning.IsShown);
        Assert.Equal(Color.White, badge.Color);
    }
}
