using System.Reflection;
using System.Collections;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Tidechase.Engine;

/// <summary>
/// Sizes that the solver library picks for itself and that do not suit a level: it keeps these tables internal, so
/// they are set by reflection, and each is left as the library made it if its shape is not the one expected
/// (a newer version of the library then only costs the time or the bytes these save).
/// </summary>
internal static class SolverSizing
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Slots of the broad phase's pair table for a new world; the library doubles it once pairs fill half.</summary>
    private const int PairSlots = 512;

    /// <summary>Contacts and connections a body has room for before its first contact.</summary>
    private const int ContactRoom = 4;

    /// <summary>Contacts each shard of the world's contact table has room for before it grows.</summary>
    private const int ArbiterRoom = 8;

    private static readonly FieldInfo? arbiterTable = typeof(World).GetField("arbiters", Instance);
    private static readonly FieldInfo? pairTable = typeof(DynamicTree).GetField("potentialPairs", Instance);
    private static readonly FieldInfo? contacts = typeof(RigidBody).GetField("InternalContacts", Instance);
    private static readonly FieldInfo? connections = typeof(RigidBody).GetField("InternalConnections", Instance);

    /// <summary>
    /// The broad phase walks every slot of its pair table on every step, and the table starts at 16384 slots:
    /// about half of a level's physics step went to walking empty slots. A level has tens of pairs, so a new
    /// world's empty table is swapped for a small one.
    /// </summary>
    public static void ShrinkPairTable(DynamicTree tree)
    {
        var table = pairTable?.GetValue(tree);
        var slots = table?.GetType().GetField("Slots", Instance);
        var count = table?.GetType().GetField("count", Instance);
        if (table == null || slots == null || !slots.FieldType.IsArray || slots.GetValue(table) is not Array current
            || count?.GetValue(table) is not int pairs || pairs != 0 || current.Length <= PairSlots) return;
        slots.SetValue(table, Array.CreateInstance(slots.FieldType.GetElementType()!, PairSlots));
    }

    /// <summary>
    /// A body's lists of contacts and connected bodies start empty and grow on its first contact, so a runner
    /// reaching a roof or a crate for the first time allocated in the middle of play; they get room at creation.
    /// </summary>
    public static void ReserveContactLists(RigidBody body)
    {
        if (contacts?.GetValue(body) is HashSet<Arbiter> set) set.EnsureCapacity(ContactRoom);
        if (connections?.GetValue(body) is List<RigidBody> list && list.Capacity < ContactRoom) list.Capacity = ContactRoom;
    }

    /// <summary>
    /// The world's table of contacts is split in shards that each start empty, so the first contact that lands in
    /// a shard allocated in the middle of play; every shard gets room when the world is made.
    /// </summary>
    public static void ReserveArbiterTable(World world)
    {
        var table = arbiterTable?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", Instance)?.GetValue(table) is not Array shards) return;
        foreach (var shard in shards)
            // Called directly, not through reflection: an emitted reflection invoker, once freed, crashes the
            // runtime under wine.
            if (shard is Dictionary<ArbiterKey, Arbiter> { Count: 0 } dictionary) dictionary.EnsureCapacity(ArbiterRoom);
    }
}
