using Tidechase.Engine;

namespace Tidechase.Sdk;

/// <summary>Pumps the run's <see cref="ServiceHub"/> once per frame; the host puts it on an object that survives scene loads.</summary>
public sealed class SdkPump : Behaviour
{
    private ServiceHub? hub;
    private bool reportedMissing;

    protected override void Update()
    {
        hub ??= Runtime.GetService<ServiceHub>();
        if (hub == null)
        {
            if (!reportedMissing) Log.Error("SdkPump: no ServiceHub is registered with the runtime; service events are not delivered.");
            reportedMissing = true;
            return;
        }
        // Real time: the services keep running while the game is paused.
        hub.Pump(Time.UnscaledDeltaTime);
    }
}
