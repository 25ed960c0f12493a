namespace Tidechase.Engine;

/// <summary>Drives a jointed figure's procedural clips from named boolean parameters.</summary>
public sealed class AnimationController : Behaviour
{
    private readonly Dictionary<string, bool> bools = new();

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.GetValueOrDefault(name);
}
