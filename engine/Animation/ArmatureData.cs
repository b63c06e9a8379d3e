using System.Numerics;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.Animation;

/// <summary>A bone's placement relative to its parent in engine units: y up, rotation in degrees counter-clockwise.</summary>
public readonly record struct BonePose(Vector2 Position, float Rotation, Vector2 Scale)
{
    public static BonePose Identity => new(Vector2.Zero, 0f, Vector2.One);
}

/// <summary>One bone: its name, the index of its parent (−1 for a root; parents come before their children) and its rest placement.</summary>
public sealed record BoneData(string Name, int Parent, BonePose Rest);

/// <summary>One slot in drawing order: the bone it hangs on, the sprite it shows (null: hidden) and where on the bone.</summary>
public sealed record SlotData(string Name, int Bone, Sprite? Sprite, BonePose Display);

/// <summary>
/// A figure read from a file (see FORMAT.md beside this file): bones, slots in drawing order and named
/// animations. Immutable and shared by every figure made from it.
/// </summary>
public sealed class ArmatureData
{
    private readonly Dictionary<string, AnimationData> byName;

    internal ArmatureData(string name, float frameRate, IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots, IReadOnlyList<AnimationData> animations)
    {
        Name = name;
        FrameRate = frameRate;
        Bones = bones;
        Slots = slots;
        Animations = animations;
        byName = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    public string Name { get; }

    /// <summary>Frames per second of the file's frame counts.</summary>
    public float FrameRate { get; }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    public IReadOnlyList<AnimationData> Animations { get; }

    /// <summary>The animation named <paramref name="name"/> (exact case), or null.</summary>
    public AnimationData? FindAnimation(string? name) => name is not null && byName.TryGetValue(name, out AnimationData? a) ? a : null;

    /// <summary>Reads a figure; <paramref name="sprites"/> finds a display's sprite by name (null when there is none).</summary>
    /// <exception cref="ArmatureDataException">The data is refused; the message is one line naming the file and the problem.</exception>
    public static ArmatureData Read(byte[] json, string file, Func<string, Sprite?> sprites) => ArmatureReader.Read(json, file, sprites);
}

/// <summary>One named animation: its length in seconds, how often it plays (0 = for ever) and its per-bone motion.</summary>
public sealed class AnimationData
{
    private readonly BoneTimeline?[] bones;

    internal AnimationData(string name, double duration, int playTimes, BoneTimeline?[] bones)
    {
        Name = name;
        Duration = duration;
        PlayTimes = playTimes;
        this.bones = bones;
    }

    public string Name { get; }

    public double Duration { get; }

    public int PlayTimes { get; }

    /// <summary>Where in the animation a play is after <paramref name="elapsed"/> seconds: looped for ever, or held at the end after its last play.</summary>
    public double LocalTime(double elapsed)
    {
        if (Duration <= 0 || elapsed <= 0)
        {
            return 0;
        }

        if (PlayTimes > 0 && elapsed >= Duration * PlayTimes)
        {
            return Duration;
        }

        return elapsed % Duration;
    }

    /// <summary>Whether a play that began <paramref name="elapsed"/> seconds ago has ended (never for a looping one).</summary>
    public bool HasEnded(double elapsed) => PlayTimes > 0 && elapsed >= Duration * PlayTimes;

    /// <summary>The pose of bone <paramref name="bone"/> at <paramref name="time"/> seconds into the animation: the rest moved, turned and scaled by its frames.</summary>
    public BonePose Sample(int bone, BonePose rest, double time)
    {
        BoneTimeline? line = bone >= 0 && bone < bones.Length ? bones[bone] : null;
        if (line is null)
        {
            return rest;
        }

        Vector2 move = line.Translate?.Sample(time) ?? Vector2.Zero;
        float turn = line.Rotate?.Sample(time).X ?? 0f;
        Vector2 scale = line.Scale?.Sample(time) ?? Vector2.One;
        return new BonePose(rest.Position + move, rest.Rotation + turn, rest.Scale * scale);
    }
}

internal sealed record BoneTimeline(Timeline? Translate, Timeline? Rotate, Timeline? Scale);

/// <summary>One frame: when it starts and how long it lasts (seconds), its value, and its easing towards the next (null: it holds).</summary>
internal readonly record struct Keyframe(double Start, double Length, Vector2 Value, float? Easing);

/// <summary>Key frames of one property of one bone, in time order.</summary>
internal sealed class Timeline(Keyframe[] frames)
{
    internal Vector2 Sample(double time)
    {
        if (frames.Length == 0)
        {
            return Vector2.Zero;
        }

        for (int i = 0; i < frames.Length; i++)
        {
            Keyframe f = frames[i];
            bool last = i == frames.Length - 1;
            if (!last && time >= f.Start + f.Length)
            {
                continue;
            }

            if (last || f.Easing is null || f.Length <= 0)
            {
                return f.Value;
            }

            float p = (float)Math.Clamp((time - f.Start) / f.Length, 0, 1);
            return Vector2.Lerp(f.Value, frames[i + 1].Value, Ease(p, f.Easing.Value));
        }

        return frames[^1].Value;
    }

    /// <summary>
    /// 0 is linear; −1 to 0 leans towards a quadratic ease-in, 0 to 1 towards an ease-out, 1 to 2 towards
    /// a sine ease-in-out; the number says how far from linear.
    /// </summary>
    internal static float Ease(float p, float easing)
    {
        if (easing == 0f)
        {
            return p;
        }

        (float curve, float weight) = easing switch
        {
            < 0f => (p * p, -easing),
            <= 1f => (1f - ((1f - p) * (1f - p)), easing),
            _ => (0.5f * (1f - MathF.Cos(p * MathF.PI)), easing - 1f),
        };
        return p + ((curve - p) * weight);
    }
}

/// <summary>Figure data that was refused: the message is one line, the file and what is wrong.</summary>
public sealed class ArmatureDataException : Exception
{
    public ArmatureDataException()
    {
    }

    public ArmatureDataException(string message)
        : base(message)
    {
    }

    public ArmatureDataException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
