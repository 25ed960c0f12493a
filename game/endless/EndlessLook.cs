namespace Tidechase.Game;

/// <summary>
/// One setting's look for generated levels, taken from its hand-made scene: the light and sky, the palette of the
/// buildings, what lies on the sea floor and the scenery along the lane. Names are materials of scenes/materials.json.
/// </summary>
public sealed record EndlessLook(
    string Name,
    float[] LightRotation, float Intensity, string? LightColor, string? Ambient, string? FogColor, float FogStart, float FogEnd,
    string? ClearColor,
    string[] Walls, string[] Roofs, string[] Rims, string? Window, string[] Details, float StoreyHeight,
    string Bed, string Prop, string? PropColor, float PropY)
{
    /// <summary>The looks a generated level takes one of, in a fixed order (a seed picks by index).</summary>
    public static readonly EndlessLook[] All =
    {
        new("harbour", new[] { 50f, -35, 0 }, 0.65f, null, "#8A93A6", "#BFE0F5", 70, 230, "#8CCDF2",
            new[] { "wall", "wall pink", "wall yellow", "wall teal" }, new[] { "sand", "concrete", "concrete dark" },
            new[] { "roof", "roof blue", "wall" }, null, new[] { "Vents", "Skylight", "AirCon", "Tank", "Solar", "Garden", "Antenna" }, 3f,
            "sand", "Boat", null, -5),
        new("canal", new[] { 55f, 25, 0 }, 0.6f, "#FFE9D0", "#8E8A96", "#D9D2C4", 60, 200, "#C9D6DE",
            new[] { "brick", "brick dark", "brick orange", "facade cream", "facade green", "wall peach" }, new[] { "terracotta", "tile", "concrete" },
            new[] { "facade cream", "brick dark" }, null, new[] { "Vents", "Antenna", "AirCon", "Garden", "Skylight", "Tank", "Solar" }, 3f,
            "rock", "Boat", "facade green", -5),
        new("downtown", new[] { 40f, -50, 0 }, 0.7f, "#FFD6A8", "#7A7FA8", "#B9B4D9", 60, 240, "#8E9BDA",
            new[] { "glass blue", "steel", "concrete", "wall sky", "slate", "glass teal", "wall lilac" }, new[] { "concrete", "concrete dark" },
            new[] { "steel", "concrete", "slate", "wall sky" }, "glass teal", new[] { "AirCon", "Vents", "Antenna", "Solar", "Tank", "Skylight", "Sign" }, 3f,
            "asphalt", "Buoy", null, -5),
        new("construction", new[] { 60f, 40, 0 }, 0.7f, "#FFE6B8", "#98907E", "#E6D6B0", 60, 220, "#E3D3A4",
            new[] { "concrete", "concrete dark", "wall peach", "dusk sand" }, new[] { "concrete" },
            new[] { "safety yellow", "steel", "safety orange" }, "slate", new[] { "Vents", "AirCon", "Tank" }, 3.2f,
            "dusk sand", "Barrel", null, -5),
        new("resort", new[] { 45f, 30, 0 }, 0.75f, "#FFF6E0", "#90A8B8", "#BDEFF7", 70, 240, "#66D2F2",
            new[] { "wall peach", "wall sky", "wall", "wall yellow", "wall mint", "wall lilac" }, new[] { "concrete", "sand" },
            new[] { "shirt white", "roof", "roof blue", "wall teal" }, "glass teal", new[] { "Pool", "Garden", "Skylight", "Solar" }, 3f,
            "sand", "Buoy", null, -5),
        new("marina", new[] { 50f, -30, 0 }, 0.65f, null, null, null, 70, 240, null,
            new[] { "wall", "wall sky", "wall mint", "shirt white" }, new[] { "concrete", "sand" },
            new[] { "roof blue", "wall teal", "shirt white" }, "glass teal", new[] { "Solar", "Vents", "Antenna", "Garden" }, 3f,
            "sand", "Boat", "shirt white", -5),
        new("dockyard", new[] { 25f, -60, 0 }, 0.72f, "#FFC48C", "#8C7A8A", "#F2B48A", 60, 230, "#F4A76B",
            new[] { "steel", "dock grey" }, new[] { "concrete dark" },
            new[] { "dock red", "safety yellow" }, "slate", new[] { "Vents", "AirCon" }, 3.5f,
            "rock", "Buoy", null, -5),
    };
}
