/*
 * Builds scene text around a single component and loads it, to check both sides of the value
 * ranges. Load and Piece put the component on the object Site/It, so a refusal can be compared
 * with a known path and a finished build can be found by name. One theory pairs bad values with
 * the field and text the error must hold. The other finds the piece kinds and their ranges by
 * reflection, writes the numbers at the top or the bottom, and checks the built mesh and
 * colliders. A fresh Runtime is made for each load; the prefab library is shared.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Tidechase.Engine;
using Tidechase.Game;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// Every value of a level piece and of a store tile has a range, checked when the file loads; at the ends of
/// those ranges a piece still builds within its bounds.
/// </summary>
public sealed class LevelPieceRangeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Only a label here: the text comes from Load, and this name must come back in the exception's
    /// File.
    /// </summary>
    private const string File = "scenes/pieces.scene.json";
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each theory row; the rows share
    /// one library this way.
    /// </summary>
    private static readonly PrefabLibrary Library = new(SceneFileSource.FindFolder(null), GameAssembly.Catalog);

    /// <summary>
    /// With two dollar signs the single braces are plain JSON and only the doubled ones insert the
    /// objects. A load error goes straight to the caller.
    /// </summary>
    private static Runtime Load(string objects)
    {
        var rt = new Runtime(1);
        SceneLoader.LoadText(rt, $$"""{ "objects": [ {{objects}} ] }""", File, Library);
        return rt;
    }

    /// <summary>
    /// The values are pasted in as raw JSON, so the caller does its own quoting and brackets. The
    /// piece sits one level down, which makes its path "Site/It" and shows that errors give the
    /// whole path, not just the object's own name.
    /// </summary>
    private static string Piece(string component, string values) =>
        "{\"name\": \"Site\", \"children\": [{\"name\": \"It\", \"components\": {\"" + component + "\": {" + values + "}}}]}";

    /// <summary>
    /// Gives the items without brackets: Many("1", 3) is "1, 1, 1".
    /// </summary>
    private static string Many(string item, int n) => string.Join(", ", Enumerable.Repeat(item, n));

    /// <summary>
    /// Each row is the object's JSON, the start of the field name in the error, and a text the
    /// detail must hold. That text is the number as the file spells it ("1e9", not 1000000000), or
    /// the item count for a list that is too long.
    /// </summary>
    public static TheoryData<string, string, string> OutOfRange => new()
    {
        { Piece("Building", "\"footprint\": [1e9, 1e9]"), "Building.footprint", "1e9" },
        { Piece("Building", "\"storeys\": 1000000"), "Building.storeys", "1000000" },
        { Piece("Building", "\"storeys\": 0"), "Building.storeys", "0" },
        { Piece("Building", "\"footprint\": [0, 10]"), "Building.footprint", "0" },
        { Piece("Building", $"\"details\": [{Many("\"Tank\"", 10_000)}]"), "Building.details", "10000 items" },
        { Piece("ContainerStack", "\"columns\": 100000"), "ContainerStack.columns", "100000" },
        { Piece("ContainerStack", "\"colorOffset\": -1"), "ContainerStack.colorOffset", "-1" },
        { Piece("Platform", "\"size\": [3e38, 1, 10]"), "Platform.size", "3e38" },
        { Piece("Platform", "\"size\": [10, -1, 10]"), "Platform.size", "-1" },
        { Piece("Bridge", "\"length\": 1e6"), "Bridge.length", "1e6" },
        { Piece("Bridge", "\"width\": 0"), "Bridge.width", "0" },
        { Piece("Crane", "\"height\": 1e6"), "Crane.height", "1e6" },
        { Piece("Crane", "\"trolley\": 2"), "Crane.trolley", "2" },
        { Piece("Props", $"\"points\": [{Many("[0, 0, 0]", 200_000)}]"), "Props.points", "200000 items" },
        { Piece("Props", "\"points\": [[0, 0, 0], [1e6, 0, 0]]"), "Props.points", "1e6" },
        { Piece("Props", "\"size\": 1e6"), "Props.size", "1e6" },
        { Piece("Gallery", "\"passage\": [-1, 3]"), "Gallery.passage", "-1" },
        { Piece("Breakwater", "\"lightEnd\": 2"), "Breakwater.lightEnd", "2" },
        { Piece("UIStoreItem", "\"price\": -5"), "UIStoreItem.price", "-5" },
        { Piece("UIStoreItem", "\"id\": -1"), "UIStoreItem.id", "-1" },
        { Piece("UIStoreItemIcon", "\"fill\": 0"), "UIStoreItemIcon.fill", "0" },
    };

    /// <summary>
    /// The time and memory go to the test output only, to show what a refusal costs for something
    /// like the list of 200,000 points; no limit is asserted on them.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_out_of_its_range_is_refused_at_load_naming_file_object_and_field(string objects, string field, string named)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<SceneLoadException>(() => Load(objects));
        clock.Stop();
        output.WriteLine($"{e.Message}  ({clock.Elapsed.TotalMilliseconds:F0} ms, {(GC.GetAllocatedBytesForCurrentThread() - before) / 1e6:F1} MB allocated)");
        Assert.Equal(File, e.File);
        Assert.Equal("Site/It", e.ObjectPath);
        // Only the start is compared, so the field may go on after the name, for instance with an
        // index into a list.
        Assert.StartsWith(field, e.Field);
        Assert.Contains(named, e.Detail);
    }

    /// <summary>
    /// A size of 1000 over a planks value of 0.001 is a ratio of a million, so geometry made in
    /// that proportion would be huge. The check is on the vertex count of the finished mesh, which
    /// must not be empty or pass LevelPiece.MaxVertices.
    /// </summary>
    [Fact]
    public void Planks_however_close_make_at_most_five_hundred_joints()
    {
        var rt = Load(Piece("Platform", "\"size\": [1000, 1000, 1000], \"planks\": 0.001, \"piles\": 100"));
        var mesh = rt.Scenes.AllRoots().Single(r => r.Name == "Site").Transform.Find("It")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.InRange(mesh.Vertices.Length, 1, LevelPiece.MaxVertices);
    }

    /// <summary>One build per piece kind and per value of each of its enum values, every number at one end of its range.</summary>
    public static TheoryData<string, bool, string> Extremes
    {
        get
        {
            var data = new TheoryData<string, bool, string>();
            // Found by reflection, so a new concrete subclass of LevelPiece in that assembly is
            // tested without being listed here. It must be in the catalog under its type name,
            // since the test looks it up that way.
            foreach (var type in typeof(LevelPiece).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(LevelPiece)) && !t.IsAbstract))
            {
                // The first enum field, or array of enums, supplies the names to go through.
                var enums = SceneDataFields.Of(type).FirstOrDefault(f => (f.FieldType.IsArray ? f.FieldType.GetElementType()! : f.FieldType).IsEnum);
                // A piece without an enum gets one empty name, so it still has its two rows, top
                // and bottom. An enum of three names gives 2 x 3 = 6 rows.
                var values = enums == null ? [""] : Enum.GetNames(enums.FieldType.IsArray ? enums.FieldType.GetElementType()! : enums.FieldType);
                foreach (bool top in new[] { true, false })
                    foreach (var v in values) data.Add(type.Name, top, v);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Extremes))]
    public void At_the_ends_of_its_ranges_a_piece_builds_within_its_vertex_and_collider_bounds(string piece, bool top, string enumValue)
    {
        var type = GameAssembly.Catalog.Components[piece];
        var values = new StringBuilder();
        // Turns each field into JSON. With a range up to 40 and top set, a Vector2 becomes [40,
        // 40], and an array of them with room for three items becomes [[40, 40], [40, 40], [40,
        // 40]].
        foreach (var f in SceneDataFields.Of(type))
        {
            var range = f.GetCustomAttribute<RangeAttribute>();
            var items = f.GetCustomAttribute<MaxItemsAttribute>();
            string? v = null;
            // The invariant culture keeps the decimal point a point; a comma would split the
            // number in two in the JSON. The "1" is only a filler, as a field without a range is
            // either an enum or skipped below.
            string n = range == null ? "1" : (top ? range.Max : range.Min).ToString("R", CultureInfo.InvariantCulture);
            var ft = f.FieldType;
            var et = ft.IsArray ? ft.GetElementType()! : ft;
            string one = et.IsEnum ? $"\"{enumValue}\"" : et == typeof(Vector3) ? $"[{n}, {n}, {n}]" : et == typeof(Vector2) ? $"[{n}, {n}]"
                : et == typeof(int) || et == typeof(float) ? n : "";
            // Fields of other types, and numbers without a range, are left out of the JSON and
            // keep the component's defaults.
            if (one.Length == 0 || (range == null && !et.IsEnum)) continue;
            // At the top an array is filled to its item limit, so an array that gets this far must
            // carry MaxItemsAttribute. At the bottom it has one item, not none.
            v = ft.IsArray ? $"[{Many(one, top ? items!.Count : 1)}]" : one;
            values.Append(values.Length > 0 ? ", " : "").Append($"\"{f.Name}\": {v}");
        }
        var rt = Load(Piece(piece, values.ToString()));
        var it = rt.Scenes.AllRoots().Single(r => r.Name == "Site").Transform.Find("It")!.SceneObject;
        var mesh = it.GetComponent<MeshRenderer>()!.Mesh!;
        var boxes = new List<BoxCollider>();
        it.GetComponents(boxes);
        output.WriteLine($"{piece} {(top ? "max" : "min")} {enumValue}: {mesh.Vertices.Length} vertices, {boxes.Count} colliders ({values})");
        Assert.InRange(mesh.Vertices.Length, 1, LevelPiece.MaxVertices);
        Assert.InRange(boxes.Count, 0, LevelPiece.MaxColliders);
        // Colliders may be absent, but one that exists needs a positive size on each axis, even
        // with the numbers at their lowest.
        Assert.All(boxes, b => Assert.True(b.Size.X > 0 && b.Size.Y > 0 && b.Size.Z > 0, $"a collider of size {b.Size}"));
        // The runtime keeps a count of exceptions, so one that did not reach the test as a throw
        // still fails it here.
        Assert.Equal(0, rt.ExceptionCount);
    }
}
