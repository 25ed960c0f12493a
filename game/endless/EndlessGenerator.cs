using System.Globalization;
using System.Text;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Makes a level from the pieces on a seed: a lane of roofs along +z, a chain of segments (a street to jump, a
/// wall to climb, a step down, a rescue on a low roof, a sword on the way), the heliport roof at the end, in one
/// of the settings' looks. The player, the heliport, the water and its speed, the rescuees and the autopilot's
/// route come from the same construction, so the route is right by making. Only the engine's seeded
/// <see cref="Rng"/> and float arithmetic decide, so a seed gives the same text everywhere.
/// </summary>
public static class EndlessGenerator
{
    /// <summary>Where the heliport roof begins: the lane's length, about that of the hand-made levels.</summary>
    public const float LaneLength = 180f;
    private const float Floor = -9f;        // the sea floor's top; buildings reach down to it
    private const float Lowest = -2f, Highest = 7f;
    private const float RescueRoof = -1.5f;
    private const float WaterZ = 42f, WaterScaleZ = 300f, WaveStart = 20f;

    private const float EstimateMargin = 1.5f;

    /// <summary>The slack a run's level n (from 1) is made for: 8 s at first, falling to 2.5 s.</summary>
    public static float TargetSlack(int position) => Math.Max(DifficultyCurve.EndlessFloor, DifficultyCurve.EndlessTop - 0.6f * (Math.Max(1, position) - 1));

    public static EndlessLevel Generate(int seed, int position)
    {
        var rng = new Rng(seed);
        var look = EndlessLook.All[rng.Range(0, EndlessLook.All.Length)];
        var lane = new Lane(rng, look);
        float target = TargetSlack(position);
        int rescues = position <= 2 ? 1 : rng.Range(1, 3);

        // The first roof: the player starts near its back edge.
        float y = Snap(rng.Range(0f, 2f));
        lane.Roof(-6, 32, y, "Start Roof");
        lane.StartY = y;
        lane.Waypoint(18);

        // Rescues at evenly spread places down the lane, the rest of the chain drawn at random.
        var rescueAt = new List<float>();
        for (int i = 0; i < rescues; i++) rescueAt.Add(50 + (LaneLength - 70) * (i + rng.Range(0.2f, 0.8f)) / rescues);
        bool swordPlaced = false;
        while (lane.End < LaneLength)
        {
            if (rescueAt.Count > 0 && lane.End >= rescueAt[0])
            {
                rescueAt.RemoveAt(0);
                lane.Rescue();
                continue;
            }
            float roll = rng.Value;
            if (lane.Y < 0.5f || (roll < 0.3f && lane.Y + 3.5f <= Highest)) lane.Climb();
            else if (roll < 0.45f && lane.Y - 2.5f >= Lowest) lane.Drop();
            else if (!swordPlaced && roll > 0.9f) { lane.Sword(); swordPlaced = true; }
            else lane.Jump();
        }
        lane.Heliport();

        // The water is set so the rescuee the player reaches with least time to spare drowns about `target`
        // seconds after the player could first be there; the proof measures what it really is.
        // The estimate of the player's arrival runs short (climbs, landings, the proof's whole-second scan), so the
        // water is set for 1.5 s more than the target: measured, the levels then land inside their band.
        float speed = Math.Clamp(lane.WaterSpeedFor(target + EstimateMargin), 1.5f, 3.2f);
        return new EndlessLevel(seed, position, look.Name, lane.Segments, lane.RescueeCount, speed, target, lane.Write(speed));
    }

    private static float Snap(float v) => MathF.Round(v * 2) / 2;

    /// <summary>The chain as it is laid: pieces, the route, the rescuees and what the player meets on the way.</summary>
    private sealed class Lane
    {
        private readonly Rng rng;
        private readonly EndlessLook look;
        private readonly StringBuilder pieces = new();
        private readonly StringBuilder route = new();
        private readonly StringBuilder extras = new();
        private readonly List<string> rescuees = new();
        private readonly List<(float z, float y, float arrival)> rescueSpots = new();
        private int count;
        private float x;
        // Seconds the autopilot needs to get here, roughly: running, plus each climb and jump.
        private float time;
        private float lastZ = 0;

        public Lane(Rng rng, EndlessLook look) { this.rng = rng; this.look = look; }

        public float End { get; private set; }
        public float Y { get; private set; }
        public List<string> Segments { get; } = new();
        public int RescueeCount => rescuees.Count;
        private float Centre(float start, float length) => start + length / 2;

        public void Roof(float start, float length, float y, string? name = null, float width = 0)
        {
            count++;
            width = width > 0 ? width : Snap(rng.Range(9f, 12f));
            string wall = Pick(look.Walls), roof = Pick(look.Roofs), rim = Pick(look.Rims);
            float h = look.StoreyHeight;
            int storeys = Math.Max(1, (int)MathF.Floor((y - Floor - 0.5f) / h));
            float foundation = y - Floor - storeys * h;
            var details = new List<string>();
            int n = rng.Range(0, 3);
            for (int i = 0; i < n; i++)
            {
                var d = Pick(look.Details);
                if (!details.Contains(d)) details.Add(d);
            }
            pieces.Append(Inv($"      {{\"name\": \"{name ?? "Roof " + count}\", \"position\": [{F(x)}, {F(y)}, {F(Centre(start, length))}], \"components\": {{\"Building\": {{\"footprint\": [{F(width)}, {F(length)}], \"storeys\": {storeys}, \"storeyHeight\": {F(h)}, \"foundation\": {F(foundation)}, \"wall\": \"{wall}\", \"roof\": \"{roof}\", \"rim\": \"{rim}\""));
            if (look.Window != null) pieces.Append(Inv($", \"window\": \"{look.Window}\""));
            if (details.Count > 0) pieces.Append(", \"details\": [").Append(string.Join(", ", details.Select(d => "\"" + d + "\""))).Append(']');
            pieces.Append("}}},\n");
            End = start + length;
            Y = y;
        }

        public void Waypoint(float z)
        {
            time += Math.Abs(z - lastZ) / 7.5f;
            lastZ = z;
            route.Append(Inv($"[{F(x)}, {F(Y)}, {F(z)}], "));
        }

        private void Next(string segment, float gap, float dy, float length)
        {
            Segments.Add(segment);
            x = Snap(Math.Clamp(x + rng.Range(-1.5f, 1.5f), -3f, 3f));
            float start = End + gap;
            Roof(start, length, Snap(Math.Clamp(Y + dy, Lowest, Highest)));
            Waypoint(Centre(start, length));
        }

        public void Jump()
        {
            Next("jump", Snap(rng.Range(4f, 6f)), rng.Range(-1.5f, 0.5f), Snap(rng.Range(14f, 28f)));
            time += 0.5f;
        }

        public void Climb()
        {
            Next("climb", 0, rng.Range(2.5f, 3.5f), Snap(rng.Range(12f, 20f)));
            time += 1.2f;
        }

        public void Drop() => Next("drop", 0, -rng.Range(2f, 3f), Snap(rng.Range(12f, 20f)));

        public void Rescue()
        {
            // A low roof the water reaches early, one street on and little below: from high up the jump would carry
            // the runner over the rescuee's head. The rescuee stands in the far part, past where the jump lands;
            // the way out is a wall to climb.
            while (Y > RescueRoof + 2) Drop();
            Segments.Add("rescue");
            float start = End + Snap(rng.Range(3.5f, 4.5f));
            float length = Snap(rng.Range(14f, 18f));
            Roof(start, length, RescueRoof);
            float z = Snap(start + 0.7f * length);
            Waypoint(z);
            string name = "Rescuee " + (rescuees.Count + 1);
            rescuees.Add(name);
            rescueSpots.Add((z, RescueRoof, time));
            extras.Append(Inv($"        {{\"prefab\": \"rescuee\", \"name\": \"{name}\", \"position\": [{F(x)}, {F(RescueRoof)}, {F(z)}], \"rotation\": [0, 180, 0]}},\n"));
            Climb();
        }

        public void Sword()
        {
            Jump();
            Segments[^1] = "sword";
            extras.Append(Inv($"        {{\"prefab\": \"katana-pickup\", \"name\": \"Katana\", \"position\": [{F(x)}, {F(Y)}, {F(lastZ - 3)}]}},\n"));
        }

        public void Heliport()
        {
            Segments.Add("heliport");
            float start = End + Snap(rng.Range(4f, 6f));
            Roof(start, 34, Snap(Math.Clamp(Y - rng.Range(0f, 1.5f), Lowest, Highest)), "Helipad Roof", 16);
            Waypoint(start + 15);
            HeliportZ = start + 15;
        }

        private float HeliportZ { get; set; }

        /// <summary>
        /// The wave's speed for which the tightest rescuee drowns target seconds after the player's estimated
        /// arrival. Behind its front the water stands (100 / scale) · Δz / 2 over −5, and the front starts
        /// 0.2 · speed · scale ahead of the strip's start (the wave clock starts at 20 s), moving speed · scale / 100.
        /// </summary>
        public float WaterSpeedFor(float target)
        {
            float best = float.MaxValue;
            foreach (var (z, y, arrival) in rescueSpots)
            {
                float behind = 2 * (y + 5) * WaterScaleZ / 100;
                float fromStart = z + behind - (WaterZ - WaterScaleZ / 2);
                float s = fromStart / (WaterScaleZ / 100 * (arrival + target + WaveStart));
                best = Math.Min(best, s);
            }
            return best == float.MaxValue ? 1.6f : best;
        }

        public string Write(float waterSpeed)
        {
            var l = look;
            var s = new StringBuilder();
            s.Append("// A generated level: ").Append(string.Join(", ", Segments)).Append('\n');
            s.Append("{\n  \"objects\": [\n");
            s.Append("    {\"name\": \"Level Manager\", \"components\": {\"LevelManager\": {\"levelTypes\": [\"Level Type 0\"]}}},\n");
            s.Append(Inv($"    {{\"name\": \"Directional Light\", \"rotation\": [{F(l.LightRotation[0])}, {F(l.LightRotation[1])}, {F(l.LightRotation[2])}], \"components\": {{\"Light\": {{\"intensity\": {F(l.Intensity)}"));
            if (l.LightColor != null) s.Append(Inv($", \"color\": \"{l.LightColor}\""));
            if (l.Ambient != null) s.Append(Inv($", \"ambient\": \"{l.Ambient}\""));
            if (l.FogColor != null) s.Append(Inv($", \"fogColor\": \"{l.FogColor}\""));
            s.Append(Inv($", \"fogStart\": {F(l.FogStart)}, \"fogEnd\": {F(l.FogEnd)}}}}}}},\n"));
            s.Append("    {\"prefab\": \"camera-rig\", \"name\": \"Main Camera\"");
            if (l.ClearColor != null) s.Append(Inv($", \"set\": {{\"Camera\": {{\"clearColor\": \"{l.ClearColor}\"}}}}"));
            s.Append("},\n");
            s.Append("    {\"prefab\": \"level-ui\", \"name\": \"Level UI\"},\n");
            s.Append(Inv($"    {{\"name\": \"Sea Floor\", \"position\": [0, -8.5, 120], \"components\": {{\"Platform\": {{\"size\": [260, 1, 480], \"top\": \"{l.Bed}\"}}}}}},\n"));
            Scenery(s);
            s.Append("    {\"name\": \"Lane\", \"children\": [\n").Append(pieces.ToString().TrimEnd(',', '\n')).Append("\n    ]},\n");
            s.Append("    {\n      \"name\": \"Level Type 0\",\n      \"components\": {\"LevelTypeManager\": {\"player\": \"Level Type 0/Player\", \"helicopter\": \"Level Type 0/Helicopter Goal/Helicopter\", \"water\": \"Level Type 0/Water\"");
            if (rescuees.Count > 0) s.Append(", \"rescuees\": [").Append(string.Join(", ", rescuees.Select(r => "\"Level Type 0/" + r + "\""))).Append(']');
            s.Append(", \"isStartCameraMove\": false}},\n      \"children\": [\n");
            s.Append("        {\"prefab\": \"player\", \"name\": \"Player\", \"position\": [0, ").Append(F(StartY)).Append(", 0]},\n");
            s.Append(extras);
            s.Append(Inv($"        {{\"prefab\": \"helicopter\", \"name\": \"Helicopter Goal\", \"position\": [{F(x)}, {F(Y)}, {F(HeliportZ)}]}},\n"));
            s.Append(Inv($"        {{\"prefab\": \"water\", \"name\": \"Water\", \"position\": [0, -5, {F(WaterZ)}], \"scale\": [160, 1, {F(WaterScaleZ)}], \"set\": {{\"WaterManager\": {{\"waterUpSpeed\": {F(waterSpeed)}, \"time\": {F(WaveStart)}, \"fineness\": 512}}}}}},\n"));
            s.Append("        {\"name\": \"Autopilot Route\", \"components\": {\"AutopilotRoute\": {\"waypoints\": [").Append(route.ToString().TrimEnd(',', ' ')).Append("]}}}\n");
            s.Append("      ]\n    }\n  ]\n}\n");
            return s.ToString();
        }

        public float StartY { get; set; }

        /// <summary>Far buildings on both sides (scenery nobody reaches) and the look's props along the lane.</summary>
        private void Scenery(StringBuilder s)
        {
            s.Append("    {\"name\": \"Far Town\", \"children\": [\n");
            for (int i = 0; i < 10; i++)
            {
                float side = i % 2 == 0 ? -1 : 1;
                float fx = side * Snap(rng.Range(30f, 48f)), fz = 10 + i * 22 + Snap(rng.Range(-4f, 4f));
                int storeys = rng.Range(4, 9);
                float top = Floor + 2 + storeys * look.StoreyHeight;
                s.Append(Inv($"      {{\"name\": \"Far {i + 1}\", \"position\": [{F(fx)}, {F(top)}, {F(fz)}], \"components\": {{\"Building\": {{\"solid\": false, \"footprint\": [{F(Snap(rng.Range(12f, 18f)))}, {F(Snap(rng.Range(14f, 24f)))}], \"storeys\": {storeys}, \"storeyHeight\": {F(look.StoreyHeight)}, \"foundation\": 2, \"wall\": \"{Pick(look.Walls)}\", \"roof\": \"{Pick(look.Roofs)}\", \"rim\": \"{Pick(look.Rims)}\""));
                if (look.Window != null) s.Append(Inv($", \"window\": \"{look.Window}\""));
                s.Append(i == 9 ? "}}}\n" : "}}},\n");
            }
            s.Append("    ]},\n");
            var points = new StringBuilder();
            for (int i = 0; i < 9; i++)
            {
                float side = i % 2 == 0 ? -1 : 1;
                points.Append(Inv($"{(i > 0 ? ", " : "")}[{F(side * Snap(rng.Range(10f, 16f)))}, 0, {F(5 + i * 24 + Snap(rng.Range(-5f, 5f)))}]"));
            }
            s.Append(Inv($"    {{\"name\": \"Props\", \"position\": [0, {F(look.PropY)}, 0], \"components\": {{\"Props\": {{\"kind\": \"{look.Prop}\""));
            if (look.PropColor != null) s.Append(Inv($", \"main\": \"{look.PropColor}\""));
            s.Append(", \"points\": [").Append(points).Append("]}}},\n");
        }

        private string Pick(string[] from) => from[rng.Range(0, from.Length)];
    }

    private static string F(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
