/*
 * Tests how messages travel from EventMgr to a registered entity, and the queue and telegram
 * equality that delayed delivery needs. Setup makes a host, registers a Receiver that notes each
 * message with its frame, and steps once; the tests then send to the receiver's ID, step the host
 * and compare what was noted or logged. The last two tests use the priority queue and the telegram
 * on their own, without a host.
 */
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Game.Tests.Framework;

public class MessageTests
{
    private sealed class Receiver : BaseEntity
    {
        public List<(uint Msg, long Frame)> Got = new();
        public bool Accept = true;
        public Receiver(int id) : base(eEntity_Type.eMob, id) { }
        /// <summary>
        /// Notes the message before answering, so a declined one is still in Got, with the engine
        /// frame it arrived in.
        /// </summary>
        public override bool HandleMessage(ref Telegram msg) { Got.Add((msg.Msg, Velmor.Engine.Time.Frame)); return Accept; }
    }

    private static (HeadlessHost, EventMgr, Receiver) Setup()
    {
        // The host comes first because managers belong to the current engine; the caller must
        // dispose it.
        var host = new HeadlessHost(0.1f);
        var r = new Receiver(900000001);
        EntityMgr.Instance.RegisterEntity(r);
        var ev = EventMgr.Instance;
        host.Step();
        return (host, ev, r);
    }

    [Fact]
    public void Zero_and_negative_delays_deliver_before_the_call_returns()
    {
        var (host, ev, r) = Setup();
        using var _ = host;
        ev.SendDelayedMsg(0, -1, r.ID, 5, null);
        ev.SendDelayedMsg(-1, -1, r.ID, 6, null);
        Assert.Equal(new uint[] { 5, 6 }, r.Got.Select(g => g.Msg));
    }

    [Fact]
    public void Delayed_messages_arrive_in_due_order_after_their_time_never_in_the_sending_frame()
    {
        var (host, ev, r) = Setup();
        using var _ = host;
        ev.SendDelayedMsg(0.5f, -1, r.ID, 50, null);
        ev.SendDelayedMsg(0.2f, -1, r.ID, 20, null);
        ev.SendDelayedMsg(0.2f, -1, r.ID, 21, null);
        ev.SendDelayedMsg(0.05f, -1, r.ID, 1, null);
        long sent = Velmor.Engine.Time.Frame;
        host.Step(10);
        Assert.Equal(4, r.Got.Count);
        Assert.All(r.Got, g => Assert.True(g.Frame > sent));
        Assert.Equal(1u, r.Got[0].Msg);
        Assert.Equal(50u, r.Got[3].Msg);
        // Both were sent with 0.2, and their order between themselves is not promised, so the pair
        // is sorted before comparing.
        Assert.Equal(new uint[] { 20, 21 }, r.Got.Skip(1).Take(2).Select(g => g.Msg).Order());
    }

    [Fact]
    public void Missing_receivers_and_declined_messages_are_logged_and_removed_receivers_dropped_silently()
    {
        var (host, ev, r) = Setup();
        using var _ = host;
        ev.SendMsg(-1, 12345, 1, null);
        Assert.True(host.Log.Contains("EventMgr - SendMessage() receiver ID : 12345Don't find!!"));
        int seen = 0;
        EventCallback cb = (BaseEntity e, ref Telegram t) => { seen++; return true; };
        ev.AddEventCallback(cb);
        r.Accept = false;
        ev.SendMsg(-1, r.ID, 7, null);
        Assert.Equal(1, seen);
        Assert.True(host.Log.Contains("Msg (7) not handled"));
        ev.SendDelayedMsg(0.1f, -1, r.ID, 8, null);
        EntityMgr.Instance.RemoveEntity(r);
        // Counted after the removal: the pending message must then reach neither the callback,
        // whose count stays at 1, nor the log.
        int lines = host.Log.Entries.Count;
        host.Step(5);
        Assert.Equal(1, seen);
        Assert.Equal(lines, host.Log.Entries.Count);
    }

    [Fact]
    public void Priority_queue_orders_by_priority_and_handles_empty_equal_and_remove()
    {
        var q = new PriorityQueue<float, string>(new MsgComparer());
        Assert.Equal("PriorityQueue is empty!!", Assert.Throws<InvalidOperationException>(() => q.Peek()).Message);
        Assert.Equal("PriorityQueue is empty!!", Assert.Throws<InvalidOperationException>(() => q.Dequeue()).Message);
        foreach (var (p, v) in new[] { (3f, "c"), (1f, "a"), (2f, "b"), (1f, "a2"), (5f, "e") }) q.Enqueue(p, v);
        Assert.False(q.Remove(new(9f, "zz")));
        // Leaves 1, 1, 3 and 5: the two equal priorities come out first in either order, then c
        // and e.
        Assert.True(q.Remove(new(2f, "b")));
        var order = new List<string>();
        while (!q.IsEmpty) order.Add(q.DequeueValue());
        Assert.Equal(new[] { "a", "a2" }, order.Take(2).Order());
        Assert.Equal(new[] { "c", "e" }, order.Skip(2));

        var same = new PriorityQueue<float, int>(new MsgComparer());
        for (int i = 0; i < 20; i++) same.Enqueue(1f, i);
        var all = new List<int>();
        while (!same.IsEmpty) all.Add(same.DequeueValue());
        Assert.Equal(Enumerable.Range(0, 20), all.Order());
        Assert.Throws<ArgumentNullException>(() => new PriorityQueue<float, int>(null!));
    }

    [Fact]
    public void Telegrams_are_equal_within_the_smallest_delay()
    {
        var a = new Telegram(1.00f, 1, 2, 3);
        // A gap of 0.02 counts as equal and 0.05 does not; the payload takes no part, but a
        // different last number does.
        Assert.Equal(a, new Telegram(1.02f, 1, 2, 3, "payload ignored"));
        Assert.NotEqual(a, new Telegram(1.05f, 1, 2, 3));
        Assert.NotEqual(a, new Telegram(1.00f, 1, 2, 4));
    }
}
