/*
 * Checks two shared helpers, the lazy singleton base class and the analytics object that forwards
 * events to a sink.
 */
using Tesmor.Core.Ports;
using Tesmor.Core.Util;

namespace Tesmor.Core.Tests.Rules;

public class UtilTests
{
    /// <summary>
    /// The constructor is private, so the base class has to create the instance without a public
    /// one. The class is private too, which keeps other test classes from raising the count.
    /// </summary>
    private sealed class Counter : CSingleton<Counter>
    {
        public static int made;
        private Counter() => made++;
    }

    [Fact]
    public void A_singleton_is_made_once_on_first_use()
    {
        var first = Counter.Instance;
        Assert.Same(first, Counter.Instance);
        Assert.Equal(1, Counter.made);
    }

    [Fact]
    public void Analytics_events_reach_the_attached_sink()
    {
        var sink = new MemoryAnalyticsSink();
        analytics.Instance.attach(sink);
        try
        {
            analytics.Instance.Log("OnHello");
            analytics.Instance.EventLog("Error ", "AddMultiRecodeList", "disk full");
        }
        finally
        {
            // The analytics instance is shared by the whole process, so the memory sink is
            // replaced even when a call throws.
            analytics.Instance.attach(new NullAnalyticsSink());
        }
        Assert.Equal(new (string, string?, string?)[] { ("OnHello", null, null), ("Error ", "AddMultiRecodeList", "disk full") },
            sink.events);
    }
}
