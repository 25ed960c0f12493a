/*
 * Kills and revives a human figure through HumanModel.IsKilled and checks the colour of each mesh
 * renderer after both changes. The colour moves over a number of frames, so the test steps the
 * world before it reads the result.
 */
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public class HumanModelFigureTests
{
    [Fact]
    public void A_killed_figure_greys_in_every_part_and_comes_back_in_its_own_colours()
    {
        var world = new TestWorld();
        var figure = world.Instantiate("human");
        var model = figure.AddComponent<HumanModel>();
        var renderers = figure.GetComponentsInChildren<MeshRenderer>();
        // ToArray reads the colours now. A lazy Select would read them again at the final
        // comparison and always match.
        var before = renderers.Select(r => r.Material.Color).ToArray();
        world.Frame();

        model.IsKilled = true;
        world.Frame(31);
        foreach (var r in renderers)
            Assert.True(MathF.Abs(r.Material.Color.R - 0.5f) < 0.02f && MathF.Abs(r.Material.Color.B - 0.5f) < 0.02f, r.Name + " " + r.Material.Color);

        model.IsKilled = false;
        world.Frame(31);
        Assert.Equal(before, renderers.Select(r => r.Material.Color).ToArray());
    }
}
