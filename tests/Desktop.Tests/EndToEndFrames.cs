using System.Diagnostics;
using Obrinax.Engine.Headless;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// Frames for a whole desktop stack in the headless host. The stand-ins answer in real time while the
/// host's clock moves only with the frames; frames of a full sixtieth would let the client's own waits
/// (the sign-in deadline, the heartbeat's periods) run out long before a loaded machine has answered. So each
/// frame moves the clock by the real time since the previous one, a sixtieth at most: the client never waits
/// less than it would in the window, and a quick machine is not slowed down.
/// </summary>
internal static class EndToEndFrames
{
    /// <summary>Only a hung stack takes this long.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <see cref="Patience"/>.</summary>
    public static void Until(HeadlessHost host, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        TimeSpan last = TimeSpan.Zero;
        var spin = default(SpinWait);
        while (!condition())
        {
            TimeSpan now = watch.Elapsed;
            if (now > Patience)
            {
                Assert.Fail(what + " was not reached in " + Patience.TotalMinutes + " minutes");
            }

            Assert.True(host.Step(Math.Min((now - last).TotalSeconds, HeadlessHost.DefaultFrameTime)), "the world ended before " + what);
            last = now;

            // The thread gives way between frames so the downloads and the socket get on.
            spin.SpinOnce();
        }
    }
}
