/*
 * Pins down how event listeners are called when the set of them changes during a call or when
 * events nest. SEventDispatch and SLockList are tested on their own, with each registration tied
 * to an owner object that serves as the key for removal. They differ on re-entry: a dispatcher
 * runs a nested emission at once, while SLockList.Call on a list already being walked is queued
 * until the walk ends. The last tests check the listeners of the dialog manager, the player, the
 * gem data and the camera, where a late registrant may be called during registration.
 */
using Tumbleforth.Framework.Events;
using Tumbleforth.Framework.Time;

namespace Tumbleforth.Tests.Framework;

public class EventDispatchTests
{
    private enum Ev { A = 0, B = 1, C = 2 }

    /// <summary>
    /// Three owners registered in order a, b, c for event A. During the first emission the
    /// listener named in the row acts; the rows say who runs in the first and the second emission.
    /// </summary>
    public static TheoryData<string, string, string, string> WalkCases => new()
    {
        // action, acting listener, first emission, second emission
        { "none", "a", "abc", "abc" },
        { "remove-self", "a", "abc", "bc" },
        { "remove-self", "b", "abc", "ac" },
        { "remove-later", "a", "ac", "ac" },        // a removes b before the walk reaches it
        { "remove-earlier", "b", "abc", "bc" },      // b removes a, already called
        { "remove-later-and-self", "a", "ac", "c" },
        { "add-new", "a", "abcn", "abcn" },          // a is not last: the new one runs in the same walk
        { "add-new", "c", "abc", "abcn" },           // c is last: the walk has read the end already
        { "remove-self-add-new", "c", "abc", "abn" },
    };

    [Theory]
    [MemberData(nameof(WalkCases))]
    public void Changes_during_a_walk_follow_the_list(string action, string actor, string first, string second)
    {
        var d = new SEventDispatch<Ev>();
        var log = new List<char>();
        var owners = new Dictionary<char, object> { ['a'] = new(), ['b'] = new(), ['c'] = new(), ['n'] = new() };
        // Lets the actor act only the first time it runs, so the second emission shows the list as
        // the first one left it.
        var acted = false;
        foreach (var name in "abc")
        {
            var me = name;
            d.Add(owners[me], Ev.A, () =>
            {
                log.Add(me);
                if (acted || me != actor[0]) return;
                acted = true;
                switch (action)
                {
                    case "remove-self": d.Remove(owners[me]); break;
                    case "remove-later": d.Remove(owners['b']); break;
                    case "remove-earlier": d.Remove(owners['a']); break;
                    // With a acting, b goes before the walk reaches it and a goes while it is
                    // running, yet the walk still finds c. The log is "ac", then "c" alone.
                    case "remove-later-and-self": d.Remove(owners['b']); d.Remove(owners[me]); break;
                    case "add-new": d.Add(owners['n'], Ev.A, () => log.Add('n')); break;
                    // c is last when it acts, so n joins after the walk has read the end: "abc"
                    // first, then "abn". Removing c does not make the walk look again.
                    case "remove-self-add-new": d.Remove(owners[me]); d.Add(owners['n'], Ev.A, () => log.Add('n')); break;
                }
            });
        }

        d.EmitEvent(Ev.A);
        Assert.Equal(first, new string(log.ToArray()));
        log.Clear();
        d.EmitEvent(Ev.A);
        Assert.Equal(second, new string(log.ToArray()));
    }

    [Theory]
    [InlineData(0, "plain")]
    [InlineData(1, "args:1")]
    [InlineData(2, "args:2")]
    public void Argument_count_picks_the_kind_of_listener(int argCount, string expected)
    {
        var d = new SEventDispatch<Ev>();
        var got = new List<string>();
        var owner = new object();
        d.Add(owner, Ev.B, () => got.Add("plain"));
        d.Add(owner, Ev.B, (object[] a) => got.Add("args:" + a.Length));

        // The object array is itself the argument list, so two elements arrive as a.Length 2. Only
        // one kind of listener runs: the plain one for no arguments, the array one for one or two.
        d.EmitEvent(Ev.B, Enumerable.Range(0, argCount).Cast<object>().ToArray());

        Assert.Equal(new[] { expected }, got);
    }

    [Fact]
    public void Null_arguments_call_the_plain_listeners()
    {
        var d = new SEventDispatch<Ev>();
        var calls = 0;
        d.Add(new object(), Ev.A, () => calls++);
        d.EmitEvent(Ev.A, null);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_callback_registered_twice_runs_twice_and_one_remove_drops_both()
    {
        var d = new SEventDispatch<Ev>();
        var owner = new object();
        var calls = 0;
        Action cb = () => calls++;
        d.Add(owner, Ev.A, cb);
        d.Add(owner, Ev.A, cb);
        d.EmitEvent(Ev.A);
        Assert.Equal(2, calls);
        // Registrations are not merged, and removal goes by owner rather than by callback, so this
        // one call drops both.
        d.Remove(owner);
        d.EmitEvent(Ev.A);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Emitting_beyond_every_registration_does_nothing_and_makes_no_list()
    {
        var list = new SLockList<int, Action>();
        list.Add(new object(), 1, () => { });
        foreach (var _ in list[7]) Assert.Fail("nothing is registered for 7");
        list.Call(9, _ => Assert.Fail("nothing is registered for 9"));
        // Registering at 1 made the lists for 0 and 1, hence 2. Reading 7 or calling 9 must not
        // raise that number.
        Assert.Equal(2, list.ListCount);
    }

    [Fact]
    public void A_negative_event_type_fails_registration()
    {
        var list = new SLockList<int, Action>();
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Add(new object(), -1, () => { }));
    }

    [Fact]
    public void A_listener_exception_ends_the_emission_and_keeps_the_registrations()
    {
        var d = new SEventDispatch<Ev>();
        var throws = true;
        var first = 0;
        var after = 0;
        d.Add(new object(), Ev.A, () =>
        {
            first++;
            if (throws) throw new InvalidOperationException("boom");
        });
        d.Add(new object(), Ev.A, () => after++);
        // The exception passes through to the emitter and cuts the walk short, hence 1 and 0: an
        // emitter cannot count on later listeners having run.
        Assert.Throws<InvalidOperationException>(() => d.EmitEvent(Ev.A));
        Assert.Equal((1, 0), (first, after));
        // The next full walk of the same event still reaches both, in their order.
        throws = false;
        d.EmitEvent(Ev.A);
        Assert.Equal((2, 1), (first, after));
    }

    [Fact]
    public void A_nested_emission_runs_at_once()
    {
        var d = new SEventDispatch<Ev>();
        var log = new List<string>();
        var depth = 0;
        d.Add(new object(), Ev.A, () =>
        {
            log.Add("outer" + depth);
            // The increment comes after the comparison, so only the first run nests and the
            // recursion stops at one level. The inner emission logs "outer1" and "second" before
            // the outer walk goes on to its own "second".
            if (depth++ == 0) d.EmitEvent(Ev.A);
        });
        d.Add(new object(), Ev.A, () => log.Add("second"));
        d.EmitEvent(Ev.A);
        Assert.Equal(new[] { "outer0", "outer1", "second", "second" }, log);
    }

    [Fact]
    public void Calls_on_a_list_being_walked_are_delivered_in_order_when_the_locking_call_ends()
    {
        var list = new SLockList<int, Action<string>>();
        var log = new List<string>();
        list.Add(new object(), 0, s => log.Add("x:" + s));
        list.Add(new object(), 0, s => log.Add("y:" + s));

        list.Call(0, cb =>
        {
            cb("outer");
            // True only after x has run in the outer walk, so the two calls are queued once. They
            // wait until y has had "outer" too, then "d1" goes to both callbacks before "d2"
            // starts.
            if (log.Count == 1)
            {
                list.Call(0, c => c("d1"));
                list.Call(0, c => c("d2"));
                Assert.Equal(2, list.DelayedCount);
            }
        });

        Assert.Equal(new[] { "x:outer", "y:outer", "x:d1", "y:d1", "x:d2", "y:d2" }, log);
        Assert.Equal(0, list.DelayedCount);
    }

    [Fact]
    public void A_call_deferred_during_an_indexer_walk_is_delivered_when_that_walk_ends()
    {
        var list = new SLockList<int, Action<string>>();
        var log = new List<string>();
        list.Add(new object(), 0, s => log.Add(s));

        foreach (var cb in list[0])
        {
            cb("walk");
            // Walking through the indexer holds the list just as Call does, so this call is only
            // queued, and it runs when the foreach ends.
            list.Call(0, c => c("deferred"));
            Assert.Equal(new[] { "walk" }, log);
        }

        Assert.Equal(new[] { "walk", "deferred" }, log);
    }

    [Fact]
    public void The_drain_leaves_a_call_whose_list_an_outer_frame_still_walks()
    {
        var list = new SLockList<int, Action<string>>();
        var log = new List<string>();
        list.Add(new object(), 0, s => log.Add("a:" + s));
        list.Add(new object(), 1, s => log.Add("b:" + s));

        list.Call(0, cb =>
        {
            cb("outer");
            if (log.Count != 1) return;
            list.Call(0, c => c("deferred"));     // list 0 is locked by this walk: kept
            list.Call(1, c => c("inner"));        // list 1 is free: runs, then drains
            Assert.Equal(1, list.DelayedCount);   // the call on list 0 is still waiting, not re-queued for ever
        });

        // The call on list 1 finishes while list 0 is still being walked, so "b:inner" comes
        // before "a:deferred", which waits for the outer Call on list 0 to end.
        Assert.Equal(new[] { "a:outer", "b:inner", "a:deferred" }, log);
        Assert.Equal(0, list.DelayedCount);
    }

    [Fact]
    public void The_dialog_listener_gives_each_callback_the_dialog_type()
    {
        var l = new Tumbleforth.Framework.UI.SDialogManager.Listener();
        var owner = new object();
        var got = new List<string>();
        l.OnDialogOpen(owner, t => got.Add("open " + t.Name));
        l.OnDialogClose(owner, t => got.Add("close " + t.Name));
        l.EmitEvent(Tumbleforth.Framework.UI.SDialogManager.EventType.OnDialogClose, typeof(string));
        // One removal covers both event types, so the open event that follows adds nothing.
        l.Remove(owner);
        l.EmitEvent(Tumbleforth.Framework.UI.SDialogManager.EventType.OnDialogOpen, typeof(string));
        Assert.Equal(new[] { "close String" }, got);
    }

    [Fact]
    public void A_late_registrant_for_game_init_runs_at_once_and_is_not_kept()
    {
        using var fw = new FrameworkWorld(withUi: false);
        var calls = 0;
        var early = 0;
        SPlayer.listener.OnGameInitFinish(this, () => early++);
        SPlayer.instance.OnGameInitFinish();
        Assert.Equal(1, early);

        SPlayer.listener.OnGameInitFinish(new object(), () => calls++);
        Assert.Equal(1, calls);
        // A further emission reaches the early listener again, giving 2, but not the late one,
        // which was called once during registration and then not stored.
        SPlayer.listener.EmitEvent(SPlayer.EventType.OnGameInitFinish);
        Assert.Equal(1, calls);
        Assert.Equal(2, early);
    }

    [Fact]
    public void Gem_listeners_get_the_amount_as_the_one_argument_per_world()
    {
        using var fw = new FrameworkWorld(withUi: false);
        var got = new List<string>();
        var gems = Tumbleforth.Backend.Gems.SGameDataManager.listener;
        gems.OnGemsAdd(this, a => got.Add("add " + a[0]));
        gems.OnGemsSet(this, a => got.Add("set " + a[0]));
        gems.EmitEvent(Tumbleforth.Backend.Gems.SGameDataManager.GemsEventType.OnGemsAdd, 50);
        gems.EmitEvent(Tumbleforth.Backend.Gems.SGameDataManager.GemsEventType.OnGemsSet, 150);
        Assert.Equal(new[] { "add 50", "set 150" }, got);
        // Creating a second world changes what the static listener property returns, so a
        // reference held from the first world must not be reused for the second.
        using var other = new FrameworkWorld(withUi: false);
        Assert.NotSame(gems, Tumbleforth.Backend.Gems.SGameDataManager.listener);
    }

    [Fact]
    public void The_camera_listener_calls_a_late_registrant_and_keeps_it()
    {
        var l = new Tumbleforth.Framework.Util.SCameraAdjust.Listener();
        var calls = 0;
        l.OnFieldOfViewUpdate(this, () => calls++);
        Assert.Equal(0, calls);
        l.isFinishScale = true;
        // Registered after the scale is finished, this one is called at once, which gives 10, and
        // it is also kept: the emission then adds 1 and 10 to reach 21.
        l.OnFieldOfViewUpdate(new object(), () => calls += 10);
        Assert.Equal(10, calls);
        l.EmitEvent(Tumbleforth.Framework.Util.SCameraAdjust.Listener.FieldOfViewUpdate);
        Assert.Equal(21, calls);
    }
}
