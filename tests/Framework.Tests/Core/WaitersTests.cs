/*
 * Checks that the waiters controller puts the configured waiters into one loader command, which
 * runs them by Order, and that the waiter list in the configs holds no duplicates. The controller
 * tests build a container from fixtures, ask it for the loader and execute that. The run order is
 * read from the static OrderedWaiter.Ran, which must be cleared beforehand.
 */
using Modules.Core.Modules.Scripts.Commands;
using Norvi.Core;
using Trailhaul.Framework.Tests.Support;

namespace Trailhaul.Framework.Tests.Core;

public class WaitersTests
{
    [Fact]
    public void Waiters_run_by_order_and_the_second_request_returns_the_same_loader()
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        OrderedWaiter.Ran.Clear();
        // The orders are given unsorted, so -10, 0, 5 can only come from sorting.
        var waiters = new[] { 5, -10, 0 }.Select(o => Fixtures.Named<OrderedWaiter>($"w{o}", w => w.Order = o)).ToArray();
        using var c = Fixtures.Framework(Fixtures.Configs(waiters));

        // non-lazy: built at start-up with its loader, so every waiter was asked once already
        Assert.All(waiters, w => Assert.Equal(1, w.Requests));
        var controller = c.Resolve<IWaitersController>();
        AbstractCommand loader = controller.GetWaitersLoader();
        Assert.Equal(1, log.Count("Return existing waiter"));
        Assert.Same(loader, controller.GetWaitersLoader());
        Assert.Equal(2, log.Count("Return existing waiter"));

        bool? result = null;
        // Subscribed before Execute, because the loader completes within that call and the result
        // is read straight after.
        loader.Completed += (_, r) => result = r;
        loader.Execute();
        Assert.Equal([-10, 0, 5], OrderedWaiter.Ran);
        Assert.True(result);
    }

    [Fact]
    public void Without_auto_start_nothing_is_built_until_asked_and_no_waiters_give_an_empty_loader()
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        // With false bound under this id, the first request builds the loader, so no "existing
        // waiter" line is logged.
        using var c = Fixtures.Framework(Fixtures.Configs(), c => c.Bind<bool>().FromInstance(false).WithId(WaitersController.AUTO_START_WAITERS_ID));
        AbstractCommand loader = c.Resolve<IWaitersController>().GetWaitersLoader();
        Assert.Equal(0, log.Count("Return existing waiter"));
        bool? result = null;
        loader.Completed += (_, r) => result = r;
        loader.Execute();
        Assert.True(result);
    }

    [Fact]
    public void Config_waiter_list_ignores_duplicates_and_absent_removals()
    {
        using var engine = TestEngine.Create();
        var w = Fixtures.Named<OrderedWaiter>("w");
        CoreLoaderConfigs configs = Fixtures.Configs([w, w]);
        // Removing a waiter that isn't in the list changes nothing.
        configs.RemoveWaiter(Fixtures.Named<OrderedWaiter>("other"));
        Assert.Equal([w], configs.Waiters);
        configs.RemoveWaiter(w);
        Assert.Empty(configs.Waiters);
    }
}
