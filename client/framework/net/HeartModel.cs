using System.Diagnostics.CodeAnalysis;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// The heartbeat, on the start-up root's object: a background thread that beats while connected and
/// reconnects while not. Every wait is on the connection's time source and ends at once on quit; the
/// sleep between beats also ends when the connection is lost.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A component ends with its object; the quit source only ever gets cancelled and holds nothing else.")]
public sealed class HeartModel : Behaviour
{
    /// <summary>Heartbeat periods of silence, counted from the last frame of the server (or the link's opening), before the link counts as dead.</summary>
    public const int MissedPeriodsToClose = 3;

    private readonly CancellationTokenSource quit = new();
    private volatile bool alive;
    private NetWorkManager? net;
    private NetOptions options = new();
    private TimeProvider time = TimeProvider.System;
    private Thread? thread;

    /// <summary>The loop runs while this is set.</summary>
    public bool isAlive => alive;

    /// <summary>The heartbeat thread once started.</summary>
    public Thread? Thread => thread;

    /// <summary>The answer handler (id <c>Heart</c>): the payload is not decoded.</summary>
    public void SCHeart(object? obj)
    {
        if (net is not null)
        {
            net.isHeart = true;
        }
    }

    protected override void OnFirstFrame()
    {
        net = NetWorkManager.Ins;
        options = net.Settings;
        time = net.Time;
        EventManager.Ins.AddSListener(EMProtoID.Heart, SCHeart);
        thread = new Thread(CSHeart) { IsBackground = true, Name = "heartbeat" };
        alive = true;
        thread.Start();
    }

    protected override void OnDestroyed()
    {
        Stop();
        EventManager.Ins.RemoveEvent(EMProtoID.Heart, SCHeart);
    }

    protected override void OnQuit() => Stop();

    private void Stop()
    {
        alive = false;
        quit.Cancel();
    }

    private void CSHeart()
    {
        Log.Debug("启动心跳");
        var loop = new Loop(this);
        while (alive)
        {
            try
            {
                if (net!.IsConnected)
                {
                    loop.Beat();
                }
                else
                {
                    loop.Recover();
                }
            }
            catch (Exception e)
            {
                if (!alive)
                {
                    break;
                }

                Log.Debug("心跳出错：" + e.Message);
                Sleep(options.ErrorPause, CancellationToken.None);
            }
        }
    }

    // Waits on the connection's time source; quitting (and the extra token, when given) ends it at once.
    private void Sleep(TimeSpan length, CancellationToken extra)
    {
        using CancellationTokenSource? linked = extra.CanBeCanceled ? CancellationTokenSource.CreateLinkedTokenSource(quit.Token, extra) : null;
        Task delay = Task.Delay(length, time, linked?.Token ?? quit.Token);
        ((IAsyncResult)delay).AsyncWaitHandle.WaitOne();
    }

    /// <summary>What the loop remembers between rounds; the heartbeat thread's alone.</summary>
    private sealed class Loop(HeartModel owner)
    {
        private readonly NetOptions options = owner.options;
        private readonly NetWorkManager net = owner.net!;

        private TimeSpan backoff = owner.options.ReconnectDelayMin;
        private bool waitBeforeAttempt;
        private bool proven;
        private int beats;
        private int lastAnsweredBeat;
        private long framesAtBeat;

        public void Beat()
        {
            Log.Debug("连接中");
            ClientSocket socket = net.cSocket!;
            long frames = socket.FramesReceived;
            bool answered = net.TakeHeart() | frames != framesAtBeat;
            framesAtBeat = frames;
            if (beats > 0)
            {
                // What arrived since the previous beat answers that beat: silence is counted from it, so
                // the link is given up three periods after its last answer (or after it opened).
                if (answered)
                {
                    lastAnsweredBeat = beats - 1;

                    // Up for a whole period, and answering: the server is sound.
                    proven = true;
                }

                if (beats - lastAnsweredBeat >= MissedPeriodsToClose)
                {
                    // A half-open link answers nothing and never fails a write: close it and start over.
                    Log.Warning("连续 " + MissedPeriodsToClose + " 个心跳周期没有回应，断开重连");
                    socket.Close();
                    return;
                }
            }

            EventManager.Ins.SendSMsg(EMProtoID.Heart, new csHeart());
            beats++;
            owner.Sleep(options.HeartPeriod, socket.LossToken);
            if (owner.alive)
            {
                Log.Debug("有心跳");
            }
        }

        public void Recover()
        {
            Log.Debug("断开");

            // Only a link that stayed up a heartbeat period with answers proves the server sound: start
            // again from a prompt attempt. One refused, or dropped sooner (even after an answer or two),
            // makes the next attempt wait longer, so a server that accepts and drops is not hammered.
            if (proven)
            {
                backoff = options.ReconnectDelayMin;
                waitBeforeAttempt = false;
                proven = false;
            }

            if (waitBeforeAttempt)
            {
                owner.Sleep(backoff, CancellationToken.None);
                backoff = backoff * 2 < options.ReconnectDelayMax ? backoff * 2 : options.ReconnectDelayMax;
                if (!owner.alive)
                {
                    return;
                }
            }

            bool connected = net.Reconnect(owner.quit.Token, out bool pause);
            waitBeforeAttempt = true;
            if (!connected)
            {
                return;
            }

            beats = 0;
            lastAnsweredBeat = 0;
            framesAtBeat = 0;
            if (pause)
            {
                owner.Sleep(options.ErrorPause, CancellationToken.None);
            }
        }
    }
}
