/*
 * Checks how a route turns its waypoints from scene JSON into world points, and how a broken one
 * is reported. Route wraps the given waypoints in a small scene with three fixed pieces and loads
 * it as text, so both tests go through the real scene loader.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>The autopilot's waypoints: points of the route's frame, or named points of the pieces a designer placed.</summary>
public sealed class AutopilotRouteTests
{
    private static readonly PrefabLibrary Library = new(SceneFileSource.FindFolder(null), GameAssembly.Catalog);

    /// <summary>
    /// The trailing comma is needed, because the route object follows these pieces in the same
    /// array.
    /// </summary>
    private const string Pieces = """
        {"name": "Roof", "position": [0, 2, 10], "components": {"Building": {"footprint": [10, 20]}}},
        {"name": "Walkway", "position": [30, 1, 0], "rotation": [0, 90, 0], "components": {"Bridge": {"length": 8}}},
        {"name": "Arcade", "position": [0, 2, 10], "components": {"Gallery": {"size": [16, 5, 6], "passage": [4, 3]}}},
        """;

    private static AutopilotRoute Route(string waypoints)
    {
        var rt = new Runtime(1);
        // Three dollar signs make only triple braces insert a value, so the JSON's own braces stay
        // as text. The spaces after the waypoints keep the closing braces apart from the inserted
        // value. The path names no file to read; it is there for error messages.
        SceneLoader.LoadText(rt, $$$"""
            { "objects": [ {{{Pieces}}}
              {"name": "Route", "position": [10, 0, 0], "components": {"AutopilotRoute": {"waypoints": {{{waypoints}}} } } } ] }
            """, "scenes/route.scene.json", Library);
        return rt.FindObjectOfType<AutopilotRoute>()!;
    }

    [Fact]
    public void A_waypoint_is_a_point_of_the_routes_frame_or_a_named_point_of_a_piece_moved_in_the_pieces_frame()
    {
        var route = Route("""
            [[1, 2, 3],
             {"piece": "Roof"}, {"piece": "Roof", "point": "start"}, {"piece": "Roof", "point": "end", "offset": [0, 0, -1]},
             {"piece": "Roof", "point": "left"}, {"piece": "Roof", "point": "right"},
             {"piece": "Walkway", "point": "end", "offset": [0, 0, -1]}, {"piece": "Walkway", "point": "start"},
             {"piece": "Arcade", "point": "end"}]
            """);
        // The route stands at x = 10, so [1, 2, 3] becomes (11, 2, 3). The roof is 20 long around
        // z = 10, so it starts at 0 and ends at 20, and the offset of -1 gives 19.
        Vector3[] expected =
        [
            new(11, 2, 3),
            new(0, 2, 10), new(0, 2, 0), new(0, 2, 19),
            new(-5, 2, 10), new(5, 2, 10),
            // Turned a quarter to the right, the walkway's z runs along the world's x.
            new(33, 1, 0), new(26, 1, 0),
            // A gallery's ends are those of its passage, not of the roof it stands on.
            new(0, 2, 13),
        ];
        // Checked first, so a missing or extra waypoint shows up as a wrong count before the
        // points are compared.
        Assert.Equal(expected.Length, route.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], route.WorldPoint(i)) < 1e-4f, $"waypoint {i}: {route.WorldPoint(i)}, expected {expected[i]}");
    }

    /// <summary>
    /// Indexes in the field path count from 0 and point at the broken entry: in the row with two
    /// waypoints the first is valid, so the path says [1].
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // waypoints, field, what the message says
        { """[{"piece": "Roof", "point": "top"}]""", "AutopilotRoute.waypoints[0].point", "expected one of" },
        { """[{"piece": "Route"}]""", "AutopilotRoute.waypoints[0].piece", "has no LevelPiece" },
        { """[{"piece": "Nowhere"}]""", "AutopilotRoute.waypoints[0].piece", "no object at \"Nowhere\"" },
        { """[[0, 0, 1], [1, 2]]""", "AutopilotRoute.waypoints[1]", "expected an array of 3 numbers" },
        { """[{"pice": "Roof"}]""", "AutopilotRoute.waypoints[0].pice", "no field \"pice\"" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_broken_waypoint_names_the_file_the_route_and_the_field(string waypoints, string field, string detail)
    {
        // The error must come from loading the scene, before anyone asks the route for a point.
        var ex = Assert.Throws<SceneLoadException>(() => Route(waypoints));
        Assert.Equal(("scenes/route.scene.json", "Route", field), (ex.File, ex.ObjectPath, ex.Field));
        Assert.Contains(detail, ex.Detail);
    }
}
