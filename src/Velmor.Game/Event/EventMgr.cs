/*
 * Routes a telegram by looking its receiver up by ID through EntityMgr and passing it to
 * Discharge, the one path that immediate and delayed messages share. Delayed ones wait in the
 * queue until Update drains those that are due, so they arrive on a frame, not at the exact
 * moment. The receiver is looked up when the message is sent and again when it falls due, since
 * the entity may be gone by then.
 */
using Velmor.Engine;
using Velmor.Engine.Diagnostics;

namespace Velmor;

/// <summary>Observer that sees every delivered telegram before its receiver.</summary>
public delegate bool EventCallback(BaseEntity refReceiver, ref Telegram msg);

/// <summary>
/// Delivers telegrams between entities at once, or after a delay on the game clock through a
/// priority queue ordered by due time.
/// </summary>
public sealed class EventMgr : VMonoSingleton<EventMgr>, ICommonMgr
{
    public const float SEND_MSG_IMMEDIATELY = 0.0f;
    public const int NO_ADDITIONAL_INFO = 0;
    public const int SENDER_ID_IRRELEVANT = -1;

    private readonly PriorityQueue<float, Telegram> _PriorityQueue = new(new MsgComparer());
    private readonly List<EventCallback> _CallbackFuncs = new();

    public override int ExecutionOrder => ExecutionOrders.EventMgr;
    public int PendingCount => _PriorityQueue.Count;

    public bool Initialize(Transform refParent)
    {
        AttachToParent(refParent);
        return true;
    }

    public void Terminate() => _PriorityQueue.Clear();

    protected override void Update() => DispatchDelayedMessages();

    private static float Now => (float)Time.Now;

    public void SendMsg(int sender, int receiver, uint msg, object? obj)
    {
        var entity = EntityMgr.Instance.GetEntityFromID(receiver);
        if (entity == null) { LogMissing(receiver); return; }
        var tel = new Telegram(Now, sender, receiver, msg, obj);
        Discharge(entity, ref tel);
    }

    public void SendDelayedMsg(float fDelay, int sender, int receiver, uint msg, object? obj)
    {
        var entity = EntityMgr.Instance.GetEntityFromID(receiver);
        if (entity == null) { LogMissing(receiver); return; }
        if (fDelay <= 0f)
        {
            var now = new Telegram(Now, sender, receiver, msg, obj);
            Discharge(entity, ref now);
            return;
        }
        // The telegram carries its due time, not its send time: sent at 10 with a delay of 0.5, it
        // is stamped 10.5.
        float due = Now + fDelay;
        _PriorityQueue.Enqueue(due, new Telegram(due, sender, receiver, msg, obj));
    }

    public void DispatchDelayedMessages()
    {
        if (_PriorityQueue.IsEmpty) return;
        float now = Now;
        var front = _PriorityQueue.Peek().Value;
        // The comparison is strict, so a telegram due at 10.5 waits while the clock reads exactly
        // 10.5. The loop stops at the first one not yet due, which relies on the queue's order.
        while (!_PriorityQueue.IsEmpty && front.DispatchTime > 0 && front.DispatchTime < now)
        {
            var receiver = EntityMgr.Instance.GetEntityFromID(front.Receiver);
            // Dequeued before delivery, because the handler may itself queue or clear messages. A
            // telegram whose receiver has gone is dropped without a log line.
            var tel = _PriorityQueue.DequeueValue();
            if (receiver != null) Discharge(receiver, ref tel);
            if (_PriorityQueue.IsEmpty) break;
            front = _PriorityQueue.Peek().Value;
        }
    }

    public void ClearDelayedMessage() => _PriorityQueue.Clear();

    public void AddEventCallback(EventCallback callback) => _CallbackFuncs.Add(callback);

    public void RemoveEventCallback(EventCallback callback)
    {
        // Removes one registration, the latest; a callback added twice still runs once per
        // telegram after one removal.
        int i = _CallbackFuncs.LastIndexOf(callback);
        if (i >= 0) _CallbackFuncs.RemoveAt(i);
    }

    internal void Discharge(BaseEntity refReceiver, ref Telegram msg)
    {
        // The journal gets the telegram before the callbacks, which take it by reference and can
        // change what the receiver sees. Their return values are ignored, so none can stop
        // delivery.
        Replay.MatchJournal.Telegram(in msg);
        for (int i = 0; i < _CallbackFuncs.Count; i++) _CallbackFuncs[i](refReceiver, ref msg);
        if (!refReceiver.HandleMessage(ref msg)) Log.Info("Msg (" + msg.Msg + ") not handled");
    }

    private static void LogMissing(int receiver) => Log.Info("EventMgr - SendMessage() receiver ID : " + receiver + "Don't find!!");
}
