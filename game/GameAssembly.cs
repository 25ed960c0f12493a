using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>Makes the game's components known to the scene loader.</summary>
public static class GameAssembly
{
    public static void Register() => Runtime.RegisterComponents(typeof(GameManager).Assembly);
}
