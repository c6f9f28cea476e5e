/*
 * Pins down the delivery rules of the static EventDispatcher: listeners are called in the order
 * they were added, only for the exact event type, and once even if added twice. Dispatch runs them
 * inside the call, so results can be checked right after it, and an exception from a listener
 * reaches the caller.
 */
using Korvel.Framework;

namespace Game.Tests.Shell;

// Each test has event types of its own: the bus lives for the process and registrations only grow.
public sealed class EventDispatcherTests
{
    private sealed record SameTwiceEvent(int N) : IEvent;
    private sealed record FailingEvent : IEvent;
    private sealed record ExactTypeEvent : IEvent;
    private sealed record OtherEvent : IEvent;
    private record BaseEvent : IEvent;
    private sealed record DerivedEvent : BaseEvent;
    private sealed record AddedDuringDispatchEvent : IEvent;
    private sealed record NobodyListensEvent : IEvent;

    private sealed class Counter
    {
        public int Calls;

        public void On(SameTwiceEvent e) => Calls += e.N;
    }

    [Fact]
    public void SameCallbackTwiceIsCalledOnce()
    {
        Counter a = new(), b = new();
        EventDispatcher.AddListener<SameTwiceEvent>(a.On);
        // Each a.On makes a new delegate, but delegates with the same target and method are equal,
        // so this second one is dropped. The count of 2 below is a.On and b.On.
        EventDispatcher.AddListener<SameTwiceEvent>(a.On);
        // Same operation on another target is another listener.
        EventDispatcher.AddListener<SameTwiceEvent>(b.On);

        EventDispatcher.Dispatch(new SameTwiceEvent(1));

        Assert.Equal(1, a.Calls);
        Assert.Equal(1, b.Calls);
        Assert.Equal(2, EventDispatcher.GetListeners(typeof(SameTwiceEvent))!.Count);
    }

    [Fact]
    public void FailingListenerEndsTheDispatch()
    {
        var secondCalled = false;
        EventDispatcher.AddListener<FailingEvent>(_ => throw new InvalidOperationException("listener broke"));
        // Added second, so it would run after the throwing one; the exception must come out
        // unwrapped and keep this listener from being called.
        EventDispatcher.AddListener<FailingEvent>(_ => secondCalled = true);

        var e = Assert.Throws<InvalidOperationException>(() => EventDispatcher.Dispatch(new FailingEvent()));

        Assert.Equal("listener broke", e.Message);
        Assert.False(secondCalled);
    }

    [Fact]
    public void OnlyListenersOfTheExactTypeAreCalled()
    {
        var calls = new List<string>();
        EventDispatcher.AddListener<ExactTypeEvent>(_ => calls.Add("exact 1"));
        EventDispatcher.AddListener<OtherEvent>(_ => calls.Add("other"));
        EventDispatcher.AddListener<BaseEvent>(_ => calls.Add("base"));
        EventDispatcher.AddListener<ExactTypeEvent>(_ => calls.Add("exact 2"));

        EventDispatcher.Dispatch(new ExactTypeEvent());
        // DerivedEvent has no listener of its own, and the one for BaseEvent must not get it.
        EventDispatcher.Dispatch(new DerivedEvent());

        Assert.Equal(new[] { "exact 1", "exact 2" }, calls);
    }

    [Fact]
    public void ListenerAddedDuringADispatchWaitsForTheNext()
    {
        var calls = new List<string>();
        EventDispatcher.AddListener<AddedDuringDispatchEvent>(_ =>
        {
            calls.Add("first");
            EventDispatcher.AddListener<AddedDuringDispatchEvent>(_ => calls.Add("late"));
        });

        EventDispatcher.Dispatch(new AddedDuringDispatchEvent());
        Assert.Equal(new[] { "first" }, calls);

        // The first listener adds "late" on this pass too, yet only the one from the earlier
        // dispatch is heard.
        EventDispatcher.Dispatch(new AddedDuringDispatchEvent());
        Assert.Equal(new[] { "first", "first", "late" }, calls);
    }

    [Fact]
    public void EventNobodyListensToDoesNothing()
    {
        EventDispatcher.Dispatch(new NobodyListensEvent());
        // An unknown type gives null, not an empty list, and dispatching must not create an entry
        // for it.
        Assert.Null(EventDispatcher.GetListeners(typeof(NobodyListensEvent)));
    }
}
