using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Tidechase.Engine;

/// <summary>
/// Checks a field's value as written in the file against its <see cref="RangeAttribute"/> and
/// <see cref="MaxItemsAttribute"/>, before anything is built from it: a value that would build gigabytes or
/// poison the physics is refused at load, naming the field.
/// </summary>
internal static class SceneLimits
{
    private readonly record struct Limits(RangeAttribute? Range, MaxItemsAttribute? Items);

    private static readonly ConcurrentDictionary<FieldInfo, Limits> cache = new();

    public static void Check(FieldInfo field, JsonElement value, Site site)
    {
        var limits = cache.GetOrAdd(field, static f => new Limits(f.GetCustomAttribute<RangeAttribute>(), f.GetCustomAttribute<MaxItemsAttribute>()));
        if (limits.Items is { } items && value.ValueKind == JsonValueKind.Array && value.GetArrayLength() > items.Count)
            throw site.Error($"{value.GetArrayLength()} items, more than the {items.Count} it may hold");
        if (limits.Range is { } range) CheckNumbers(value, range, site);
    }

    private static void CheckNumbers(JsonElement e, RangeAttribute range, Site site)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                // A number the field's own reading refuses (1e999) gets that message there.
                if (!e.TryGetDouble(out double v) || !double.IsFinite(v)) return;
                if (v < range.Min || v > range.Max)
                    throw site.Error($"{e.GetRawText()} is out of range: it takes {Text(range.Min)} to {Text(range.Max)}");
                return;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) CheckNumbers(item, range, site);
                return;
        }
    }

    private static string Text(double v) => v.ToString("G", CultureInfo.InvariantCulture);
}
