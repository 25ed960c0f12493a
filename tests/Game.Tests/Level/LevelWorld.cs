/*
 * Builds a playable level scene for tests: the constructor resets the saved progress, optionally
 * adds a game manager, then adds the level interface, the level manager with its level types, and
 * the camera. Objects are created dormant, given their references by field name through Set, and
 * only then woken, so startup code finds its fields filled. BuildType assembles one level type and
 * calls BuildHelicopter for its goal; the static BuildHelicopter also serves tests that bring
 * their own runtime. Progress lives in the static SaveDataManager, which the constructor writes
 * and Active reads to pick the current type.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>
/// A level built in code: a game manager, a level manager with its level types (player, helicopter, water,
/// rescuees each), a main camera and a UI manager, stepped at 60 frames per second with scripted input.
/// </summary>
internal sealed class LevelWorld : TestWorld
{
    /// <summary>
    /// Assigned on the constructor's last line, so anything that runs while the objects are being
    /// woken cannot reach the manager through this property yet.
    /// </summary>
    public LevelManager Level { get; private set; } = null!;
    public MainCamera Camera { get; private set; } = null!;
    public List<LevelType> Types { get; } = new();

    /// <summary>
    /// BuildType fills these fields; Root is read through Manager, so it can be used only once
    /// Manager is set.
    /// </summary>
    public sealed class LevelType
    {
        public LevelTypeManager Manager = null!;
        public PlayerHuman Player = null!;
        public GoalHelicopter Helicopter = null!;
        public WaterManager Water = null!;
        public RescueeHuman[] Rescuees = Array.Empty<RescueeHuman>();
        public SceneObject Root => Manager.SceneObject;
    }

    /// <summary>
    /// With withGameManager false, chosenType and askReviewLevels have no effect and the current
    /// level stays at the 0 that ResetSave wrote.
    /// </summary>
    public LevelWorld(int levelTypeCount = 1, int rescuees = 0, bool bonus = false, bool tour = false,
                      int chosenType = 0, int[]? askReviewLevels = null, bool withGameManager = true)
        : base(seed: 3)
    {
        // The save values are static and outlive a world, so they are cleared before any object
        // here can read what an earlier test left.
        ResetSave();
        if (withGameManager)
        {
            var gmObj = Runtime.CreateDormant("Game Manager");
            // Each entry has 1 as its scene and its own index as second value: three types give
            // (1, 0), (1, 1), (1, 2).
            var list = new (SceneId, int)[levelTypeCount];
            for (int i = 0; i < levelTypeCount; i++) list[i] = (1, i);
            // The game manager loads the saved progress on its first frame; with no store the start level is current.
            Set(gmObj.AddComponent<GameManager>(), ("levelList", list), ("debugMenu", false), ("startLevel", chosenType),
                ("askReviewLevels", askReviewLevels ?? Array.Empty<int>()));
            Runtime.WakeObject(gmObj);
            // Written after ResetSave, which would otherwise put it back to 0. Active depends on
            // it: chosenType 1 with two types gives Types[1].
            SaveDataManager.CurrentLevel = chosenType;
            Runtime.CreateDormant("Orvel").AddComponent<OrvelSDKController>();
        }

        // The real level interface: the sequences and the camera drive it.
        Instantiate("level-ui");

        var levelObj = Runtime.CreateDormant("Level Manager");
        var level = levelObj.AddComponent<LevelManager>();
        for (int i = 0; i < levelTypeCount; i++) Types.Add(BuildType(i, rescuees, bonus, tour));
        // The managers go in the order of Types, so an index into levelTypes and an index into
        // Types mean the same level type.
        Set(level, ("levelTypes", Types.Select(t => t.Manager).ToArray()));

        var camObj = Runtime.CreateDormant("Main Camera");
        camObj.AddComponent<Camera>();
        Camera = camObj.AddComponent<MainCamera>();

        // The wiring is complete by now. The level manager and the camera wake first, while the
        // type roots are still dormant; the roots follow in index order.
        foreach (var o in new[] { levelObj, camObj }) Runtime.WakeObject(o);
        foreach (var t in Types) Runtime.WakeObject(t.Root);
        Level = level;
    }

    /// <summary>
    /// Returns the type still dormant; the constructor wakes its root after the level manager has
    /// received the list.
    /// </summary>
    private LevelType BuildType(int index, int rescueeCount, bool bonus, bool tour)
    {
        var t = new LevelType();
        var root = Runtime.CreateDormant($"Level Type {index}");
        // Types stand 100 units apart along x, so type 2 is at x = 200. The positions below are
        // local to this root, which gives each type the same layout.
        root.Transform.LocalPosition = new Vector3(100 * index, 0, 0);
        t.Manager = root.AddComponent<LevelTypeManager>();

        var player = Runtime.CreateDormant("Player", root.Transform);
        t.Player = player.AddComponent<PlayerHuman>();
        // The locomotion is not under test here: the player stands where it is put.
        t.Player.Enabled = false;
        var origin = Runtime.CreateDormant("Camera Origin", player.Transform);
        var camPos = Runtime.CreateDormant("Camera Position", origin.Transform);
        // The camera point sits 8 above and 8 behind the player and is pitched down by 40. It
        // hangs under the origin, so turning the origin swings it around the player.
        camPos.Transform.LocalPosition = new Vector3(0, 8, -8);
        camPos.Transform.LocalRotation = Mathf.Euler(40, 0, 0);
        Set(t.Player, ("cameraOrigin", origin.Transform), ("cameraPosition", camPos.Transform));

        // The goal is 40 ahead of the player. Rescuees stand at z = 10 + 10 * i, so three of them
        // fill 10, 20 and 30, and a fourth would share the goal's z of 40.
        t.Helicopter = BuildHelicopter(root.Transform, new Vector3(0, 0, 40));

        var water = Runtime.CreateDormant("Water", root.Transform);
        water.Transform.LocalPosition = new Vector3(0, -6, 40);
        water.Transform.LocalScale = new Vector3(40, 0.5f, 120);
        water.AddComponent<MeshRenderer>();
        t.Water = water.AddComponent<WaterManager>();

        // A count of 0 gives an empty array, so the manager's field is not null even without
        // rescuees.
        t.Rescuees = new RescueeHuman[rescueeCount];
        for (int i = 0; i < rescueeCount; i++)
        {
            var r = Runtime.CreateDormant($"Rescuee {i}", root.Transform);
            r.Transform.LocalPosition = new Vector3(0, 0, 10 + 10 * i);
            var rc = r.AddComponent<RescueeHuman>();
            // Disabled for the same reason as the player: the test decides where a rescuee stands.
            rc.Enabled = false;
            var stop = Runtime.CreateDormant("Camera Position", r.Transform);
            stop.Transform.LocalPosition = new Vector3(0, 6, -6);
            Set(rc, ("cameraPosition", stop.Transform));
            t.Rescuees[i] = rc;
        }
        // This comes last because it hands over references to everything built above. The names
        // must match the manager's fields, as they are looked up as strings.
        Set(t.Manager, ("player", t.Player), ("helicopter", t.Helicopter), ("water", t.Water),
            ("rescuees", t.Rescuees), ("isBonus", bonus), ("isStartCameraMove", tour));
        return t;
    }

    /// <summary>A helicopter goal: body with rotors and point A, point B on a rope below, the heliport beside.</summary>
    public GoalHelicopter BuildHelicopter(Transform? parent, Vector3 at) => BuildHelicopter(Runtime, parent, at);

    /// <summary>The same goal in any runtime; a goal without a parent is woken at once.</summary>
    public static GoalHelicopter BuildHelicopter(Runtime runtime, Transform? parent, Vector3 at)
    {
        // Under a parent, the site stays dormant until the caller wakes the tree; without one,
        // this method has to wake it itself at the end.
        var site = parent == null ? new SceneObject(runtime, "Goal") : runtime.CreateDormant("Goal", parent);
        site.Transform.LocalPosition = at;
        var heliport = runtime.CreateDormant("Heliport", site.Transform);
        var body = runtime.CreateDormant("Helicopter", site.Transform);
        body.Transform.LocalPosition = new Vector3(0, 6, 0);
        var rb = body.AddComponent<Rigidbody>();
        // No gravity and all axes frozen, so physics leaves the body hanging 6 above the site.
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        var heli = body.AddComponent<GoalHelicopter>();
        var main = runtime.CreateDormant("Main Blades", body.Transform);
        var back = runtime.CreateDormant("Back Blades", body.Transform);
        var a = runtime.CreateDormant("Point A", body.Transform);
        // Point A ends up at height 6 - 1 = 5 over the site and point B at 2, which leaves 3
        // between the rope's ends. B is a child of the site, not of the body, so it does not move
        // along with the body's transform.
        a.Transform.LocalPosition = new Vector3(0, -1, 0);
        var aBody = a.AddComponent<Rigidbody>(); aBody.IsKinematic = true;
        var b = runtime.CreateDormant("Point B", site.Transform);
        b.Transform.LocalPosition = new Vector3(0, 2, 0);
        var bBody = b.AddComponent<Rigidbody>(); bBody.IsKinematic = true;
        var hang = runtime.CreateDormant("Hang Point", b.Transform);
        var stop = runtime.CreateDormant("Camera Position", site.Transform);
        stop.Transform.LocalPosition = new Vector3(0, 10, -10);
        Set(heli, ("mainBlades", main.Transform), ("backBlades", back.Transform), ("pointABody", aBody),
            ("pointBBody", bBody), ("heliport", heliport.Transform), ("hangPoint", hang.Transform),
            ("cameraPosition", stop.Transform));
        // Must follow Set, so that the helicopter wakes with its blades, rope bodies and points in
        // place.
        if (parent == null) runtime.WakeObject(site);
        return heli;
    }

    /// <summary>
    /// Evaluated on each read, so it follows the save as levels advance. An index past the end
    /// gives the last type: level 5 with two types yields Types[1].
    /// </summary>
    public LevelType Active => Types[Math.Min(SaveDataManager.CurrentLevel, Types.Count - 1)];

    /// <summary>
    /// Static, so a test can clear the progress without building a world. The index starts at 0 but
    /// the displayed number at 1.
    /// </summary>
    public static void ResetSave()
    {
        SaveDataManager.CurrentLevel = 0;
        SaveDataManager.DisplayCurrentLevel = 1;
        SaveDataManager.LoopCount = 0;
        SaveDataManager.OwnCoins = 0;
    }
}
