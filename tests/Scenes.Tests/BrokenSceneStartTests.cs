/*
 * Runs the app's start-up in-process on a damaged copy of the scenes folder and checks how it
 * refuses. Each row of Breaks carries an edit as a function from a file's old bytes to its new
 * ones, plus the texts the message must hold. The test copies the scenes into a temporary folder,
 * applies the one or two edits, runs the program headless with its own output writers, then checks
 * the exit code and the single error line. The edits are found by pattern in the real scene files,
 * so a change to the layout of those files can call for a new pattern here.
 */
using System.Text;
using System.Text.RegularExpressions;
using Tidechase.App;
using Tidechase.Engine;
using Xunit.Abstractions;

namespace Scenes.Tests;

/// <summary>
/// Broken scene data is refused at start-up, before anything is played, with exit 2 and one line that names the
/// file, the object and the field: each case breaks one thing in a copy of the real scenes folder.
/// </summary>
public sealed class BrokenSceneStartTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance for each row, so each case has a folder of its own and never sees
    /// another's edits. The save folder lies under it too.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidechase-broken-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper output;

    public BrokenSceneStartTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(root);
    }

    public void Dispose()
    {
        // An IOException, such as a file still held open, is let go so that clearing up does not
        // fail a case; the folder then stays behind.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>A break: the file it edits, how, and what the message must name (file, object, field).</summary>
    public sealed record Break(string File, Func<byte[], byte[]> Edit, string[] Named, string? AlsoFile = null, Func<byte[], byte[]>? AlsoEdit = null)
    {
        /// <summary>
        /// The record holds delegates, which say nothing when printed. This makes the case show up
        /// as, for example, "init.scene.json Game Manager GameManager.levelList[1] scene 19".
        /// </summary>
        public override string ToString() => string.Join(" ", Named);
    }

    /// <summary>
    /// Matches the key and its whole array, allowing one level of inner brackets. In "levelList":
    /// [[1, 0], [2, 0]] each pair is taken as a unit, so the match runs to the outer bracket
    /// instead of stopping after the first pair. Arrays nested deeper do not match.
    /// </summary>
    private static readonly Regex LevelListValue = new(@"""levelList""\s*:\s*\[(?:[^\[\]]|\[[^\[\]]*\])*\]");

    private static Func<byte[], byte[]> Text(Func<string, string> edit) => b => Encoding.UTF8.GetBytes(edit(Encoding.UTF8.GetString(b)));

    // A list of its own, played from its first entry after the last.
    private static Func<byte[], byte[]> LevelList(string list) =>
        Text(t => Once(new Regex(@"""loopPoint""\s*:\s*\d+"), Once(LevelListValue, t, $"\"levelList\": {list}"), "\"loopPoint\": 0"));

    /// <summary>
    /// The new text is a regex replacement string, in which a dollar sign would start a
    /// substitution; backslashes are taken as they are.
    /// </summary>
    private static Func<byte[], byte[]> Replace(string pattern, string with) => Text(t => Once(new Regex(pattern), t, with));

    /// <summary>
    /// Changes the first match only. The assertion comes first because Replace returns the text
    /// unchanged when nothing matches, and the case would then run on scenes that were never
    /// broken.
    /// </summary>
    private static string Once(Regex pattern, string text, string with)
    {
        Assert.Matches(pattern, text);
        return pattern.Replace(text, with, 1);
    }

    /// <summary>Replaces the first match with raw bytes (for text that is not UTF-8 at all).</summary>
    private static Func<byte[], byte[]> Bytes(string pattern, byte[] with) => b =>
    {
        // Latin-1 turns each byte into exactly one character, so the match's index and length are
        // also byte offsets. Decoded as UTF-8, an accented letter before the match would be two
        // bytes but one character, and the cut would land too early.
        var m = new Regex(pattern).Match(Encoding.Latin1.GetString(b));
        Assert.True(m.Success, pattern);
        return [.. b[..m.Index], .. with, .. b[(m.Index + m.Length)..]];
    };

    private const string Init = "init.scene.json", Game = "Game Manager", Downtown = "downtown.scene.json";

    /// <summary>
    /// Each row is a description and its break. In the first, entry 0 is sound and entry 1 asks for
    /// scene 19, so the message must name levelList[1] and not merely the list. LevelList also sets
    /// loopPoint to 0, which is inside any list with an entry, so a shortened list is not refused
    /// for its loop point instead of the fault under test.
    /// </summary>
    public static TheoryData<string, Break> Breaks => new()
    {
        { "an entry's scene is not in the build", new(Init, LevelList("[[1, 0], [19, 0]]"), [Init, Game, "GameManager.levelList[1]", "scene 19"]) },
        { "an entry's level type does not exist", new(Init, LevelList("[[1, 0], [2, 5]]"), [Init, Game, "GameManager.levelList[1]", "level type 5"]) },
        { "a negative level type", new(Init, LevelList("[[1, -1]]"), [Init, Game, "GameManager.levelList[0]", "level type -1"]) },
        { "an entry plays a scene with no level manager", new(Init, LevelList("[[1, 0], [6, 0]]"), [Init, Game, "GameManager.levelList[1]", "LevelManager"]) },
        { "an entry plays the init scene", new(Init, LevelList("[[0, 0]]"), [Init, Game, "GameManager.levelList[0]", "LevelManager"]) },
        { "an entry names a scene the build does not have", new(Init, LevelList("""[["harbour", 0], ["harbor", 0]]"""), [Init, Game, "GameManager.levelList[1]", "scene \"harbor\"", "harbour, canal"]) },
        { "a named entry's level type does not exist", new(Init, LevelList("""[["canal", 5]]"""), [Init, Game, "GameManager.levelList[0]", "level type 5", "canal.scene.json"]) },
        { "a named entry plays the debug menu", new(Init, LevelList("""[["harbour", 0], ["debug", 0]]"""), [Init, Game, "GameManager.levelList[1]", "LevelManager"]) },
        { "an entry's scene is neither a name nor an index", new(Init, LevelList("[[true, 0]]"), [Init, Game, "GameManager.levelList[0][0]", "a scene name or build index"]) },
        { "the level list is empty", new(Init, LevelList("[]"), [Init, Game, "GameManager.levelList", "empty"]) },
        { "the level list is missing", new(Init, Text(t => Once(new Regex(LevelListValue + @"\s*,"), t, "")), [Init, Game, "GameManager.levelList", "missing"]) },
        { "startLevel past the list", new(Init, Replace(@"""startLevel""\s*:\s*\d+", "\"startLevel\": 40"), [Init, Game, "GameManager.startLevel", "40"]) },
        { "loopPoint below the list", new(Init, Replace(@"""loopPoint""\s*:\s*\d+", "\"loopPoint\": -1"), [Init, Game, "GameManager.loopPoint", "-1"]) },
        { "loopPoint past the list", new(Init, Replace(@"""loopPoint""\s*:\s*\d+", "\"loopPoint\": 99"), [Init, Game, "GameManager.loopPoint", "99"]) },
        { "a non-finite int", new(Init, Replace(@"""loopPoint""\s*:\s*\d+", "\"loopPoint\": 1e999"), [Init, Game, "GameManager.loopPoint"]) },
        { "the build list is empty", new("build.json", Replace(@"""scenes""\s*:\s*\[[^\]]*\]", "\"scenes\": []"), ["build.json", "scenes", "empty"]) },
        // The debug menu and every scene after it go, so the list stops short of the debug menu's index; the level
        // list keeps to the scenes that are left.
        { "the build list has no debug menu scene", new("build.json", Replace(@",\s*""debug\.scene\.json""[^\]]*", ""),
            ["build.json", "scenes", "debug menu"], Init, b => LevelList("[[1, 0]]")(Replace(@"""debugMenu""\s*:\s*false", "\"debugMenu\": true")(b))) },
        { "the build list does not start with the init scene", new("build.json", Replace(@"""init\.scene\.json""\s*,", ""),
            ["harbour.scene.json", "GameManager", "init scene"]) },
        { "a level manager reference does not resolve", new("canal.scene.json", Replace(@"""levelTypes""\s*:\s*\[\s*""Level Type 0""", "\"levelTypes\": [\"Level Type 9\""),
            ["canal.scene.json", "Level Manager", "LevelManager.levelTypes", "Level Type 9"]) },
        { "a level type without its player", new("canal.scene.json", Replace(@"""player""\s*:\s*""Level Type 0/Player""\s*,", ""),
            ["canal.scene.json", "Level Type 0", "LevelTypeManager.player"]) },
        { "a non-finite position in a scene not yet played", new(Downtown, Replace(@"""name"": ""Street"", ""position"": \[15", "\"name\": \"Street\", \"position\": [1e999"),
            [Downtown, "Street", "position"]) },
        { "a non-finite float field", new(Downtown, Replace(@"""set"": \{""Camera"": \{", "\"set\": {\"Camera\": {\"fieldOfView\": -1e999, "),
            [Downtown, "Main Camera", "Camera.fieldOfView"]) },
        { "bad UTF-8 in a name", new(Downtown, Bytes(@"""name"": ""Directional", [.. "\"name\": \"Direc"u8, 0xFF, 0xFE]),
            [Downtown, "objects[1]", "name", "UTF-8"]) },
        { "an escaped lone surrogate in a name", new(Downtown, Replace(@"""name"": ""Directional", @"""name"": ""\ud800Directional"),
            [Downtown, "objects[1]", "name"]) },
        { "bad UTF-8 in a key", new(Downtown, Bytes(@"""rotation"": \[40", [.. "\"rot"u8, 0xC3, 0x28, .. "\": [40"u8]),
            [Downtown]) },
        { "a level piece's value out of its range", new("harbour.scene.json", Replace(@"""footprint"": \[9, 30\]", "\"footprint\": [1e9, 1e9]"),
            ["harbour.scene.json", "Warehouse 1", "Building.footprint", "out of range"]) },
        { "a negative price in the store", new("prefabs/level-ui.prefab.json", Replace(@"""price"": 1000", "\"price\": -5"),
            ["level-ui.prefab.json", "Tile 1", "UIStoreItem.price", "out of range"]) },
        { "an unknown component in the last level scene", new("dockyard.scene.json", Replace(@"""Light""\s*:", "\"Lihgt\":"),
            ["dockyard.scene.json", "Directional Light", "Lihgt"]) },
        // The scenes are checked side by side; the first broken one in build order is the one named.
        { "two broken level scenes", new(Downtown, Replace(@"""Light""\s*:", "\"Lihgt\":"), [Downtown, "Directional Light", "Lihgt"],
            "dockyard.scene.json", Replace(@"""Light""\s*:", "\"Ligth\":")) },
    };

    /// <summary>
    /// The description appears only in failure messages; what is checked comes from the break.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_scene_is_refused_at_start_up_naming_file_object_and_field(string what, Break b)
    {
        var scenes = Path.Combine(root, "scenes");
        HeadlessRunTests.CopyScenes(scenes);
        Edit(Path.Combine(scenes, b.File), b.Edit);
        // A second edit needs its file named as well. It either makes room for the fault under
        // test, as when the level list is cut to the scenes left in the build, or adds a second
        // fault.
        if (b.AlsoEdit != null) Edit(Path.Combine(scenes, b.AlsoFile!), b.AlsoEdit);

        // The program writes to these instead of the console, so both streams can be checked in
        // full.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The save folder is inside the case's own folder, so no other save is read or changed and
        // it goes when the case is cleared up.
        int code = Program.Run(["--headless", "--frames", "30", "--save-dir", Path.Combine(root, "save")], stdout, stderr, scenes);

        // Assert.True is used for its message: a wrong exit code is shown with the case and
        // whatever the program wrote to the error stream.
        Assert.True(code == Program.CannotStart, $"{what}: exit {code}, {stderr}");
        Assert.Equal("", stdout.ToString());
        // Dropping empty entries removes the piece after the final line break, so one line with
        // its ending counts as one. A second line of errors fails the case.
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        output.WriteLine(line);
        // Each text may stand anywhere in the line, in any order, but the letter case must match.
        foreach (var named in b.Named) Assert.True(line.Contains(named, StringComparison.Ordinal), $"{what}: '{named}' not in: {line}");
        // The game's words: no stack frame, no exception or type name.
        Assert.DoesNotContain("   at ", line);
        Assert.DoesNotContain("Exception", line);
        Assert.DoesNotContain("System.", line);
    }

    /// <summary>
    /// Works on bytes from end to end, so deliberately invalid UTF-8 reaches the disk as given.
    /// </summary>
    private static void Edit(string file, Func<byte[], byte[]> edit) => File.WriteAllBytes(file, edit(File.ReadAllBytes(file)));
}
