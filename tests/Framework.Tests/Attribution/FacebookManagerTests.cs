/*
 * Drives FacebookManager through engine frames and reads the static counters of FacebookSdk to see
 * which SDK calls it made. The first frame starts the manager and sends the init call, and the
 * SDK's answer arrives on the next frame, so each test steps frames in that order.
 */
using Norvi.Analytics.Facebook;
using Trailhaul.Framework.Tests.Support;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Services.Sdk;

namespace Trailhaul.Framework.Tests.Attribution;

public class FacebookManagerTests
{
    [Fact]
    public void Try_init_waits_while_initialising_and_after_success_only_activates()
    {
        using var engine = TestEngine.Create();
        var manager = new GameObject("fb").AddComponent<FacebookManager>();
        engine.Frame(0.02f); // start: TryInit
        Assert.Equal(1, FacebookSdk.InitCalls);
        // A second try while the answer is pending must not send another init.
        manager.TryInit();
        Assert.Equal(1, FacebookSdk.InitCalls);
        Assert.False(manager.IsInitialized.CurrentValue);

        engine.Frame(0.02f); // the SDK reports on the next frame
        Assert.True(manager.IsInitialized.CurrentValue);
        Assert.Equal(1, FacebookSdk.Activations);

        manager.TryInit();
        // Init stays at 1 while activations go from 1 to 2.
        Assert.Equal((1, 2), (FacebookSdk.InitCalls, FacebookSdk.Activations));

        FacebookSdk.SimulateHideGame(false);
        Assert.False(manager.IsGameShown.CurrentValue);
    }

    [Fact]
    public void Failed_initialisation_warns_and_a_later_try_starts_again()
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        // Set before the first frame, because that frame already sends the init call.
        FacebookSdk.FailInit = true;
        var manager = new GameObject("fb").AddComponent<FacebookManager>();
        engine.Frame(0.02f);
        engine.Frame(0.02f);
        Assert.Contains("Failed to Initialize the Facebook SDK", log.At(LogLevel.Warning));
        Assert.False(manager.IsInitialized.CurrentValue);
        Assert.Equal(0, FacebookSdk.Activations);

        FacebookSdk.FailInit = false;
        manager.TryInit();
        engine.Frame(0.02f);
        // One failed call plus one new one.
        Assert.Equal(2, FacebookSdk.InitCalls);
        Assert.True(manager.IsInitialized.CurrentValue);
    }
}
