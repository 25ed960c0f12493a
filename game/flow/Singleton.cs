using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Base of the one-instance components. The instance is found on demand in the loaded scenes (inactive objects
/// included); a destroyed component, or one of another runtime than the current one, counts as none. The cache
/// is per thread, as the current runtime is.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    [ThreadStatic] private static T? instance;

    private static bool IsNone(T? c) => c == null || c.IsDestroyed || c.Runtime != Runtime.Current;

    public static T Instance
    {
        get
        {
            if (IsNone(instance))
            {
                instance = Runtime.Current?.FindObjectOfType<T>(includeInactive: true);
                if (IsNone(instance))
                {
                    instance = null;
                    Runtime.Current?.Log.Error(typeof(T).FullName + ":Null");
                }
            }
            return instance!;
        }
    }

    public static bool IsNull() => IsNone(instance);

    /// <summary>Registers this component, or destroys it when another instance is already registered.</summary>
    protected bool CheckInstance()
    {
        if (IsNone(instance)) { instance = (T)this; return true; }
        if (instance == this) return true;
        Runtime.Destroy(this);
        return false;
    }

    protected override void Awake() => CheckInstance();
}
