namespace Tidechase.Engine;

/// <summary>A click handler wired in a scene file: a component and the name of one of its parameterless methods.</summary>
public sealed class ButtonHandler
{
    [SceneData] public Component? target;
    [SceneData] public string method = "";

    public ButtonHandler() { }
    public ButtonHandler(Component? target, string method) { this.target = target; this.method = method; }
}
