/*
 * Turns the JSON bytes of one figure into an ArmatureData, refusing data it cannot show with an
 * ArmatureDataException. Read checks the size, parses, and gives the root to a Reading, which
 * holds the file name, the sprite lookup and a frame count for that one call. Bones are read
 * first, because slots and animations are tied to them by index in the parents-first order made
 * there. On the way, y and angles are negated and frame counts are divided by the frame rate to
 * give seconds. List, Text and Number check kinds and ranges, so the code that calls them works
 * with values already within limits.
 */
using System.Numerics;
using System.Text.Json;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.Animation;

// The subset of the figure format we read, and what we refuse, is written down in FORMAT.md.
internal static class ArmatureReader
{
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes. It is checked before parsing, so a larger file costs no
    /// parse.
    /// </summary>
    public const int MaxFileBytes = 4 << 20;
    public const int MaxBones = 256;
    public const int MaxSlots = 256;
    public const int MaxDisplays = 16;
    public const int MaxAnimations = 64;
    public const int MaxFramesPerTimeline = 1024;
    /// <summary>
    /// Counted over the whole figure. The other limits alone would let through 64 animations × 256
    /// bones × 3 timelines × 1024 frames, about 50 million.
    /// </summary>
    public const int MaxTotalFrames = 65536;
    /// <summary>
    /// In frames, not seconds: an hour at 24 frames per second.
    /// </summary>
    public const int MaxDurationFrames = 86400;
    public const int MaxPlayTimes = 10000;
    public const float MaxFrameRate = 240f;
    public const float MaxCoordinate = 100000f;
    public const float MaxScale = 1000f;

    /// <summary>
    /// Nesting deeper than 32 makes the parser throw a JsonException, which Read turns into a
    /// refusal like any other bad JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    // Kinds of data we cannot show as drawn, so a figure that uses them is refused rather than shown wrong.
    private static readonly string[] RefusedArmatureKeys = ["ik", "constraint", "path"];
    private static readonly string[] RefusedAnimationKeys = ["ffd", "deform", "ik", "path", "surface"];

    /// <summary>
    /// A null json or sprites throws ArgumentNullException, while bad data throws
    /// ArmatureDataException with the file's name in front.
    /// </summary>
    public static ArmatureData Read(byte[] json, string file, Func<string, Sprite?> sprites)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(sprites);
        if (json.Length > MaxFileBytes)
        {
            throw Refuse(file, json.Length + " bytes, more than the " + MaxFileBytes + " a figure may have");
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw Refuse(file, "not valid JSON: " + e.Message);
        }

        // JsonElements read from the document's memory, so the whole figure must be built before
        // it is disposed. The result keeps strings, numbers and sprites, but no element.
        using (doc)
        {
            return new Reading(file, sprites).Top(doc.RootElement);
        }
    }

    private static ArmatureDataException Refuse(string file, string problem) => new(file + ": " + problem);

    private sealed class Reading(string file, Func<string, Sprite?> sprites)
    {
        /// <summary>
        /// Grows over the timelines of all animations and is not reset between them. It starts at 0
        /// for each file because Read makes a new Reading.
        /// </summary>
        private int totalFrames;

        public ArmatureData Top(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail(string.Empty, "the file must be an object with an \"armature\" list");
            }

            // With a limit of 1, List itself refuses two or more entries, so the length check
            // below is left with the empty list.
            JsonElement[] armatures = List(root, "armature", string.Empty, 1, required: true);
            if (armatures.Length != 1)
            {
                throw Fail(string.Empty, "\"armature\" holds " + armatures.Length + " figures; a file holds exactly one");
            }

            // The lower bound of 1 matters beyond plausibility: frame counts are later divided by
            // this rate, so it must not be zero.
            float topRate = Number(root, "frameRate", string.Empty, 24f, 1f, MaxFrameRate);
            return Armature(armatures[0], topRate);
        }

        private ArmatureData Armature(JsonElement a, float topRate)
        {
            if (a.ValueKind != JsonValueKind.Object)
            {
                throw Fail("armature", "expected an object");
            }

            string name = Text(a, "name", "armature", required: false) ?? string.Empty;
            string at = "armature '" + name + "'";
            foreach (string key in RefusedArmatureKeys)
            {
                // The key's presence is enough to refuse: an empty list or a null under it is
                // turned down too.
                if (a.TryGetProperty(key, out _))
                {
                    throw Fail(at, "\"" + key + "\" constraints are not supported");
                }
            }

            // The figure's own rate wins over the file's. With 30 at the top, a figure without a
            // rate runs at 30 and one that says 60 runs at 60.
            float rate = Number(a, "frameRate", at, topRate, 1f, MaxFrameRate);
            List<BoneData> bones = Bones(a, at);
            var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < bones.Count; i++)
            {
                // The index is the place in the parents-first list, not in the file, and is what
                // SlotData.Bone and the animation arrays use.
                boneIndex[bones[i].Name] = i;
            }

            List<SlotData> slots = Slots(a, at, boneIndex);
            var animations = new List<AnimationData>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonElement e in List(a, "animation", at, MaxAnimations, required: false))
            {
                AnimationData anim = Animation(e, at, rate, boneIndex, bones.Count);
                // ArmatureData builds a dictionary from these names and would throw an
                // ArgumentException on a duplicate, so it is refused here with a message that
                // names the figure.
                if (!names.Add(anim.Name))
                {
                    throw Fail(at, "two animations named '" + anim.Name + "'");
                }

                animations.Add(anim);
            }

            return new ArmatureData(name, rate, bones, slots, animations);
        }

        // Bones in the file's order may name a parent listed later; they are put parents-first.
        private List<BoneData> Bones(JsonElement a, string at)
        {
            JsonElement[] list = List(a, "bone", at, MaxBones, required: true);
            if (list.Length == 0)
            {
                throw Fail(at, "a figure needs at least one bone");
            }

            var raw = new List<(string Name, string? Parent, BonePose Pose)>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonElement b in list)
            {
                // Text throws rather than returning null when required is true, which is why the
                // "!" holds here and in the other required reads.
                string name = Text(b, "name", at + ": bone", required: true)!;
                string where = at + ": bone '" + name + "'";
                if (!seen.Add(name))
                {
                    throw Fail(at, "two bones named '" + name + "'");
                }

                // A parent that is missing or null makes the bone a root, and a figure may have
                // several.
                raw.Add((name, Text(b, "parent", where, required: false), Pose(b, where)));
            }

            // Parents can be checked only after the first loop, when seen holds the names of bones
            // listed later as well.
            foreach ((string name, string? parent, _) in raw)
            {
                if (parent is not null && !seen.Contains(parent))
                {
                    throw Fail(at + ": bone '" + name + "'", "unknown parent '" + parent + "'");
                }
            }

            var byName = raw.ToDictionary(r => r.Name, r => r.Parent, StringComparer.Ordinal);
            // Walks from each bone up to its root and refuses a name met twice: with a under b and
            // b under a, the walk from a adds b, then meets a again. The lookups cannot miss,
            // since unknown parents were refused above. This must run before the ordering loop,
            // which would never finish on a cycle.
            foreach ((string name, _, _) in raw)
            {
                var chain = new HashSet<string>(StringComparer.Ordinal) { name };
                for (string? up = byName[name]; up is not null; up = byName[up])
                {
                    if (!chain.Add(up))
                    {
                        throw Fail(at + ": bone '" + name + "'", "its parents form a cycle through '" + up + "'");
                    }
                }
            }

            var ordered = new List<BoneData>(raw.Count);
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            // Each pass places the bones whose parent already has an index. Without cycles or
            // unknown parents at least one bone is placed per pass, so the loop ends. Listed as
            // hand (under arm), arm (under body), body, the first pass places body at 0, the
            // second arm at 1 and the third hand at 2.
            while (ordered.Count < raw.Count)
            {
                foreach ((string name, string? parent, BonePose rest) in raw)
                {
                    if (!index.ContainsKey(name) && (parent is null || index.ContainsKey(parent)))
                    {
                        index[name] = ordered.Count;
                        ordered.Add(new BoneData(name, parent is null ? -1 : index[parent], rest));
                    }
                }
            }

            return ordered;
        }

        /// <summary>
        /// Works in three steps: read the slots, read the first skin's displays by slot name, then
        /// join them. A displayIndex can be judged only in the last step, when the number of
        /// displays is known. The result keeps the file's slot order, which is the drawing order.
        /// </summary>
        private List<SlotData> Slots(JsonElement a, string at, Dictionary<string, int> bones)
        {
            var slots = new List<(string Name, int Bone, int DisplayIndex)>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonElement s in List(a, "slot", at, MaxSlots, required: false))
            {
                string name = Text(s, "name", at + ": slot", required: true)!;
                string where = at + ": slot '" + name + "'";
                if (!seen.Add(name))
                {
                    throw Fail(at, "two slots named '" + name + "'");
                }

                string bone = Text(s, "parent", where, required: true)!;
                if (!bones.TryGetValue(bone, out int boneIndex))
                {
                    throw Fail(where, "unknown bone '" + bone + "'");
                }

                // −1 hides the slot; the upper bound is 15 because a slot has at most 16 displays,
                // counted from 0.
                slots.Add((name, boneIndex, (int)Number(s, "displayIndex", where, 0f, -1f, MaxDisplays - 1, whole: true)));
            }

            // The first skin dresses the slots; a slot it leaves out shows nothing.
            var displays = new Dictionary<string, List<(Sprite Sprite, BonePose Pose)>>(StringComparer.Ordinal);
            // Up to 64 skins are accepted, but only the first is read; the contents of the others
            // are not checked.
            JsonElement[] skins = List(a, "skin", at, 64, required: false);
            if (skins.Length > 0)
            {
                foreach (JsonElement entry in List(skins[0], "slot", at + ": skin", MaxSlots, required: false))
                {
                    string slot = Text(entry, "name", at + ": skin slot", required: true)!;
                    string where = at + ": skin slot '" + slot + "'";
                    if (!seen.Contains(slot))
                    {
                        throw Fail(where, "unknown slot '" + slot + "'");
                    }

                    var shown = new List<(Sprite, BonePose)>();
                    foreach (JsonElement d in List(entry, "display", where, MaxDisplays, required: false))
                    {
                        shown.Add(Display(d, where));
                    }

                    displays[slot] = shown;
                }
            }

            var result = new List<SlotData>(slots.Count);
            foreach ((string name, int bone, int displayIndex) in slots)
            {
                List<(Sprite Sprite, BonePose Pose)> shown = displays.GetValueOrDefault(name) ?? [];
                // Index 0 with no displays is let through, because 0 is also the default of a slot
                // that the skin leaves out. Index 2 with two displays is refused, and −1 is below
                // any count, so it passes and hides the slot.
                if (displayIndex >= shown.Count && !(displayIndex == 0 && shown.Count == 0))
                {
                    throw Fail(at + ": slot '" + name + "'", "displayIndex " + displayIndex + " but the skin gives it " + shown.Count + " displays");
                }

                // A hidden slot still gets an entry, so it keeps its name, bone and place in the
                // drawing order.
                result.Add(displayIndex < 0 || shown.Count == 0
                    ? new SlotData(name, bone, null, BonePose.Identity)
                    : new SlotData(name, bone, shown[displayIndex].Sprite, shown[displayIndex].Pose));
            }

            return result;
        }

        private (Sprite Sprite, BonePose Pose) Display(JsonElement d, string where)
        {
            string type = Text(d, "type", where + ": display", required: false) ?? "image";
            if (type != "image")
            {
                throw Fail(where, "display type '" + type + "' is not supported (only image)");
            }

            // "path" is the sprite's name when present; "name" is the fallback and is required
            // only then.
            string name = Text(d, "path", where + ": display", required: false) ?? Text(d, "name", where + ": display", required: true)!;
            // Asked once per display, including those no slot shows at first, so one missing
            // sprite refuses the whole figure.
            Sprite? sprite = sprites(name);
            if (sprite is null)
            {
                throw Fail(where, "missing sprite '" + name + "'");
            }

            return (sprite, Pose(d, where + ": display '" + name + "'"));
        }

        private AnimationData Animation(JsonElement e, string at, float rate, Dictionary<string, int> bones, int boneCount)
        {
            string name = Text(e, "name", at + ": animation", required: true)!;
            string where = at + ": animation '" + name + "'";
            foreach (string key in RefusedAnimationKeys)
            {
                if (e.TryGetProperty(key, out _))
                {
                    throw Fail(where, "\"" + key + "\" timelines are not supported");
                }
            }

            // Kept in whole frames until the end, so that Frames can compare it exactly with the
            // sum of the frame lengths.
            int duration = (int)Number(e, "duration", where, 0f, 0f, MaxDurationFrames, whole: true);
            // Without "playTimes" an animation plays once; 0 has to be written out to make it loop
            // for ever.
            int playTimes = (int)Number(e, "playTimes", where, 1f, 0f, MaxPlayTimes, whole: true);
            // One place per bone, in the order of the figure's bones. A bone the animation doesn't
            // mention stays null, and AnimationData.Sample then returns its rest pose.
            var lines = new BoneTimeline?[boneCount];
            foreach (JsonElement b in List(e, "bone", where, MaxBones, required: false))
            {
                string bone = Text(b, "name", where + ": bone", required: true)!;
                string on = where + ": bone '" + bone + "'";
                if (!bones.TryGetValue(bone, out int index))
                {
                    throw Fail(on, "unknown bone '" + bone + "'");
                }

                if (lines[index] is not null)
                {
                    throw Fail(on, "two timelines for one bone");
                }

                // Frame values are changes to the rest pose: Sample adds moves and turns and
                // multiplies scales. Hence a missing x, y or rotate counts as 0 and a missing
                // scale as 1, which change nothing. The signs are flipped to match Pose, so a y of
                // 10 becomes −10 and a rotate of 30 becomes −30. A turn is carried in X with Y
                // left at 0.
                lines[index] = new BoneTimeline(
                    Frames(b, "translateFrame", on, rate, duration, f => new Vector2(Number(f, "x", on, 0f, -MaxCoordinate, MaxCoordinate), -Number(f, "y", on, 0f, -MaxCoordinate, MaxCoordinate))),
                    Frames(b, "rotateFrame", on, rate, duration, f => new Vector2(-Number(f, "rotate", on, 0f, -MaxCoordinate, MaxCoordinate), 0f)),
                    Frames(b, "scaleFrame", on, rate, duration, f => new Vector2(Number(f, "x", on, 1f, -MaxScale, MaxScale), Number(f, "y", on, 1f, -MaxScale, MaxScale))));
            }

            // The cast makes the division a double one: 36 frames at 24 per second last 1.5
            // seconds.
            return new AnimationData(name, duration / (double)rate, playTimes, lines);
        }

        /// <summary>
        /// Gives null when the bone has no such key, which Sample takes as no change to that
        /// property. The value function turns one frame object into its vector and is called within
        /// the loop, while the JSON document is still open.
        /// </summary>
        private Timeline? Frames(JsonElement bone, string key, string on, float rate, int duration, Func<JsonElement, Vector2> value)
        {
            if (!bone.TryGetProperty(key, out _))
            {
                return null;
            }

            string where = on + ": " + key;
            JsonElement[] list = List(bone, key, on, MaxFramesPerTimeline, required: true);
            // Added before the frame array is made, so a figure over the total is refused without
            // allocating for the list that broke it.
            totalFrames += list.Length;
            if (totalFrames > MaxTotalFrames)
            {
                throw Fail(where, "more than " + MaxTotalFrames + " frames in the figure");
            }

            var frames = new Keyframe[list.Length];
            // Start of the next frame in whole frames. Summing integers and dividing once per
            // frame keeps rounding errors from building up along a long timeline.
            long at = 0;
            for (int i = 0; i < list.Length; i++)
            {
                JsonElement f = list[i];
                if (f.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(where, "frame " + i + " is not an object");
                }

                if (f.TryGetProperty("curve", out _))
                {
                    throw Fail(where, "frame " + i + ": \"curve\" easing is not supported (use tweenEasing)");
                }

                // A length of 0 is allowed. Timeline.Sample passes over such a frame as soon as
                // its start is reached, unless it is the last, whose value then holds.
                int length = (int)Number(f, "duration", where, 1f, 0f, MaxDurationFrames, whole: true);
                float? easing = null;
                // Null must be tested here, because Number would return its fallback 0 for it, and
                // 0 means linear easing. A missing or null "tweenEasing" has to stay null, which
                // holds the value until the next frame.
                if (f.TryGetProperty("tweenEasing", out JsonElement t) && t.ValueKind != JsonValueKind.Null)
                {
                    easing = Number(f, "tweenEasing", where, 0f, -1f, 2f);
                }

                // At 24 frames per second, lengths of 12, 6 and 0 give starts of 0, 0.5 and 0.75
                // seconds.
                frames[i] = new Keyframe(at / (double)rate, length / (double)rate, value(f), easing);
                at += length;
            }

            // Frames may end before the animation does; the last value then holds for the rest.
            if (at > duration)
            {
                throw Fail(where, "its frames last " + at + " frames, longer than the animation's " + duration);
            }

            return new Timeline(frames);
        }

        // DragonBones placements are y down with clockwise angles; ours are y up and counter-clockwise.
        private BonePose Pose(JsonElement owner, string where)
        {
            // Without a "transform" the pose is the identity, but a null one is refused by the
            // check below.
            if (!owner.TryGetProperty("transform", out JsonElement t))
            {
                return BonePose.Identity;
            }

            if (t.ValueKind != JsonValueKind.Object)
            {
                throw Fail(where, "\"transform\" must be an object");
            }

            float x = Number(t, "x", where, 0f, -MaxCoordinate, MaxCoordinate);
            float y = Number(t, "y", where, 0f, -MaxCoordinate, MaxCoordinate);
            float skX = Number(t, "skX", where, 0f, -MaxCoordinate, MaxCoordinate);
            // skY falls back to skX, so a file may give skX alone: 30 becomes a rotation of −30. A
            // nonzero skY alone is refused as skew, because skX is then 0.
            float skY = Number(t, "skY", where, skX, -MaxCoordinate, MaxCoordinate);
            if (skX != skY)
            {
                throw Fail(where, "skew (skX " + skX + " ≠ skY " + skY + ") is not supported");
            }

            float scX = Number(t, "scX", where, 1f, -MaxScale, MaxScale);
            float scY = Number(t, "scY", where, 1f, -MaxScale, MaxScale);
            return new BonePose(new Vector2(x, -y), -skX, new Vector2(scX, scY));
        }

        /// <summary>
        /// The owner's kind is checked first because TryGetProperty throws
        /// InvalidOperationException on anything but an object. A missing optional list comes back
        /// empty, but a null one is refused, unlike in Text and Number, where null counts as
        /// missing.
        /// </summary>
        private JsonElement[] List(JsonElement owner, string key, string where, int max, bool required)
        {
            if (owner.ValueKind != JsonValueKind.Object)
            {
                throw Fail(where, "expected an object");
            }

            if (!owner.TryGetProperty(key, out JsonElement v))
            {
                return required ? throw Fail(where, "\"" + key + "\" is missing") : [];
            }

            if (v.ValueKind != JsonValueKind.Array)
            {
                throw Fail(where, "\"" + key + "\" must be a list");
            }

            int count = v.GetArrayLength();
            if (count > max)
            {
                throw Fail(where, "\"" + key + "\" has " + count + " entries, more than " + max);
            }

            return [.. v.EnumerateArray()];
        }

        /// <summary>
        /// Null comes back only for an optional text that is missing or null. An empty string is
        /// refused even when the text is optional.
        /// </summary>
        private string? Text(JsonElement owner, string key, string where, bool required)
        {
            if (owner.ValueKind != JsonValueKind.Object)
            {
                throw Fail(where, "expected an object");
            }

            if (!owner.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
            {
                return required ? throw Fail(where, "\"" + key + "\" is missing") : null;
            }

            if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 and <= 200 } s)
            {
                throw Fail(where, "\"" + key + "\" must be a text of 1 to 200 characters");
            }

            return s;
        }

        /// <summary>
        /// The owner must already be known to be an object, because this method doesn't check it.
        /// Callers make sure by an earlier Text or List call on the same element or by testing its
        /// kind.
        /// </summary>
        private float Number(JsonElement owner, string key, string where, float fallback, float min, float max, bool whole = false)
        {
            if (!owner.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
            {
                return fallback;
            }

            // A number too large for a double, such as 1e999, can come out as infinity, so
            // finiteness is tested as well.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            {
                throw Fail(where, "\"" + key + "\" must be a finite number, found " + Shorten(v.GetRawText()));
            }

            // The range is tested on the double, before it is narrowed to float. With whole set,
            // 2.0 passes and 2.5 doesn't. The whole-number limits are small enough for a float to
            // hold exactly, so the callers' casts to int lose nothing.
            if (d < min || d > max || (whole && d != Math.Floor(d)))
            {
                throw Fail(where, "\"" + key + "\" " + Shorten(v.GetRawText()) + " is outside " + min + " to " + max + (whole ? " (whole numbers)" : string.Empty));
            }

            return (float)d;
        }

        /// <summary>
        /// The raw text of a wrong value may be an entire object or list, so messages quote at most
        /// 24 characters of it.
        /// </summary>
        private static string Shorten(string s) => s.Length > 24 ? s[..24] + "…" : s;

        private ArmatureDataException Fail(string where, string problem) =>
            Refuse(file, where.Length == 0 ? problem : where + ": " + problem);
    }
}
