/*
 * Checks the static EventBus, which routes an event to handlers by type: subscribing, triggering,
 * unsubscribing and clearing. Handlers record their calls in a local list or counter, and the
 * assertions compare that record with what should have run. HasEntry tells a type that was never
 * subscribed to apart from one whose handlers have all been removed.
 */
using Pelacor.Infrastructure.Events;

namespace Pelacor.Doll.Tests.Infrastructure;

// The bus is process-wide: every test touching it lives in this one class, so they never run in parallel.
public class EventBusTests : IDisposable
{
    private sealed class Ping { public int Value; }
    private class BaseEvent;
    private sealed class DerivedEvent : BaseEvent;

    /// <summary>
    /// xUnit builds a new instance for each test, so the bus is emptied before and after every one
    /// and no handler leaks into the next.
    /// </summary>
    public EventBusTests() => EventBus.Clear();
    public void Dispose() => EventBus.Clear();

    [Fact]
    public void Trigger_without_subscribers_does_nothing_and_makes_no_entry()
    {
        int other = 0;
        EventBus.Subscribe<DerivedEvent>(_ => other++);

        EventBus.Trigger(new Ping());

        Assert.False(EventBus.HasEntry<Ping>());
        Assert.Equal(0, other);
    }

    [Fact]
    public void Unsubscribing_keeps_the_others_and_leaves_an_empty_entry()
    {
        var calls = new List<string>();
        Action<Ping> a = _ => calls.Add("A");
        Action<Ping> b = _ => calls.Add("B");
        EventBus.Subscribe(a);
        EventBus.Subscribe(b);

        EventBus.Unsubscribe(a);
        EventBus.Trigger(new Ping());
        Assert.Equal(["B"], calls);

        // Removing the last handler keeps the type's entry, whereas Clear drops it, as the test of
        // Clear shows.
        EventBus.Unsubscribe(b);
        EventBus.Trigger(new Ping());
        Assert.Equal(["B"], calls);
        Assert.True(EventBus.HasEntry<Ping>());
    }

    [Fact]
    public void Twice_subscribed_runs_twice_and_one_unsubscribe_removes_one()
    {
        int count = 0;
        Action<Ping> h = p => count += p.Value;
        EventBus.Subscribe(h);
        EventBus.Subscribe(h);

        EventBus.Trigger(new Ping { Value = 1 });
        EventBus.Unsubscribe(h);
        EventBus.Trigger(new Ping { Value = 10 });

        // 1 + 1 from the two registrations, then 10 from the one that is left.
        Assert.Equal(12, count);
    }

    [Fact]
    public void Clear_removes_every_handler()
    {
        int count = 0;
        EventBus.Subscribe<Ping>(_ => count++);
        EventBus.Clear();
        EventBus.Trigger(new Ping());
        Assert.Equal(0, count);
        Assert.False(EventBus.HasEntry<Ping>());
    }

    [Fact]
    public void Routing_uses_the_static_type_of_the_call()
    {
        var calls = new List<string>();
        EventBus.Subscribe<BaseEvent>(_ => calls.Add("base"));
        EventBus.Subscribe<DerivedEvent>(_ => calls.Add("derived"));

        // The type argument picks the handlers, not the object's runtime type, so a DerivedEvent
        // sent as BaseEvent skips the derived handler.
        EventBus.Trigger<BaseEvent>(new DerivedEvent());

        Assert.Equal(["base"], calls);
    }

    [Fact]
    public void A_failing_handler_stops_the_rest_and_reaches_the_caller()
    {
        var calls = new List<string>();
        EventBus.Subscribe<Ping>(_ => calls.Add("first"));
        EventBus.Subscribe<Ping>(_ => throw new InvalidOperationException("boom"));
        EventBus.Subscribe<Ping>(_ => calls.Add("third"));

        Assert.Throws<InvalidOperationException>(() => EventBus.Trigger(new Ping()));
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void A_handler_may_unsubscribe_itself_during_a_trigger()
    {
        var calls = new List<string>();
        Action<Ping>? self = null;
        // The variable must exist before the lambda so that the lambda can name itself. The first
        // trigger still reaches "other" after the removal, and the second runs "other" alone.
        self = _ => { calls.Add("self"); EventBus.Unsubscribe(self!); };
        EventBus.Subscribe(self);
        EventBus.Subscribe<Ping>(_ => calls.Add("other"));

        EventBus.Trigger(new Ping());
        EventBus.Trigger(new Ping());

        Assert.Equal(["self", "other", "other"], calls);
    }
}
