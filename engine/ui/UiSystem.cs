namespace Tidechase.Engine;

/// <summary>The canvases of a runtime: layout, hit-testing of buttons and their clicks.</summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    internal void ProcessPointer() { }
}
