using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>A human stepped by the test's own rule each frame (the way a subclass steers it).</summary>
public sealed class SteppedHuman : Human
{
    public Action<SteppedHuman>? Step;

    protected override void Update() => Step?.Invoke(this);

    public void Touch(Collider other) => OnTriggerEnter(other);

    /// <summary>Runs at a heading every frame, until killed.</summary>
    public SteppedHuman Runs(float heading)
    {
        Step = h => { if (h.IsKilled) return; h.RotateImmediately(heading); h.StartRun(); h.UpdateHuman(); };
        return this;
    }

    /// <summary>Stands, stepping the locomotion every frame, until killed.</summary>
    public SteppedHuman Stands()
    {
        Step = h => { if (h.IsKilled) return; h.StopRun(); h.UpdateHuman(); };
        return this;
    }
}

/// <summary>
/// A started level built in code around the characters: a level manager with one level type (flat still water
/// whose height is the water object's own y, a helicopter goal, optionally the real player prefab), a UI
/// manager and a main camera, real colliders for the ground, stepped at 60 frames per second.
/// </summary>
internal sealed class CharacterLevel : TestWorld
{
    public LevelManager Level { get; }
    public WaterManager Water { get; }
    public GoalHelicopter Helicopter { get; }
    public MainCamera Camera { get; }
    public UIManager Ui { get; }
    public PlayerHuman? Player { get; }
    public SceneObject TypeRoot { get; }

    /// <param name="player">Place the player prefab at this point (null: a level without a player).</param>
    /// <param name="rescuees">Rescuee prefabs to place, before the level wakes.</param>
    public CharacterLevel(float waterHeight = -50, Vector3? player = null, Vector3[]? rescuees = null, Vector3? heliport = null, bool start = true)
        : base(seed: 11)
    {
        Runtime.Screen.SetSize(1080, 1920);
        SaveDataManager.SelectedMask = 0;

        // The win and lose sequences report to the publisher.
        var sdk = Runtime.CreateDormant("Orvel SDK");
        sdk.AddComponent<OrvelSDKController>();
        Ui = Instantiate("level-ui").GetComponent<UIManager>()!;

        TypeRoot = Runtime.CreateDormant("Level Type 0");
        var type = TypeRoot.AddComponent<LevelTypeManager>();

        var water = Runtime.CreateDormant("Water", TypeRoot.Transform);
        water.Transform.LocalPosition = new Vector3(0, waterHeight, 0);
        water.Transform.LocalScale = new Vector3(400, 1, 400);
        water.AddComponent<MeshRenderer>();
        // A clock that never moves the wave keeps the strip flat at the object's own height.
        Water = Set(water.AddComponent<WaterManager>(), ("waterUpSpeed", 0f), ("isEndless", false), ("fineness", 64));

        Helicopter = BuildHelicopter(TypeRoot.Transform, heliport ?? new Vector3(0, 0, 500));

        if (player is Vector3 at)
        {
            var p = Instantiate("player", TypeRoot.Transform);
            p.Transform.LocalPosition = at;
            Player = p.GetComponent<PlayerHuman>();
        }
        var rescueeList = new List<RescueeHuman>();
        foreach (var r in rescuees ?? Array.Empty<Vector3>())
        {
            var o = Instantiate("rescuee", TypeRoot.Transform);
            o.Transform.LocalPosition = r;
            rescueeList.Add(o.GetComponent<RescueeHuman>()!);
        }
        Set(type, ("player", Player), ("water", Water), ("helicopter", Helicopter), ("rescuees", rescueeList.ToArray()));

        var levelObject = Runtime.CreateDormant("Level Manager");
        Level = levelObject.AddComponent<LevelManager>();
        Set(Level, ("levelTypes", new[] { type }));

        var cam = Runtime.CreateDormant("Main Camera");
        cam.AddComponent<Camera>();
        Camera = cam.AddComponent<MainCamera>();

        foreach (var o in new[] { sdk, levelObject, cam, TypeRoot }) Runtime.WakeObject(o);
        if (start) Level.IsReady = Level.IsStart = true;
    }

    public RescueeHuman[] Rescuees => Level.Rescuees;

    public void SetWater(float height) => Water.Transform.Position = new Vector3(0, height, 0);

    /// <summary>A static box on a ground layer, given by its lower and upper corners.</summary>
    public BoxCollider Box(Vector3 min, Vector3 max, int layer = Layers.Ground, string name = "Box")
    {
        var o = new SceneObject(Runtime, name) { Layer = layer };
        o.Transform.Position = (min + max) / 2;
        var box = o.AddComponent<BoxCollider>();
        box.Size = max - min;
        return box;
    }

    /// <summary>Flat ground with its top at height 0.</summary>
    public BoxCollider Floor(float size = 200) => Box(new Vector3(-size / 2, -1, -size / 2), new Vector3(size / 2, 0, size / 2), name: "Floor");

    public SteppedHuman Human(Vector3 at) => this.Human<SteppedHuman>("Runner", at);

    private GoalHelicopter BuildHelicopter(Transform parent, Vector3 at) => LevelWorld.BuildHelicopter(Runtime, parent, at);
}
