/*
 * Pins how a component type derived from Singleton<T> is looked up when no instance exists, when a
 * second one is added, after destruction and after a change of runtime. Each test builds its own
 * Runtime, adds Probe components by hand and steps a frame before it checks a destruction. Probe
 * is asked through static members, so the newest Runtime decides what they answer.
 */
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public class SingletonTests
{
    internal sealed class Probe : Singleton<Probe> { }

    private const string NullLine = "SingletonTests+Probe:Null";

    [Fact]
    public void Asking_for_a_missing_instance_logs_one_error_each_time_and_IsNull_stays_silent()
    {
        var rt = new Runtime();
        Assert.Null(Probe.Instance);
        Assert.Null(Probe.Instance);
        Assert.True(Probe.IsNull());
        Assert.True(Probe.IsNull());
        Assert.Equal(2, rt.Log.Count(NullLine, LogLevel.Error));
        // Counting the whole log as well shows that the two IsNull calls wrote nothing, at this
        // level or another.
        Assert.Equal(2, rt.Log.Recent.Count());
    }

    [Fact]
    public void The_first_instance_stays_and_a_duplicate_component_removes_itself()
    {
        var rt = new Runtime();
        var first = new SceneObject(rt, "first").AddComponent<Probe>();
        var secondObject = new SceneObject(rt, "second");
        var second = secondObject.AddComponent<Probe>();
        rt.Frame(1 / 60.0);
        Assert.Same(first, Probe.Instance);
        Assert.True(second.IsDestroyed);
        Assert.False(secondObject.IsDestroyed);
        Assert.Null(secondObject.GetComponent<Probe>());
    }

    [Fact]
    public void A_destroyed_instance_or_one_of_an_earlier_runtime_counts_as_none()
    {
        var rt = new Runtime();
        var a = new SceneObject(rt, "a");
        a.AddComponent<Probe>();
        rt.Destroy(a);
        rt.Frame(1 / 60.0);
        Assert.True(Probe.IsNull());
        // An inactive one is found on demand.
        var b = new SceneObject(rt, "b");
        b.SetActive(false);
        var probe = b.AddComponent<Probe>();
        Assert.Same(probe, Probe.Instance);

        // The probe found above is not destroyed; creating a newer runtime is enough to make it
        // count as absent.
        var next = new Runtime();
        Assert.True(Probe.IsNull());
        Assert.Null(Probe.Instance);
        Assert.Equal(1, next.Log.Count(NullLine));
    }
}
