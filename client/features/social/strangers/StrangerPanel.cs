/*
 * Shows the batch held by CommunityManager as rows and limits how often a new one can be
 * requested. The first frame binds the controls, subscribes to the Stranger message, fills the
 * rows and restores a lock still running. A press sends the request and starts a countdown, which
 * Tick advances on each frame until the button is usable again. The rows change only when the
 * Stranger message arrives, independently of the countdown.
 */
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The stranger tab: the batch rows and the new-batch button, locked for five seconds after each press.
/// The lock lives here while the window is open and in <see cref="CommunityManager.updateStrangerTime"/> between windows.
/// </summary>
public sealed class StrangerPanel : Behaviour
{
    public const string ClickSound = "1000";

    /// <summary>How long the batch button stays locked, in seconds.</summary>
    public const int LockSeconds = 5;

    public UiButton? batch { get; private set; }

    public SceneObject? layout { get; private set; }

    public UiText? intervalTime { get; private set; }

    public SceneObject? strangerItem { get; private set; }

    /// <summary>
    /// Null means no lock is running; Tick clears it once the countdown reaches zero.
    /// </summary>
    public Timer? time;

    /// <summary>
    /// Set once the listener is registered, so a panel destroyed before its first frame removes
    /// nothing.
    /// </summary>
    private bool listening;

    /// <summary>The rows shown now, in batch order.</summary>
    public IReadOnlyList<StrangerItem> Rows { get; private set; } = [];

    /// <summary>
    /// The argument is ignored; Fill reads the batch from CommunityManager.
    /// </summary>
    public void UpdateStranger(object? data) => Fill(hideFirst: false);

    protected override void OnFirstFrame()
    {
        UniversalPanel? panel = GetComponent<UniversalPanel>();
        batch = panel?.GetUniversalObject<UiButton>("S_batch");
        layout = panel?.GetUniversalObject("S_layout");
        intervalTime = panel?.GetUniversalObject<UiText>("S_intervalTime");
        strangerItem = panel?.GetUniversalObject("S_strangerItem");
        strangerItem?.SetActive(false);

        batch?.Clicked.AddListener(OnBatch);
        EventManager.Ins.AddCListener(CMsgKey.Stranger, UpdateStranger);
        listening = true;
        Fill(hideFirst: true);

        // Whatever the server clock did meanwhile, a restored lock lies within 0 and 5 seconds.
        long now = TimerManager.Ins.ServerTimeStamp;
        long until = CommunityManager.Ins.updateStrangerTime;
        if (now < until)
        {
            // The stamps are in milliseconds and the division drops the fraction: 3700 left gives
            // 3 seconds, 60000 is cut to 5, and 999 gives 0, which the Tick inside Lock ends at
            // once.
            long seconds = Math.Clamp((until - now) / 1000, 0, LockSeconds);
            Lock(seconds);
        }

        Tick();
    }

    protected override void OnFrame() => Tick();

    protected override void OnDestroyed()
    {
        if (listening)
        {
            EventManager.Ins.RemoveEvent(CMsgKey.Stranger, UpdateStranger);
        }

        // Only a running lock is stored, as an end time on the server clock: 2.5 seconds left
        // becomes now plus 2500.
        if (time is not null && time.CurrentTime > 0)
        {
            CommunityManager.Ins.updateStrangerTime = TimerManager.Ins.ServerTimeStamp + (long)(time.CurrentTime * 1000);
        }
    }

    private void OnBatch()
    {
        AudioManager.Ins.Play(ClickSound);
        EventManager.Ins.SendSMsg(EMProtoID.GetStranger, new csGetStranger());
        Lock(LockSeconds);
    }

    private void Lock(long seconds)
    {
        if (batch is not null)
        {
            batch.Interactable = false;
        }

        intervalTime?.SceneObject.SetActive(true);
        time = new Timer(seconds);
        Tick();
    }

    private void Tick()
    {
        if (time is null)
        {
            return;
        }

        float left = time.CurrentTime;
        if (left > 0)
        {
            if (intervalTime is not null)
            {
                intervalTime.Text = TimeHelp.GetTimeMinute(left);
            }

            return;
        }

        intervalTime?.SceneObject.SetActive(false);
        if (batch is not null)
        {
            batch.Interactable = true;
        }

        time = null;
    }

    private void Fill(bool hideFirst)
    {
        if (CommunityManager.Ins.StrangerData is not { } data)
        {
            return;
        }

        // Count and rows come from the same captured batch, so the indexes match.
        Rows = SocialRows.Fill<StrangerItem>(layout, strangerItem, data.Stranger.Count, (row, i) => row.Init(data.Stranger[i]), hideFirst);
    }
}
