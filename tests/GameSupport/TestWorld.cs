using System.Text.Json;
using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace TestSupport;

/// <summary>
/// The engine's test world with the game on it: the services pumped each frame as the app pumps them (made with
/// <c>services</c> or <see cref="WithServices"/>), the game's boot (<see cref="Boot"/>, <see cref="StartGame"/>) and
/// the services' events log (<see cref="Events"/>, <see cref="EventLines()"/>).
/// </summary>
public class TestWorld : EngineWorld
{
    /// <param name="catalog">What the scene files may name; <see cref="EngineWorld.DefaultCatalog"/> when null.</param>
    /// <param name="saveFolder">A save folder that outlives this world (a restart test opens it again); a fresh one of its own when null.</param>
    public TestWorld(int seed = 1, bool editor = false, bool save = false, ServiceOptions? services = null, SceneCatalog? catalog = null,
        string? saveFolder = null)
        : base(seed, editor, save, catalog, saveFolder)
    {
        if (services != null) WithServices(services);
    }

    /// <summary>The services (made with <c>services</c> or <see cref="WithServices"/>).</summary>
    public ServiceHub Hub => hub ?? throw new InvalidOperationException("this world has no services: make it with services");
    private ServiceHub? hub;

    /// <summary>Adds the services on <see cref="SaveFolder"/>, pumped each frame in real time as the app does (the game's boot, without its first load).</summary>
    public ServiceHub WithServices(ServiceOptions? options = null) => Boot(new BootOptions { SaveFolder = SaveFolder, Store = store, Services = options, LoadFirstScene = false });

    /// <summary>
    /// Starts the game as the app does: the services on <see cref="SaveFolder"/>, the store's starting entry of the
    /// level list, who plays, then the build's first scene from the real scene files.
    /// </summary>
    public ServiceHub Boot(ServiceOptions? services = null, int? listEntry = null, int? loopCount = null, IInputSource? input = null) =>
        Boot(new BootOptions
        {
            SaveFolder = SaveFolder, Store = store, Services = services, ListEntry = listEntry, LoopCount = loopCount, Input = input,
            Scenes = new SceneFileSource(ScenesFolder, Catalog),
        });

    private ServiceHub Boot(BootOptions options)
    {
        if (hub != null) throw new InvalidOperationException("the world has its services already");
        return hub = GameBoot.Start(Runtime, options);
    }

    /// <summary>Pumps the services alone, without running frames, in steps of one frame until the time has passed.</summary>
    public void PumpServices(float seconds, float frame = FrameTime)
    {
        for (float t = 0; t < seconds - 1e-6f; t += frame) Hub.Pump(frame);
    }

    // ---- scenes

    /// <summary>Runs the build from its first scene: the real scene files, or the given source.</summary>
    public void StartGame(ISceneSource? source = null) => GameBoot.LoadFirstScene(Runtime, source ?? new SceneFileSource(ScenesFolder, Catalog));

    // ---- the services' events

    /// <summary>Every line of the events log, parsed (a line that does not parse fails).</summary>
    public List<JsonElement> EventLines()
    {
        var path = Path.Combine(SaveFolder, EventsLog.FileName);
        var lines = new List<JsonElement>();
        if (!File.Exists(path)) return lines;
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        while (reader.ReadLine() is { } line)
        {
            using var doc = JsonDocument.Parse(line);
            lines.Add(doc.RootElement.Clone());
        }
        return lines;
    }

    /// <summary>The lines of one service's event of that name.</summary>
    public List<JsonElement> EventLines(string service, string name) =>
        EventLines().Where(l => l.GetProperty("service").GetString() == service && l.GetProperty("event").GetString() == name).ToList();

    /// <summary>One service's events in order, as "event level", "event placement" (or just "event").</summary>
    public List<string> Events(string service) =>
        EventLines().Where(e => e.GetProperty("service").GetString() == service)
            .Select(e => e.GetProperty("event").GetString()
                + (e.TryGetProperty("level", out var level) ? $" {level.GetInt64()}"
                    : e.TryGetProperty("placement", out var placement) ? $" {placement.GetString()}" : ""))
            .ToList();

    public override void Dispose()
    {
        hub?.Dispose();
        base.Dispose();
    }
}
