/*
 * Instantiates the player, rescuee and katana-pickup prefabs in a bare TestWorld and checks the
 * layers, colliders, hierarchy and fields set on them. TestWorld.Get reads a component's field by
 * name, so the strings must match the field names as they are spelled.
 */
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>The character prefabs as the levels get them.</summary>
public class CharacterPrefabTests
{
    [Fact]
    public void The_player_carries_its_blades_in_the_hands_and_its_masks_on_the_face()
    {
        var root = new TestWorld().Instantiate("player");
        var player = root.GetComponent<PlayerHuman>()!;
        Assert.Equal("Player", root.Tag);
        Assert.NotEqual(Layers.Ground, root.Layer);
        Assert.NotEqual(Layers.PlayerGround, root.Layer);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, root.GetComponent<Rigidbody>()!.Constraints);
        var capsule = root.GetComponent<CapsuleCollider>()!;
        Assert.Equal(0, capsule.Friction);
        // A centre at half the height puts the bottom of the capsule at the height of the object's
        // own origin.
        Assert.Equal(capsule.Height / 2, capsule.Center.Y);

        var figure = player.Model.GetComponent<HumanFigure>()!;
        Assert.Same(figure.Neck, player.Model.Neck);
        foreach (var (name, hand) in new[] { ("katanaL", figure.Joint(HumanJoint.HandL)), ("katanaR", figure.Joint(HumanJoint.HandR)) })
        {
            var blade = TestWorld.Get<Collider>(player, name);
            Assert.Equal(Layers.Blade, blade.SceneObject.Layer);
            Assert.True(blade.IsTrigger);
            // Two levels up: the blade hangs on a holder and the holder on the hand joint. The
            // holder is what must be switched off at the start.
            Assert.Same(hand, blade.Transform.Parent!.Parent);
            Assert.False(blade.Transform.Parent.SceneObject.ActiveSelf);
        }
        Assert.Same(root.Transform, player.CameraOrigin.Parent);
        Assert.True(player.CameraPosition.IsChildOf(player.CameraOrigin));

        var masks = TestWorld.Get<List<MaskObject>>(player, "masks");
        Assert.Contains(masks, m => m.Id == 0);
        Assert.All(masks, m => Assert.True(m.Transform.IsChildOf(figure.MaskMount!)));
        // SelectedMask is static and outlives this world, so it goes back to 0 at the end.
        // UpdateMask reads it and shows only the mask with that Id.
        SaveDataManager.SelectedMask = 2;
        player.UpdateMask();
        Assert.All(masks, m => Assert.Equal(m.Id == 2, m.SceneObject.ActiveSelf));
        SaveDataManager.SelectedMask = 0;
    }

    [Fact]
    public void The_rescuee_and_the_katana_pick_up_are_wired()
    {
        var world = new TestWorld();
        var rescuee = world.Instantiate<RescueeHuman>("rescuee");
        Assert.NotNull(TestWorld.Get<AnimationController>(rescuee, "animator"));
        Assert.NotNull(TestWorld.Get<Transform>(rescuee, "helpBallon").SceneObject.GetComponent<HelpBalloon>());
        Assert.NotNull(rescuee.CameraPosition);

        var item = world.Instantiate("katana-pickup");
        Assert.Equal(Layers.Pickup, item.Layer);
        // A trigger reports contact without blocking whoever runs into it.
        Assert.True(item.GetComponent<Collider>()!.IsTrigger);
        Assert.NotNull(item.GetComponent<KatanaItem>());
    }
}
