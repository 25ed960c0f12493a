namespace Tidechase.Engine;

/// <summary>What is to be drawn: cameras, renderers, lights and particles registered by their components.</summary>
public sealed class RenderWorld
{
    private readonly Runtime runtime;

    internal RenderWorld(Runtime runtime) => this.runtime = runtime;
}
