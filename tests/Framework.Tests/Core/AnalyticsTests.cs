/*
 * Pins what analytics code shows to others: the log line for a consent change, the printed form of
 * an event, and the numeric make-up of the back-end flags.
 */
using Norvi.Core;
using Trailhaul.Framework.Tests.Support;

namespace Trailhaul.Framework.Tests.Core;

public class AnalyticsTests
{
    [Theory]
    [InlineData(AnalyticsStatus.Awaiting, "Awaiting (IsEnabled=True)")]
    [InlineData(AnalyticsStatus.Disabled, "Disabled (IsEnabled=False)")]
    [InlineData(AnalyticsStatus.Enabled, "Enabled (IsEnabled=True)")]
    public void Consent_change_is_logged(AnalyticsStatus status, string tail)
    {
        using var log = new TestLog();
        new NorviAnalitycsDummy().OnShareAnalyticsDataValueSet(status);
        // Comparing the whole list also proves that one line is written and no more. Awaiting
        // counts as enabled.
        Assert.Equal([$"Norvi.Core.NorviAnalitycsDummy. OnShareAnalyticsDataValueSet: {tail}"], log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Event_text_form_lists_quoted_parameters()
    {
        Assert.Equal("level_start ()", new AnalyticsEvent("level_start").ToString());
        AnalyticsEvent e = new AnalyticsEvent("ad").AddParameter("placement", "shop").AddParameter("count", 3);
        Assert.Equal("ad (\"placement\": \"shop\", \"count\": \"3\")", e.ToString());
        // Repeating a parameter name throws instead of replacing the earlier value.
        Assert.Throws<ArgumentException>(() => e.AddParameter("count", 4));
    }

    [Fact]
    public void Flag_sets_combine_back_ends()
    {
        Assert.Equal(AnalyticsType.Firebase | AnalyticsType.Appsflyer, AnalyticsType.UA);
        // 19 is 16 + 2 + 1, so renumbering or adding a default flag breaks this check.
        Assert.Equal(19, (int)AnalyticsType.Default);
    }
}
