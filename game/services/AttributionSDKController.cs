using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>Keeps the attribution service's object alive across scene loads.</summary>
public sealed class AttributionSDKController : Behaviour
{
    protected override void Awake() => Runtime.DontDestroyOnLoad(SceneObject);
}
