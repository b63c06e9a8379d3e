using System.Collections;
using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.Tweens;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The harvest fly-out: the harvested kind's sprite over a pulsing glow; it bounces, waits, flies off
/// towards the warehouse corner and removes itself (about 1.8 s in all). Made by a plot, not a window of the manager.
/// </summary>
public sealed class HarvestSeedShow : WindowBase
{
    public static readonly Vector3 Destination = new(-835, -430, 0);

    public UiImage? seed;

    public SceneObject? bg;

    public float time;

    // One glow pulse at a time: the next may begin only when this one has ended.
    private Tween? pulse;

    /// <summary>Glow pulses begun so far.</summary>
    internal int Pulses { get; private set; }

    /// <summary>The fly-out sprite of a kind; null for a value that is no kind.</summary>
    public static string? SpriteOf(EMSeed kind) => kind switch
    {
        EMSeed.Cotton => "harvest/icom_Cottonseedeffect",
        EMSeed.Lastics => "harvest/icom_Plasticseedeffects",
        EMSeed.Trees => "harvest/icom_Woodseedeffect",
        EMSeed.Iron => "harvest/icom_Ironseedeffects",
        EMSeed.Aluminum => "harvest/icom_Aluminumseedeffects",
        EMSeed.Copper => "harvest/icom_CopperSeedSpecialEffect",
        EMSeed.Silver => "harvest/icom_Silverseedeffect",
        EMSeed.Gold => "harvest/icom_Woodseedeffect",
        _ => null,
    };

    public void Show(EMSeed eMSeed)
    {
        if (seed is not null && SpriteOf(eMSeed) is { } name)
        {
            seed.Sprite = Sprites.Load(name);
        }
    }

    public IEnumerator MoveSeed()
    {
        yield return new WaitSeconds(0.5);
        Transform.TweenLocalMove(Destination, 1.3f).SetSnapping().SetEase(Ease.InOutQuad).OnComplete(() => SceneObject.Destroy(SceneObject));
    }

    protected override void OnFirstFrame()
    {
        if (seed is not null)
        {
            Transform t = seed.Transform;
            t.TweenScale(1.2f, 0.2f).OnComplete(() => t.TweenScale(1f, 0.2f));
        }

        StartRoutine(MoveSeed());
    }

    protected override void OnFrame()
    {
        time += GameClock.FrameTime;
        if (time <= 0.7f || bg is null || pulse is { IsActive: true })
        {
            return;
        }

        time = 0;
        Pulses++;
        Transform glow = bg.Transform;
        pulse = glow.TweenScale(1.5f, 0.3f).OnComplete(() => pulse = glow.TweenScale(1f, 0.3f));
    }
}
