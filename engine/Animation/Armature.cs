using System.Numerics;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Animation;

/// <summary>
/// Plays a figure (<see cref="ArmatureData"/>) on its object. Once live with data it builds the figure
/// under its object: one object per bone (a <see cref="UiRect"/> of no size, nested as the bones are) and,
/// under its bone, one image object per slot showing the slot's sprite. The figure's origin is the centre
/// of its object's rectangle.
/// <para>
/// Setting <see cref="AnimationName"/> starts that animation from its beginning; it plays on scaled game
/// time, its play times over (0: for ever), and then holds its last pose. An unknown name is logged once
/// and the figure keeps its rest pose; null or empty stops and goes back to the rest pose. Time counts from
/// the frame after the one the name was set in.
/// </para>
/// </summary>
public sealed class Armature : Behaviour
{
    private ArmatureData? data;
    private string? animationName;

    // The built figure; a copy of a built figure takes the copied bone and slot objects along.
    private Transform[]? bones;
    private Transform[]? slots;
    private ArmatureData? builtFrom;

    private AnimationData? playing;
    private double elapsed;
    private int startedInFrame = -1;
    private HashSet<string>? reportedUnknown;

    /// <summary>The figure to play; a template names it as <c>{ "dragon": "name" }</c>. Setting another one rebuilds the figure.</summary>
    public ArmatureData? Data
    {
        get => data;
        set
        {
            if (ReferenceEquals(data, value))
            {
                return;
            }

            data = value;
            if (Owner is not null && IsLive)
            {
                Build();
            }
        }
    }

    /// <summary>The animation to play (exact case); setting it starts it.</summary>
    public string? AnimationName
    {
        get => animationName;
        set
        {
            animationName = value;
            if (Owner is not null && IsLive && bones is not null)
            {
                Start();
            }
        }
    }

    /// <summary>True while an animation runs (false at rest and after the last play of a finite one).</summary>
    public bool IsPlaying => playing is not null && !playing.HasEnded(elapsed);

    /// <summary>Seconds of game time since the current animation started.</summary>
    public double Elapsed => elapsed;

    /// <summary>The object of the bone named <paramref name="name"/>, once built; null otherwise.</summary>
    public Transform? FindBone(string name)
    {
        if (bones is null || builtFrom is null)
        {
            return null;
        }

        for (int i = 0; i < bones.Length; i++)
        {
            if (builtFrom.Bones[i].Name == name)
            {
                return bones[i];
            }
        }

        return null;
    }

    protected override void OnEnabled()
    {
        if (data is not null && (bones is null || !ReferenceEquals(builtFrom, data) || bones.Any(b => b.SceneObject.IsMarkedForDestroy)))
        {
            Build();
        }
    }

    protected override void OnFrame()
    {
        if (playing is null || bones is null || builtFrom is null)
        {
            return;
        }

        if (GameClock.FrameNumber != startedInFrame)
        {
            elapsed += GameClock.FrameTimeDouble;
        }

        Pose(playing, playing.LocalTime(elapsed));
    }

    private void Build()
    {
        if (bones is not null)
        {
            foreach (Transform b in bones)
            {
                if (b.Parent == Transform)
                {
                    SceneObject.Destroy(b.SceneObject);
                }
            }
        }

        bones = null;
        slots = null;
        builtFrom = data;
        playing = null;
        if (data is null)
        {
            return;
        }

        var boneObjects = new Transform[data.Bones.Count];
        for (int i = 0; i < data.Bones.Count; i++)
        {
            BoneData b = data.Bones[i];
            var o = new SceneObject(b.Name, b.Parent < 0 ? Transform : boneObjects[b.Parent]);
            o.AddComponent<UiRect>().SizeDelta = Vector2.Zero;
            boneObjects[i] = o.Transform;
        }

        var slotObjects = new Transform[data.Slots.Count];
        for (int i = 0; i < data.Slots.Count; i++)
        {
            SlotData s = data.Slots[i];
            var o = new SceneObject(s.Name, boneObjects[s.Bone]);
            UiRect rect = o.AddComponent<UiRect>();
            if (s.Sprite is { } sprite)
            {
                rect.SizeDelta = new Vector2(sprite.Width, sprite.Height);
                UiImage image = o.AddComponent<UiImage>();
                image.Sprite = sprite;

                // A figure is decoration: it must not take clicks from what lies beneath it.
                image.RaycastTarget = false;
            }
            else
            {
                rect.SizeDelta = Vector2.Zero;
                o.SetActive(false);
            }

            Place(o.Transform, s.Display);
            slotObjects[i] = o.Transform;
        }

        bones = boneObjects;
        slots = slotObjects;
        Order(data);
        Start();
    }

    // Slots draw in their listed order as far as the bone tree allows: the children of each bone are
    // ordered by the first slot found beneath each of them.
    private void Order(ArmatureData d)
    {
        var first = new int[bones!.Length];
        Array.Fill(first, int.MaxValue);
        for (int i = d.Slots.Count - 1; i >= 0; i--)
        {
            for (int b = d.Slots[i].Bone; b >= 0; b = d.Bones[b].Parent)
            {
                first[b] = Math.Min(first[b], i);
            }
        }

        var keyOf = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < bones.Length; i++)
        {
            keyOf[bones[i]] = first[i];
        }

        for (int i = 0; i < slots!.Length; i++)
        {
            keyOf[slots[i]] = i;
        }

        foreach (Transform parent in bones.Prepend(Transform))
        {
            Transform[] sorted = [.. Enumerable.Range(0, parent.ChildCount).Select(parent.GetChild).Where(keyOf.ContainsKey).OrderBy(c => keyOf[c])];
            for (int i = 0; i < sorted.Length; i++)
            {
                sorted[i].SetAsLastSibling();
            }
        }
    }

    private void Start()
    {
        ArmatureData d = builtFrom!;
        elapsed = 0;
        startedInFrame = World.InFrame ? GameClock.FrameNumber : -1;
        playing = null;
        if (!string.IsNullOrEmpty(animationName))
        {
            playing = d.FindAnimation(animationName);
            if (playing is null && (reportedUnknown ??= new HashSet<string>(StringComparer.Ordinal)).Add(animationName))
            {
                EngineLog.Error("figure '" + Name + "' (" + d.Name + ") has no animation '" + animationName + "'; it keeps its rest pose");
            }
        }

        if (playing is null)
        {
            Rest(d);
        }
        else
        {
            Pose(playing, 0);
        }
    }

    private void Rest(ArmatureData d)
    {
        for (int i = 0; i < bones!.Length; i++)
        {
            Place(bones[i], d.Bones[i].Rest);
        }
    }

    private void Pose(AnimationData animation, double time)
    {
        ArmatureData d = builtFrom!;
        for (int i = 0; i < bones!.Length; i++)
        {
            Place(bones[i], animation.Sample(i, d.Bones[i].Rest, time));
        }
    }

    private static void Place(Transform t, BonePose pose)
    {
        t.LocalPosition = new Vector3(pose.Position, 0f);
        t.LocalRotation = pose.Rotation;
        t.LocalScale = new Vector3(pose.Scale, 1f);
    }
}
