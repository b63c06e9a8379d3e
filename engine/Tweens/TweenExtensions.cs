using System.Numerics;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.Tweens;

/// <summary>Starting tweens (see <see cref="Tween"/> for how they run).</summary>
public static class TweenExtensions
{
    /// <summary>Tweens the local scale to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Tween(transform, () => new Vector4(transform.LocalScale, 0), v => transform.LocalScale = AsVector3(v), new Vector4(to, 0), seconds);
    }

    /// <summary>Tweens the local scale to the same <paramref name="to"/> on all three axes.</summary>
    public static Tween TweenScale(this Transform transform, float to, float seconds) => TweenScale(transform, new Vector3(to), seconds);

    /// <summary>Tweens the local position to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Tween(transform, () => new Vector4(transform.LocalPosition, 0), v => transform.LocalPosition = AsVector3(v), new Vector4(to, 0), seconds);
    }

    /// <summary>
    /// Tweens any number through <paramref name="getter"/> and <paramref name="setter"/> (an alpha for a fade,
    /// a fill amount); the tween ends silently when <paramref name="target"/> is destroyed.
    /// </summary>
    public static Tween TweenFloat(this Component target, Func<float> getter, Action<float> setter, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new Tween(target, () => new Vector4(getter(), 0, 0, 0), v => setter(v.X), new Vector4(to, 0, 0, 0), seconds);
    }

    /// <summary>
    /// Tweens a colour channel by channel through <paramref name="getter"/> and <paramref name="setter"/>
    /// (a fade is a tween to the same colour with alpha 0); ends silently when <paramref name="target"/> is destroyed.
    /// </summary>
    public static Tween TweenColor(this Component target, Func<Color> getter, Action<Color> setter, Color to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new Tween(target, () => Channels(getter()), v => setter(FromChannels(v)), Channels(to), seconds);
    }

    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);

    private static Vector4 Channels(Color c) => new(c.R, c.G, c.B, c.A);

    private static Color FromChannels(Vector4 v) => new(Channel(v.X), Channel(v.Y), Channel(v.Z), Channel(v.W));

    private static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), 0f, 255f);
}
