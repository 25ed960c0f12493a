using Tidechase.Engine;

namespace TestSupport;

/// <summary>A build of scenes made in code, by build index; a scene without a builder loads empty.</summary>
public sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<int, Action<Runtime>> builders = new();

    public CodeScenes(int count = 7) => SceneCount = count;

    public int SceneCount { get; }
    public string SceneName(int buildIndex) => $"scene{buildIndex}";

    public CodeScenes With(int index, Action<Runtime> build)
    {
        builders[index] = build;
        return this;
    }

    public void Build(Runtime runtime, int buildIndex, Scene scene)
    {
        if (builders.TryGetValue(buildIndex, out var build)) build(runtime);
    }
}
