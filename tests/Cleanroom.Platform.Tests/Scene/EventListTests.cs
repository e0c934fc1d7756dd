/*
 * Tests two kinds of call list. EventList holds calls bound by target and method name, along with
 * plain listeners; its tests mostly invoke it on Probe components in a HeadlessLoop and read the
 * order of calls from a shared journal. CallbackList holds delegates and is tested without a
 * scene. They differ on failure: a throwing bound call is logged and Invoke returns, while Raise
 * passes the exception to its caller after the remaining subscribers have run.
 */
using Cleanroom.Platform;

namespace Cleanroom.Platform.Tests.Scene;

public class EventListTests
{
    [Fact]
    public void Bound_calls_run_in_order_with_their_arguments_and_can_be_read()
    {
        var loop = new HeadlessLoop();
        var journal = new List<string>();
        loop.Build(s =>
        {
            s.Node("A").With<Probe>(p => p.Journal = journal);
            s.Node("B").With<Probe>(p => p.Journal = journal);
        });
        var a = loop.Get<Probe>("A");
        var b = loop.Get<Probe>("B");
        var list = new EventList()
            .Add(b, "Ping")
            .Add(a, "PingWith", 3)
            .Add(a, "PingFloat", 2) // an int argument fits a float parameter
            .Add(b, "PingText", "go")
            .Add(loop.Node("A"), "SetActive", false);
        list.AddListener(() => journal.Add("listener"));
        // Drops the Awake and OnEnable entries written while the scene was built.
        journal.Clear();

        list.Invoke();

        // SetActive(false) disables A's Probe on the spot, so A.OnDisable comes before the
        // listener, which runs after the bound calls.
        Assert.Equal(new[] { "B.Ping", "A.Ping(3)", "A.PingFloat(2)", "B.PingText(go)", "A.OnDisable", "listener" }, journal);
        // Count covers the five bound calls and leaves the listener out.
        Assert.Equal(5, list.Count);
        Assert.Equal(new[] { "Ping", "PingWith", "PingFloat", "PingText", "SetActive" }, Enumerable.Range(0, list.Count).Select(list.GetMethodName));
    }

    [Fact]
    public void A_call_whose_target_was_destroyed_is_skipped()
    {
        var loop = new HeadlessLoop();
        var journal = new List<string>();
        loop.Build(s =>
        {
            s.Node("Gone").With<Probe>(p => p.Journal = journal);
            s.Node("Stays").With<Probe>(p => p.Journal = journal);
        });
        var list = new EventList().Add(loop.Get<Probe>("Gone"), "Ping").Add(loop.Get<Probe>("Stays"), "Ping");
        loop.Engine.Destroy(loop.Node("Gone"));
        // Destruction waits for the end of a frame, so without this the target would still be
        // alive when the list is invoked.
        loop.Frame();
        journal.Clear();

        list.Invoke();
        Assert.Equal(new[] { "Stays.Ping" }, journal);
        Assert.Empty(loop.Log.Errors);
    }

    [Fact]
    public void An_empty_or_missing_list_does_nothing()
    {
        EventList? missing = null;
        missing?.Invoke();
        new EventList().Invoke();
        Assert.Equal(0, new EventList().Count);
    }

    [Fact]
    public void A_throwing_call_is_logged_and_the_following_calls_still_run()
    {
        var loop = new HeadlessLoop();
        var journal = new List<string>();
        loop.Build(s => s.Node("A").With<Probe>(p => p.Journal = journal).With<Thrower>());
        var list = new EventList().Add(loop.Get<Thrower>("A"), "Boom").Add(loop.Get<Probe>("A"), "Ping");
        list.Invoke();
        // The journal still holds the lifecycle entries from Build, which the filter leaves out.
        Assert.Equal(new[] { "A.Ping" }, journal.Where(j => j.EndsWith("Ping")));
        Assert.StartsWith("InvalidOperationException in Thrower on /A (bound call Boom): boom", Assert.Single(loop.Log.Errors).Text);
    }

    private sealed class Thrower : Behaviour
    {
        public void Boom() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Listeners_can_be_removed_most_recent_first()
    {
        var calls = new List<int>();
        var list = new EventList();
        Action one = () => calls.Add(1);
        list.AddListener(one);
        list.AddListener(() => calls.Add(2));
        list.AddListener(one);
        // Takes the last entry from one, two, one. Taking the first would make the calls 2, 1.
        list.RemoveListener(one);
        list.Invoke();
        Assert.Equal(new[] { 1, 2 }, calls);
    }
}

public class CallbackListTests
{
    private sealed class Subscriber(List<string> log, string name)
    {
        public void Hear() => log.Add(name);
    }

    [Fact]
    public void Unsubscribe_removes_the_most_recent_identical_subscription()
    {
        var log = new List<string>();
        var a = new Subscriber(log, "a");
        var b = new Subscriber(log, "b");
        var list = new CallbackList();
        list.Subscribe(a.Hear);
        list.Subscribe(b.Hear);
        list.Subscribe(a.Hear);
        // Naming a.Hear again makes a new delegate, but delegates with the same target and method
        // compare equal, so the list can find it. b.Hear differs by its target.
        list.Unsubscribe(a.Hear);
        list.Raise();
        Assert.Equal(new[] { "a", "b" }, log);

        list.Unsubscribe(a.Hear);
        list.Unsubscribe(b.Hear);
        Assert.True(list.IsEmpty);
        list.Unsubscribe(b.Hear); // not subscribed: nothing happens
    }

    [Fact]
    public void Raise_calls_everyone_in_order_even_past_a_throwing_subscriber()
    {
        var log = new List<string>();
        var list = new CallbackList<int>();
        list.Subscribe(n => log.Add($"first {n}"));
        list.Subscribe(_ => throw new InvalidOperationException("bad"));
        list.Subscribe(n => log.Add($"last {n}"));
        // The exception reaches the caller after the last subscriber has run, as the log below
        // shows.
        var ex = Assert.Throws<InvalidOperationException>(() => list.Raise(4));
        Assert.Equal("bad", ex.Message);
        Assert.Equal(new[] { "first 4", "last 4" }, log);
    }

    [Fact]
    public void Subscribing_during_a_raise_takes_effect_on_the_next_raise()
    {
        var log = new List<string>();
        var list = new CallbackList();
        list.Subscribe(() => { log.Add("x"); list.Subscribe(() => log.Add("y")); });
        list.Raise();
        // The subscriber added in mid-raise is not called by the raise under way, so y is absent.
        Assert.Equal(new[] { "x" }, log);
    }
}
