namespace Tidechase.Engine;

/// <summary>A clickable UI element. Handlers come from code or from the scene (a component and a method name).</summary>
public sealed class Button : Behaviour
{
    [SceneData] private bool interactable = true;
    [SceneData] private ButtonHandler[] onClick = Array.Empty<ButtonHandler>();
    private readonly List<Action> handlers = new();

    public bool Interactable { get => interactable; set => interactable = value; }

    public void AddListener(Action handler) => handlers.Add(handler);
    public void RemoveAllListeners() => handlers.Clear();

    /// <summary>Runs the click handlers as a click would.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !interactable) return;
        foreach (var h in handlers.ToArray()) h();
    }
}
