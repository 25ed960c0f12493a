using System.Reflection;

namespace Tidechase.Engine;

/// <summary>
/// A clickable UI element. Handlers come from code (<see cref="AddListener"/>) or from the scene (a component
/// and a method name, bound once when the button wakes). The scene's handlers run first, in file order.
/// </summary>
public sealed class Button : Behaviour
{
    [SceneData] private bool interactable = true;
    [SceneData] private ButtonHandler[] onClick = Array.Empty<ButtonHandler>();
    // The screen's main button, which Enter or Space presses (Play, Next, Retry, Buy …).
    [SceneData] private bool isMain;
    // The button that closes its panel, which Esc or a gamepad's back button presses.
    [SceneData] private bool isCancel;
    // Whether Tab and the arrows stop on it. A banner is tapped, never walked to.
    [SceneData] private bool focusable = true;
    private readonly List<Action> sceneHandlers = new();
    private readonly List<Action> handlers = new();
    private Action[] running = Array.Empty<Action>();

    public bool Interactable { get => interactable; set => interactable = value; }
    public bool IsMain { get => isMain; set => isMain = value; }
    public bool IsCancel { get => isCancel; set => isCancel = value; }
    public bool Focusable { get => focusable; set => focusable = value; }

    /// <summary>Whether one of the scene's handlers calls a method of that name ("OnClickPlayButton").</summary>
    public bool CallsMethod(string method)
    {
        foreach (var h in onClick)
            if (h?.method == method) return true;
        return false;
    }

    /// <summary>Whether the pointer went down on this button and is still held.</summary>
    public bool IsPressed => Runtime.Ui.PressedButton == this;

    public void AddListener(Action handler) => handlers.Add(handler);

    /// <summary>Runs the click handlers as a click would (nothing when inactive, switched off or not interactable).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !interactable) return;
        RunClick();
    }

    internal void RunClick()
    {
        Runtime.Ui.CountClick();
        // A handler may add or remove handlers, or destroy the button: run the list as it was.
        int n = sceneHandlers.Count + handlers.Count;
        if (running.Length < n) running = new Action[n];
        sceneHandlers.CopyTo(running, 0);
        handlers.CopyTo(running, sceneHandlers.Count);
        for (int i = 0; i < n; i++)
        {
            var h = running[i];
            running[i] = null!;
            try { h(); }
            catch (Exception ex) { Runtime.ReportException(this, ex); }
        }
    }

    protected internal override void Awake() => BindSceneHandlers();

    private void BindSceneHandlers()
    {
        sceneHandlers.Clear();
        for (int i = 0; i < onClick.Length; i++)
        {
            var h = onClick[i];
            if (h == null) continue;
            string where = $"Button '{SceneObject.Transform.Path}', click handler {i + 1}";
            if (h.target == null)
            {
                Log.Error($"{where}: no target component for method '{h.method}'.");
                continue;
            }
            var m = FindMethod(h.target.GetType(), h.method);
            if (m == null)
            {
                Log.Error($"{where}: {h.target.GetType().Name} has no method '{h.method}' without parameters.");
                continue;
            }
            var target = h.target;
            if (m.ReturnType == typeof(void)) sceneHandlers.Add(m.CreateDelegate<Action>(target));
            else sceneHandlers.Add(DiscardResult(m, target));
        }
    }

    // A handler that returns a value, called through a typed delegate: no reflection invoke per click (whose
    // emitted invoker, once freed, crashes the runtime under wine).
    private static Action DiscardResult(MethodInfo m, Component target)
    {
        var make = typeof(Button).GetMethod(nameof(Discard), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.ReturnType).CreateDelegate<Func<MethodInfo, Component, Action>>();
        return make(m, target);
    }

    private static Action Discard<T>(MethodInfo m, Component target)
    {
        var f = m.CreateDelegate<Func<T>>(target);
        return () => f();
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(flags))
                if (m.Name == name && m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition) return m;
        return null;
    }
}
