/*
 * Runs the --check-levels command in-process on a private copy of the scenes and reads back its
 * exit code, output and errors. The constructor copies the scenes into a temporary folder and cuts
 * the level list to one entry. A failing case then damages one file with Edit before it calls
 * Check, while the passing case calls Check straight away. xUnit makes a new instance for each
 * case, so damage done in one is never seen by the next, and Dispose removes the folder.
 */
using Tidechase.App;
using Tidechase.Engine;

namespace Scenes.Tests;

/// <summary>tidechase --check-levels on copies of the real scenes, cut down to one entry and broken on purpose.</summary>
public sealed class CheckLevelsTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance a folder of its own, so cases running at the same time can't
    /// overwrite each other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidechase-check-" + Guid.NewGuid().ToString("N"));
    private string scenes => Path.Combine(root, "scenes");

    /// <summary>
    /// The copy must come before Edit, which reads the copied file. The loop point becomes 0
    /// because that is the only index a one-entry list has.
    /// </summary>
    public CheckLevelsTests()
    {
        HeadlessRunTests.CopyScenes(scenes);
        // One entry, harbour's level type 0, keeps each check to a second.
        Edit("init.scene.json", s => ReplaceBetween(s, "\"levelList\": ", ",\n", "[[1, 0]]").Replace("\"loopPoint\": 2", "\"loopPoint\": 0"));
    }

    public void Dispose()
    {
        // An IOException during clean-up is swallowed, so a folder that can't be deleted doesn't
        // fail a test that has passed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private void Edit(string file, Func<string, string> change)
    {
        var path = Path.Combine(scenes, file);
        var before = File.ReadAllText(path);
        var after = change(before);
        // Replace returns the text unchanged when it finds no match. Without this check, a
        // reworded scene file would leave the level unbroken and the test would fail later for a
        // misleading reason.
        Assert.NotEqual(before, after);
        File.WriteAllText(path, after);
    }

    /// <summary>
    /// Keeps both markers and swaps only what lies between them. With start "levelList": and end
    /// comma-newline, commas inside a list written on one line don't end the match. Both markers
    /// must be present, the end after the start.
    /// </summary>
    private static string ReplaceBetween(string s, string start, string end, string with)
    {
        int a = s.IndexOf(start, StringComparison.Ordinal) + start.Length;
        int b = s.IndexOf(end, a, StringComparison.Ordinal);
        return s[..a] + with + s[b..];
    }

    private (int Code, string Out, string Err) Check()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The chart goes to the root, beside the scenes folder and not in it. The last argument
        // points the program at the damaged copy.
        int code = Program.Run(["--check-levels", "--chart", Path.Combine(root, "curve.png")], stdout, stderr, scenes);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_sound_entry_passes_with_one_line_saying_how_it_played()
    {
        var (code, stdout, stderr) = Check();
        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith(" #  scene", lines[0]);
        // The wording and column order are fixed but the measured figures match as digits, so a
        // small change in timing doesn't break the test.
        Assert.Matches(@"^ 0  harbour +0 level +\d+\.\d +\d+\.\d +\d+\.\d drowned +\d+\.\d\d +≥ 9 s +\d+ % +1 +\d+ms  ok", lines[1]);
        Assert.Equal("1 entries checked: all pass.", lines[^1].TrimEnd());
        Assert.True(File.Exists(Path.Combine(root, "curve.png")), "the chart is written");
    }

    [Fact]
    public void A_route_that_ends_off_the_heliport_fails_naming_the_file_and_the_route()
    {
        // Moves the last waypoint from z 200 to z 150, which is where the 50.0 m in the expected
        // message comes from.
        Edit("harbour.scene.json", s => s.Replace("[1, -2, 164], [0, -2, 200]", "[1, -2, 164], [0, -2, 150]"));
        var (code, stdout, stderr) = Check();
        Assert.Equal(Program.RunErrors, code);
        Assert.Contains("FAIL", stdout);
        Assert.Contains("tidechase: entry 0: scenes/harbour.scene.json: Level Type 0/Autopilot Route: the route ends at (0.0, -2.0, 150.0), 50.0 m from the heliport", stderr);
    }

    [Fact]
    public void A_route_the_autopilot_cannot_finish_fails_naming_where_it_stopped()
    {
        // A waypoint out over the sea: the runner goes off the roof and into the water.
        Edit("harbour.scene.json", s => s.Replace("[0, 0, 20], [-2, -0.5, 50]", "[0, 0, 20], [60, -0.5, 30], [-2, -0.5, 50]"));
        // The route's last waypoint is untouched, so the failure has to come from playing the
        // level and not from where the route ends.
        var (code, _, stderr) = Check();
        Assert.Equal(Program.RunErrors, code);
        Assert.Contains("tidechase: entry 0: scenes/harbour.scene.json: Level Type 0/Autopilot Route: the autopilot lost at", stderr);
        Assert.Contains("the player in the water", stderr);
    }

    /// <summary>
    /// Each search text includes the object's name, so the replacement stays with that object and
    /// doesn't touch others using the same prefab or material.
    /// </summary>
    [Theory]
    [InlineData("{\"prefab\": \"helicopter\", \"name\": \"Helicopter Goal\"", "{\"prefab\": \"helipad\", \"name\": \"Helicopter Goal\"", "Helicopter Goal", "helipad")]
    [InlineData("{\"name\": \"Roof C\", \"position\": [1, -1, 87], \"components\": {\"Building\": {\"footprint\": [12, 32], \"storeys\": 2, \"foundation\": 2, \"wall\": \"wall yellow\"",
        "{\"name\": \"Roof C\", \"position\": [1, -1, 87], \"components\": {\"Building\": {\"footprint\": [12, 32], \"storeys\": 2, \"foundation\": 2, \"wall\": \"wall mustard\"", "Roof C", "wall mustard")]
    public void A_missing_prefab_or_material_fails_naming_the_file_and_the_object(string from, string to, string objectName, string missing)
    {
        Edit("harbour.scene.json", s => s.Replace(from, to));
        var (code, _, stderr) = Check();
        Assert.Equal(Program.RunErrors, code);
        Assert.Contains("tidechase: entry 0: scenes/harbour.scene.json", stderr);
        Assert.Contains(objectName, stderr);
        Assert.Contains(missing, stderr);
    }

    [Fact]
    public void A_list_entry_naming_the_debug_menu_fails_before_anything_is_played()
    {
        // The search text is the list as the constructor left it. Entry 0 is still playable, so
        // the missing "won in" shows that the whole list is checked before the first level is
        // played.
        Edit("init.scene.json", s => s.Replace("\"levelList\": [[1, 0]]", "\"levelList\": [[1, 0], [6, 0]]"));
        var (code, stdout, stderr) = Check();
        Assert.Equal(Program.RunErrors, code);
        Assert.Contains("scenes/init.scene.json: Game Manager: levelList[1] names build index 6, which is not a level scene", stderr);
        Assert.DoesNotContain("won in", stdout);
    }

    [Fact]
    public void A_broken_palette_fails_with_its_message_instead_of_a_crash()
    {
        Edit("materials.json", s => s.Replace("\"ground\":", "\"asphalt\":"));
        var (code, _, stderr) = Check();
        Assert.Equal(Program.RunErrors, code);
        Assert.Contains("tidechase: scenes/materials.json", stderr);
        Assert.Contains("asphalt", stderr);
        // Stack trace lines in .NET contain " at ", so this tells a plain message from an
        // exception dump.
        Assert.DoesNotContain(" at ", stderr);
    }
}
