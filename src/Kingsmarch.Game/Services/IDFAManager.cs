using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Starts the analytics client: on an iPhone after the tracking-consent prompt, elsewhere at once.</summary>
public sealed class IDFAManager : Manager<IDFAManager>, ITrackingConsentListener
{
    /// <summary>The first step of start-up, before the level catalogue loads.</summary>
    public static void Init()
    {
        World? world = World.current;
        if (world is null)
            return;
        if (world.platform.isIPhone)
        {
            world.analytics.RequestTrackingAuthorization(instance);
            return;
        }
        world.analytics.Initialize();
    }

    private void InitializeAnalytics() => world.analytics.Initialize();

    public void OnNotDetermined() => InitializeAnalytics();

    public void OnRestricted() => InitializeAnalytics();

    public void OnDenied() => InitializeAnalytics();

    public void OnAuthorized() => InitializeAnalytics();
}
