using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Drives a jointed figure's procedural clips from named boolean parameters. The state table (scene data) maps
/// parameter combinations to clips; the first matching row wins, otherwise the default clip plays. A change of clip
/// cross-fades the joint rotations. Joints are found by name under this object when it wakes.
/// </summary>
public sealed class AnimationController : Behaviour
{
    [SceneData] private AnimationState[] states = Array.Empty<AnimationState>();
    [SceneData] private string defaultClip = "idle";
    /// <summary>Seconds a change of clip takes to blend in.</summary>
    [SceneData] private float crossFade = 0.15f;
    /// <summary>Overall playback rate.</summary>
    [SceneData] private float speed = 1f;

    // Parameters: one index space for bools and floats; a name gets its slot on first use.
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private bool[] bools = new bool[16];
    private float[] floats = new float[16];
    private bool[] floatsSet = new bool[16];
    private bool parametersChanged = true;

    // The state table resolved to parameter slots and clips; rebuilt when the table changes.
    private bool tableResolved;
    private HumanClip[] rowClip = Array.Empty<HumanClip>();
    private float[] rowSpeed = Array.Empty<float>();
    private int[] rowSpeedParameter = Array.Empty<int>();
    private int[] rowFirst = Array.Empty<int>(), rowCount = Array.Empty<int>();
    private int[] conditionParameter = Array.Empty<int>();
    private bool[] conditionValue = Array.Empty<bool>();
    private HumanClip fallbackClip;

    private readonly Transform?[] joints = new Transform?[HumanJoints.Count];
    private readonly Quaternion[] restRotations = new Quaternion[HumanJoints.Count];
    private Vector3 hipsRestPosition;
    private bool jointsFound;

    private readonly HumanPose fromPose = new(), clipPose = new(), outputPose = new();
    private int row = -2; // -1: the default clip; -2: nothing chosen yet
    private HumanClip clip;
    private float clipTime, fadeTime;
    private bool fading;
    public string DefaultClip { get => defaultClip; set { defaultClip = value; tableResolved = false; } }
    public float Speed { get => speed; set => speed = value; }

    /// <summary>The clip now playing (the one faded towards during a cross-fade).</summary>
    public HumanClip CurrentClip => clip;
    public string CurrentClipName => HumanClips.NameOf(clip);
    /// <summary>Seconds since the current clip started, at its playback rate.</summary>
    public float ClipTime => clipTime;
    public bool IsFading => fading;
    /// <summary>The pose last written to the joints.</summary>
    public HumanPose Pose => outputPose;
    /// <summary>The joint transforms found under this object (null where the figure has none).</summary>
    public ReadOnlySpan<Transform?> Joints => joints;

    public void SetStates(AnimationState[] table)
    {
        states = table ?? Array.Empty<AnimationState>();
        tableResolved = false;
    }

    public void SetBool(string name, bool value)
    {
        int i = Slot(name);
        if (bools[i] == value) return;
        bools[i] = value;
        parametersChanged = true;
    }

    public bool GetBool(string name) => parameterIndex.TryGetValue(name, out int i) && bools[i];

    public void SetFloat(string name, float value)
    {
        int i = Slot(name);
        floats[i] = float.IsFinite(value) ? value : 0f;
        floatsSet[i] = true;
    }

    public float GetFloat(string name) => parameterIndex.TryGetValue(name, out int i) ? floats[i] : 0f;

    private int Slot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parameterIndex.TryGetValue(name, out int i)) return i;
        i = parameterIndex.Count;
        parameterIndex[name] = i;
        if (i >= bools.Length)
        {
            Array.Resize(ref bools, bools.Length * 2);
            Array.Resize(ref floats, floats.Length * 2);
            Array.Resize(ref floatsSet, floatsSet.Length * 2);
        }
        return i;
    }

    protected internal override void Awake() => FindJoints();

    /// <summary>Looks the joints up again (after the figure under this object was rebuilt).</summary>
    public void FindJoints()
    {
        HumanJoints.FindAll(Transform, joints);
        for (int i = 0; i < joints.Length; i++) restRotations[i] = joints[i]?.LocalRotation ?? Quaternion.Identity;
        hipsRestPosition = joints[(int)HumanJoint.Hips]?.LocalPosition ?? Vector3.Zero;
        jointsFound = true;
    }

    protected internal override void OnEnable()
    {
        // Shown again: start from the right pose rather than fading in from whatever it last showed.
        row = -2;
    }

    protected internal override void LateUpdate() => Advance(Time.DeltaTime);

    /// <summary>Advances the clips by dt seconds and poses the joints.</summary>
    public void Advance(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        if (!jointsFound) FindJoints();
        if (!tableResolved) ResolveTable();
        if (parametersChanged || row == -2) Choose();

        float rate = speed * (row >= 0 ? rowSpeed[row] * RowParameterSpeed(row) : 1f);
        if (float.IsFinite(rate)) clipTime += dt * rate;
        HumanClips.Sample(clip, clipTime, clipPose);

        if (fading)
        {
            fadeTime += dt;
            float w = crossFade > 0 ? fadeTime / crossFade : 1f;
            if (w >= 1f) fading = false;
            else
            {
                w = w * w * (3f - 2f * w);
                outputPose.Blend(fromPose, clipPose, w);
            }
        }
        if (!fading) outputPose.CopyFrom(clipPose);
        Apply();
    }

    private float RowParameterSpeed(int r)
    {
        int p = rowSpeedParameter[r];
        // A speed parameter nobody has set yet plays the clip at its own rate.
        return p < 0 || !floatsSet[p] ? 1f : floats[p];
    }

    private void Choose()
    {
        parametersChanged = false;
        int chosen = -1;
        for (int r = 0; r < rowClip.Length && chosen < 0; r++)
        {
            bool match = true;
            for (int c = rowFirst[r], end = c + rowCount[r]; c < end && match; c++)
                match = bools[conditionParameter[c]] == conditionValue[c];
            if (match) chosen = r;
        }
        var next = chosen >= 0 ? rowClip[chosen] : fallbackClip;
        bool first = row == -2;
        row = chosen;
        if (!first && next == clip) return; // another row with the same clip keeps it playing
        if (!first)
        {
            fromPose.CopyFrom(outputPose);
            fading = crossFade > 0;
            fadeTime = 0;
        }
        else fading = false;
        clip = next;
        clipTime = 0;
    }

    private void ResolveTable()
    {
        tableResolved = true;
        row = -2;
        if (!HumanClips.TryParse(defaultClip, out fallbackClip))
            Log.Error($"{Transform.Path}: AnimationController: unknown default clip '{defaultClip}'; playing idle.");

        var table = states ?? Array.Empty<AnimationState>();
        rowClip = new HumanClip[table.Length];
        rowSpeed = new float[table.Length];
        rowSpeedParameter = new int[table.Length];
        rowFirst = new int[table.Length];
        rowCount = new int[table.Length];
        var parameters = new List<int>();
        var values = new List<bool>();
        for (int r = 0; r < table.Length; r++)
        {
            var s = table[r];
            if (s == null) { rowClip[r] = fallbackClip; rowFirst[r] = parameters.Count; continue; }
            if (!HumanClips.TryParse(s.Clip, out rowClip[r]))
            {
                Log.Error($"{Transform.Path}: AnimationController: state {r} names unknown clip '{s.Clip}'; playing the default clip for it.");
                rowClip[r] = fallbackClip;
            }
            rowSpeed[r] = float.IsFinite(s.Speed) ? s.Speed : 1f;
            rowSpeedParameter[r] = string.IsNullOrEmpty(s.SpeedParameter) ? -1 : Slot(s.SpeedParameter);
            rowFirst[r] = parameters.Count;
            foreach (var name in s.WhenTrue) if (name != null) { parameters.Add(Slot(name)); values.Add(true); }
            foreach (var name in s.WhenFalse) if (name != null) { parameters.Add(Slot(name)); values.Add(false); }
            rowCount[r] = parameters.Count - rowFirst[r];
        }
        conditionParameter = parameters.ToArray();
        conditionValue = values.ToArray();
        parametersChanged = true;
    }

    private void Apply()
    {
        for (int i = 0; i < joints.Length; i++)
        {
            var j = joints[i];
            if (j == null) continue;
            var q = Quaternion.Normalize(restRotations[i] * outputPose.Rotations[i]);
            if (j.LocalRotation != q) j.LocalRotation = q;
        }
        var hips = joints[(int)HumanJoint.Hips];
        if (hips != null)
        {
            var p = hipsRestPosition + outputPose.HipsOffset;
            if (hips.LocalPosition != p) hips.LocalPosition = p;
        }
    }
}
