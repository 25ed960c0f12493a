namespace Tidechase.Engine;

/// <summary>
/// The click rule of every button, the game's and the window's own: a click is a press that went down on a button
/// and comes up on that same button. A press that began anywhere else (a drag that steers the runner, a press made
/// before the button was there) clicks nothing where it ends. <typeparamref name="T"/>'s default is "no button".
/// </summary>
public struct PointerPress<T>
{
    private T? held;

    /// <summary>The button the pointer went down on and has not yet come up from, or default.</summary>
    public readonly T? Held => held;

    /// <summary>The pointer went down over this button (default: over none).</summary>
    public void Down(T? over) => held = over;

    /// <summary>The pointer came up over this button: the button clicked, or default when it is not the one pressed.</summary>
    public T? Up(T? over)
    {
        var was = held;
        held = default;
        var same = EqualityComparer<T?>.Default;
        return same.Equals(was, default) || !same.Equals(was, over) ? default : was;
    }

    /// <summary>Forgets the press: its release clicks nothing.</summary>
    public void Cancel() => held = default;
}
