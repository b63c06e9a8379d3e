namespace Obrinax.Engine.Tweens;

/// <summary>
/// Shapes of a tween's progress. <see cref="OutQuad"/> is the default (it is the zero value): it starts
/// fast and settles, which is how a pop-in or a press bounce should feel.
/// </summary>
public enum Ease
{
    /// <summary>Quadratic, decelerating: 1 − (1 − t)². The default.</summary>
    OutQuad = 0,

    /// <summary>Quadratic, accelerating for the first half and decelerating for the second.</summary>
    InOutQuad = 1,

    /// <summary>Constant speed.</summary>
    Linear = 2,
}

/// <summary>The easing functions, mapping progress 0..1 to eased progress with exact end points.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f))
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        return ease switch
        {
            Ease.Linear => t,
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (2f - 2f * t) * (2f - 2f * t) / 2f,
            _ => t * (2f - t),
        };
    }
}
