using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Tidechase.Engine;

/// <summary>
/// Sizes that the solver library picks for itself and that do not suit a level. The library (Jitter2 2.13.0) has
/// no setting for any of them and keeps the tables internal, so they are set by reflection. A step whose table is
/// not the shape expected is left as the library made it and says so: <see cref="Apply"/> logs a warning per step
/// that did not take effect, and a test checks each step on the pinned version.
/// </summary>
/// <remarks>
/// What a setting upstream would need: a minimum size of the broad phase's pair table (its PairHashSet has a
/// fixed minimum of 16,384 slots, used both at creation and whenever it grows), a starting room for a body's
/// contact and connection lists, and a starting room for the shards of the world's contact table.
/// </remarks>
internal static class SolverSizing
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Slots of the broad phase's pair table for a new world. The library grows the table once its pairs fill
    /// half of it, and it grows to its own minimum, 16,384 slots: past 256 pairs a world's table is back at the
    /// library's size for good (it shrinks only from above that minimum), and the saving is gone for that world
    /// (<see cref="Physics"/> logs it when it happens). A level has tens of pairs.
    /// </summary>
    internal const int PairSlots = 512;

    /// <summary>Contacts and connections a body has room for before its first contact.</summary>
    internal const int ContactRoom = 4;

    /// <summary>Contacts each shard of the world's contact table has room for before it grows.</summary>
    internal const int ArbiterRoom = 8;

    private static readonly FieldInfo? arbiterTable = typeof(World).GetField("arbiters", Instance);
    private static readonly FieldInfo? pairTable = typeof(DynamicTree).GetField("potentialPairs", Instance);
    private static readonly FieldInfo? contacts = typeof(RigidBody).GetField("InternalContacts", Instance);
    private static readonly FieldInfo? connections = typeof(RigidBody).GetField("InternalConnections", Instance);

    /// <summary>Whether <see cref="ReserveContactLists"/> finds the lists it reserves room in.</summary>
    internal static bool ContactListsFound =>
        contacts?.FieldType == typeof(HashSet<Arbiter>) && connections?.FieldType == typeof(List<RigidBody>);

    /// <summary>Sizes a new world's tables, logging each step that does not take effect on this version of the library.</summary>
    public static void Apply(World world, Log log)
    {
        const string Library = "the physics library's";
        if (!ShrinkPairTable(world.DynamicTree))
            log.Warning($"Physics: {Library} broad-phase pair table keeps its {world.DynamicTree.HashSetInfo.TotalSize} slots (it is not the table expected); each step walks them all.");
        if (!ReserveArbiterTable(world))
            log.Warning($"Physics: {Library} contact table cannot be given room (it is not the table expected); first contacts allocate during play.");
        if (!ContactListsFound)
            log.Warning($"Physics: {Library} bodies' contact lists cannot be given room (they are not the lists expected); a body's first contact allocates during play.");
    }

    /// <summary>
    /// The broad phase walks every slot of its pair table on every step, and the table starts at 16,384 slots:
    /// about half of a level's physics step went to walking empty slots. A new world's empty table is swapped for
    /// one of <see cref="PairSlots"/>. True when the table has that many slots afterwards.
    /// </summary>
    public static bool ShrinkPairTable(DynamicTree tree)
    {
        var table = pairTable?.GetValue(tree);
        var slots = table?.GetType().GetField("Slots", Instance);
        var count = table?.GetType().GetField("count", Instance);
        if (table == null || slots == null || !slots.FieldType.IsArray || slots.GetValue(table) is not Array current
            || count?.GetValue(table) is not int pairs || pairs != 0) return false;
        if (current.Length != PairSlots) slots.SetValue(table, Array.CreateInstance(slots.FieldType.GetElementType()!, PairSlots));
        return tree.HashSetInfo.TotalSize == PairSlots;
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
    /// a shard allocated in the middle of play; every shard gets room when the world is made. True when every
    /// shard has that room afterwards.
    /// </summary>
    public static bool ReserveArbiterTable(World world)
    {
        var table = arbiterTable?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", Instance)?.GetValue(table) is not Array { Length: > 0 } shards) return false;
        foreach (var shard in shards)
            // Called directly, not through reflection: an emitted reflection invoker, once freed, crashes the
            // runtime under wine.
            if (shard is Dictionary<ArbiterKey, Arbiter> { Count: 0 } dictionary) dictionary.EnsureCapacity(ArbiterRoom);
        return ArbiterShardRoom(world) >= ArbiterRoom;
    }

    // ---- read back, for the test that each step took effect

    /// <summary>The least room of any shard of the world's contact table; -1 when the table is not the one expected.</summary>
    internal static int ArbiterShardRoom(World world)
    {
        var table = arbiterTable?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", Instance)?.GetValue(table) is not Array { Length: > 0 } shards) return -1;
        int least = int.MaxValue;
        foreach (var shard in shards)
        {
            if (shard is not Dictionary<ArbiterKey, Arbiter> dictionary) return -1;
            // EnsureCapacity(0) reports the room without changing it.
            least = Math.Min(least, dictionary.EnsureCapacity(0));
        }
        return least;
    }

    /// <summary>The room of a body's contact and connection lists; -1 each when they are not the lists expected.</summary>
    internal static (int Contacts, int Connections) ContactListRoom(RigidBody body) =>
        (contacts?.GetValue(body) is HashSet<Arbiter> set ? set.EnsureCapacity(0) : -1,
         connections?.GetValue(body) is List<RigidBody> list ? list.Capacity : -1);
}
