namespace Tidechase.Engine;

/// <summary>Key-value store of ints and strings, written through to disk on every set.</summary>
public sealed class SettingsStore
{
}
