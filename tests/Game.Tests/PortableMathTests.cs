/*
 * Guards the portable trigonometry from two sides. One test reads the metadata of the built
 * assemblies and fails if they refer to any listed system function. The other feeds random
 * rotations to PortableMath and to System.Numerics and requires nearly equal results, so the
 * portable forms can stand in for the system ones.
 */
using System.Numerics;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Tidechase.Engine;

namespace Game.Tests;

/// <summary>
/// A run must end the same on Linux and Windows, whose C libraries round single-precision trigonometry differently:
/// the simulation's code calls only the portable forms.
/// </summary>
public sealed class PortableMathTests
{
    /// <summary>
    /// Entries are the type's simple name, a dot and the method name, exactly as the scan composes
    /// them. One entry covers all overloads; a namespace in front would never match.
    /// </summary>
    private static readonly string[] SystemTrig =
    [
        "MathF.Sin", "MathF.Cos", "MathF.Tan", "MathF.Asin", "MathF.Acos", "MathF.Atan", "MathF.Atan2", "MathF.SinCos",
        "Quaternion.CreateFromAxisAngle", "Quaternion.CreateFromYawPitchRoll", "Quaternion.Slerp",
        "Matrix4x4.CreateRotationX", "Matrix4x4.CreateRotationY", "Matrix4x4.CreateRotationZ",
        "Matrix4x4.CreateFromAxisAngle", "Matrix4x4.CreateFromYawPitchRoll",
    ];

    [Theory]
    [InlineData("Tidechase.Engine")]
    [InlineData("Tidechase.Game")]
    [InlineData("Tidechase.Sdk")]
    public void The_simulation_calls_no_system_trigonometry(string assembly)
    {
        // The assembly is read as a file from the test's output folder, so it must be copied there
        // under this name.
        var path = Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var found = new SortedSet<string>();
        // This table lists the outside members the assembly refers to, so no method bodies need
        // decoding.
        foreach (var h in md.MemberReferences)
        {
            var m = md.GetMemberReference(h);
            // Members of constructed generic types, for example, have another kind of parent, and
            // the cast below would throw on them.
            if (m.Parent.Kind != HandleKind.TypeReference) continue;
            var name = md.GetString(md.GetTypeReference((TypeReferenceHandle)m.Parent).Name) + "." + md.GetString(m.Name);
            if (SystemTrig.Contains(name)) found.Add(name);
        }
        Assert.Empty(found);
    }

    [Fact]
    public void The_portable_rotations_agree_with_the_system_ones()
    {
        // The fixed seed keeps the 200 cases the same within one runtime, so a failure can be
        // repeated.
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var axis = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            // Angles run from -6 to 6 radians, nearly a full turn either way.
            float a = (rng.NextSingle() - 0.5f) * 12f, b = (rng.NextSingle() - 0.5f) * 12f, c = (rng.NextSingle() - 0.5f) * 12f;
            Near(Quaternion.CreateFromAxisAngle(axis, a), PortableMath.AxisAngle(axis, a));
            Near(Quaternion.CreateFromYawPitchRoll(a, b, c), PortableMath.YawPitchRoll(a, b, c));
            var p = Quaternion.CreateFromAxisAngle(axis, a);
            var q = Quaternion.CreateFromYawPitchRoll(a, b, c);
            float t = rng.NextSingle();
            Near(Quaternion.Slerp(p, q, t), PortableMath.Slerp(p, q, t));
            // Equal ends have no angle between them, so the usual slerp formula would divide by a
            // sine of zero; this case needs its own path.
            Near(Quaternion.Slerp(p, p, t), PortableMath.Slerp(p, p, t));
        }
    }

    /// <summary>
    /// Compares the four components, so q and -q count as different although they are the same
    /// rotation: the portable forms must match the sign too.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(Vector4.Distance(new Vector4(expected.X, expected.Y, expected.Z, expected.W),
                                     new Vector4(actual.X, actual.Y, actual.Z, actual.W)) < 1e-5f, $"{expected} vs {actual}");
}
