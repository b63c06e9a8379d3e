/*
 * Yields the sprites of the animated figures and, separately, the JSON skeletons that pose and
 * move them. Pieces pairs sprite names and sizes with callbacks that draw later, while Files
 * builds the skeletons and encodes them to bytes at once. The two halves meet through strings: a
 * skin names sprites and slots, and slots and timelines name bones, so a renamed part has to
 * change on both sides. Dog and Scarecrow hold the numbers, and the small builders below them turn
 * those into JSON nodes.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Obrinax.ArtMaker;

/// <summary>
/// The animated figures: their parts as sprites ("figure/…") and their skeletons as figure files
/// ("Dragon/<name>.json", the format of engine/Animation/FORMAT.md). The eight guard dogs stand side-on
/// and wear their level's portrait as the head; "GO" wags the tail and bobs the head. The scarecrow
/// watches the farm; its "GO" sways it on its pole.
/// </summary>
internal static class FigureArt
{
    /// <summary>
    /// Also the length of the dog's GO in frames; the scarecrow's is twice that. The key durations
    /// are plain numbers that add up to these lengths (6+6+6+6 and 12+12 make 24, 24+24 makes 48),
    /// so a new rate needs new keys too.
    /// </summary>
    public const int FrameRate = 24;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, IndentSize = 4 };

    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new("figure/shadow", 180, 40, p => p.GroundShadow(90, 20, 84, 16));
        for (int level = 1; level <= DogArt.Coats.Length; level++)
        {
            // The head callback reads the level when it is invoked, and a for loop shares one
            // variable between its passes. Without this copy, a callback run after the loop would
            // see Coats.Length + 1 instead of its own level.
            int l = level;
            DogArt.Coat coat = DogArt.Coats[l - 1];
            // Drawn without a shadow because the skeleton has its own shadow slot on the root,
            // which stays put while the head nods.
            yield return new(DogPart(l, "head"), 128, 128, p => DogArt.Dog(p, l, shadow: false));
            yield return new(DogPart(l, "body"), 150, 96, p => DogBody(p, coat));
            yield return new(DogPart(l, "leg"), 32, 56, p => DogLeg(p, coat));
            yield return new(DogPart(l, "tail"), 40, 76, p => DogTail(p, coat));
        }

        yield return new("figure/scarecrow_pole", 20, 150, ScarecrowPole);
        yield return new("figure/scarecrow_shirt", 160, 80, ScarecrowShirt);
        yield return new("figure/scarecrow_head", 72, 72, ScarecrowHead);
        yield return new("figure/scarecrow_hat", 110, 56, ScarecrowHat);
    }

    /// <summary>Every figure file, "name.json" below the figure folder, in a fixed order.</summary>
    public static IReadOnlyList<KeyValuePair<string, byte[]>> Files()
    {
        var files = new List<KeyValuePair<string, byte[]>>();
        for (int level = 1; level <= DogArt.Coats.Length; level++)
        {
            files.Add(new("dog_" + level + ".json", Encode(Dog(level))));
        }

        files.Add(new("scarecrow.json", Encode(Scarecrow())));
        return files;
    }

    /// <summary>
    /// Pieces and Dog both take their names from here, which keeps sprites and skin in step: level
    /// 3 and "leg" give "figure/dog_3_leg".
    /// </summary>
    internal static string DogPart(int level, string part) => "figure/dog_" + level + "_" + part;

    // Side-on, facing right; file coordinates are y down and the origin is the middle of the figure.
    private static JsonObject Dog(int level)
    {
        // Positions are offsets from the parent bone: the head at (52, -44) on a body at (0, 10)
        // rests at (52, -34) from the root. Tail and head hang on the body and so follow it.
        JsonArray bones =
        [
            Bone("root", null, 0, 0),
            Bone("body", "root", 0, 10),
            Bone("tail", "body", -62, -18, -35),
            Bone("head", "body", 52, -44),
        ];
        // Listed from back to front: the tail and one leg come before the body and are partly
        // hidden by it; the other leg and the head cover it.
        JsonArray slots =
        [
            Slot("shadow", "root"),
            Slot("tail", "tail"),
            Slot("leg_back", "body"),
            Slot("body", "body"),
            Slot("leg_front", "body"),
            Slot("head", "head"),
        ];
        // Offsets run from the slot's bone to the middle of the sprite. The tail sprite is 76
        // high, so raising it by 30 leaves its bottom 8 below the bone, and the tail swings about
        // its base. Both legs share one sprite.
        JsonArray skin =
        [
            Dress("shadow", "figure/shadow", 0, 62),
            Dress("tail", DogPart(level, "tail"), 0, -30),
            Dress("leg_back", DogPart(level, "leg"), -42, 40),
            Dress("body", DogPart(level, "body"), 0, 0),
            Dress("leg_front", DogPart(level, "leg"), 40, 40),
            Dress("head", DogPart(level, "head"), 0, -6),
        ];

        // One second: two wags of the tail, one slow nod of the head, one breath of the body.
        JsonObject go = Animation("GO", FrameRate,
        [
            Timeline("tail", rotate: Frames([(6, 0, -18), (6, 0, 18), (6, 0, -18), (6, 0, 18), (0, null, -18)], "rotate")),
            Timeline("head", translate: Moves([(12, 2, 0, 0), (12, 2, 0, 5), (0, null, 0, 0)]), rotate: Frames([(12, 2, 0), (12, 2, 5), (0, null, 0)], "rotate")),
            Timeline("body", scale: Scales([(12, 2, 1, 1), (12, 2, 1.03, 0.97), (0, null, 1, 1)])),
        ]);
        return Armature("dog_" + level, bones, slots, skin, go);
    }

    /// <summary>
    /// Shadow and pole sit on the root and stay still, while shirt, head and hat form a chain that
    /// passes the sway upwards. The head's angle adds to the body's: -4 and 6 leave it at 2 degrees
    /// at the start, 4 and -6 leave it at -2 halfway.
    /// </summary>
    private static JsonObject Scarecrow()
    {
        JsonArray bones =
        [
            Bone("root", null, 0, 0),
            Bone("body", "root", 0, -30),
            Bone("head", "body", 0, -50),
            Bone("hat", "head", 0, -34),
        ];
        JsonArray slots = [Slot("shadow", "root"), Slot("pole", "root"), Slot("shirt", "body"), Slot("head", "head"), Slot("hat", "hat")];
        JsonArray skin =
        [
            Dress("shadow", "figure/shadow", 0, 92, 0.6),
            Dress("pole", "figure/scarecrow_pole", 0, 20),
            Dress("shirt", "figure/scarecrow_shirt", 0, 0),
            Dress("head", "figure/scarecrow_head", 0, 0),
            Dress("hat", "figure/scarecrow_hat", 0, -4),
        ];

        // Two seconds: the body sways on its pole, the head leans the other way, the hat lifts twice.
        JsonObject go = Animation("GO", 2 * FrameRate,
        [
            Timeline("body", rotate: Frames([(24, 2, -4), (24, 2, 4), (0, null, -4)], "rotate")),
            Timeline("head", rotate: Frames([(24, 2, 6), (24, 2, -6), (0, null, 6)], "rotate")),
            Timeline("hat", translate: Moves([(12, 2, 0, 0), (12, 2, 0, -3), (12, 2, 0, 0), (12, 2, 0, -3), (0, null, 0, 0)])),
        ]);
        return Armature("scarecrow", bones, slots, skin, go);
    }

    /// <summary>
    /// A JSON node can have one parent, so the arrays passed in become part of this tree, and
    /// adding them to a second one would throw. Dog and Scarecrow build theirs anew on each call.
    /// </summary>
    private static JsonObject Armature(string name, JsonArray bones, JsonArray slots, JsonArray skin, JsonObject animation) => new()
    {
        ["frameRate"] = FrameRate,
        ["armature"] = new JsonArray(new JsonObject
        {
            ["name"] = name,
            ["frameRate"] = FrameRate,
            ["bone"] = bones,
            ["slot"] = slots,
            ["skin"] = new JsonArray(new JsonObject { ["name"] = "default", ["slot"] = skin }),
            ["animation"] = new JsonArray(animation),
        }),
    };

    private static JsonObject Bone(string name, string? parent, double x, double y, double rotation = 0)
    {
        var bone = new JsonObject { ["name"] = name };
        if (parent is not null)
        {
            bone["parent"] = parent;
        }

        bone["transform"] = Placement(x, y, rotation);
        return bone;
    }

    /// <summary>
    /// Index 0 picks the first display, and Dress writes exactly one for a slot.
    /// </summary>
    private static JsonObject Slot(string name, string bone) => new() { ["name"] = name, ["parent"] = bone, ["displayIndex"] = 0 };

    private static JsonObject Dress(string slot, string sprite, double x, double y, double scale = 1)
    {
        JsonObject placement = Placement(x, y, 0);
        if (scale != 1)
        {
            placement["scX"] = scale;
            placement["scY"] = scale;
        }

        return new JsonObject
        {
            ["name"] = slot,
            ["display"] = new JsonArray(new JsonObject { ["type"] = "image", ["name"] = sprite, ["transform"] = placement }),
        };
    }

    /// <summary>
    /// The same angle in skX and skY turns the part without shearing it. A zero angle writes
    /// neither key.
    /// </summary>
    private static JsonObject Placement(double x, double y, double rotation)
    {
        var t = new JsonObject { ["x"] = x, ["y"] = y };
        if (rotation != 0)
        {
            t["skX"] = rotation;
            t["skY"] = rotation;
        }

        return t;
    }

    /// <summary>
    /// The tracks passed in end on the values they begin with, so the movement can start over
    /// without a jump.
    /// </summary>
    private static JsonObject Animation(string name, int duration, JsonObject[] timelines) => new()
    {
        ["name"] = name,
        ["duration"] = duration,
        ["playTimes"] = 0,
        ["bone"] = new JsonArray([.. timelines]),
    };

    private static JsonObject Timeline(string bone, JsonArray? translate = null, JsonArray? rotate = null, JsonArray? scale = null)
    {
        var line = new JsonObject { ["name"] = bone };
        if (translate is not null)
        {
            line["translateFrame"] = translate;
        }

        if (rotate is not null)
        {
            line["rotateFrame"] = rotate;
        }

        if (scale is not null)
        {
            line["scaleFrame"] = scale;
        }

        return line;
    }

    private static JsonArray Frames((int Duration, double? Easing, double Value)[] frames, string key) =>
        [.. frames.Select(f => Frame(f.Duration, f.Easing, (key, f.Value)))];

    private static JsonArray Moves((int Duration, double? Easing, double X, double Y)[] frames) =>
        [.. frames.Select(f => Frame(f.Duration, f.Easing, ("x", f.X), ("y", f.Y)))];

    /// <summary>
    /// Writes the same x and y keys as Moves, but as factors with 1 at rest; the track name chosen
    /// in Timeline tells the two apart. The dog's breath of 1.03 by 0.97 keeps its area nearly
    /// equal (0.999).
    /// </summary>
    private static JsonArray Scales((int Duration, double? Easing, double X, double Y)[] frames) =>
        [.. frames.Select(f => Frame(f.Duration, f.Easing, ("x", f.X), ("y", f.Y)))];

    private static JsonObject Frame(int duration, double? easing, params (string Key, double Value)[] values)
    {
        var frame = new JsonObject { ["duration"] = duration };
        // An easing of 0 is a value and gets written. Null, used for the closing frame of duration
        // 0, leaves the key out, as no frame follows to ease towards.
        if (easing is { } e)
        {
            frame["tweenEasing"] = e;
        }

        foreach ((string key, double value) in values)
        {
            frame[key] = value;
        }

        return frame;
    }

    /// <summary>
    /// Line ends become a bare line feed and one closes the file, so the bytes don't depend on the
    /// platform the tool runs on.
    /// </summary>
    private static byte[] Encode(JsonObject figure) =>
        Encoding.UTF8.GetBytes(figure.ToJsonString(Indented).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n");

    private static void DogBody(Pen p, DogArt.Coat coat)
    {
        SKColor fur = Palette.Hex(coat.Fur);
        using SKPath body = Pen.Oval(75, 48, 70, 40);
        p.Fill(body, fur);
        using SKPath belly = Pen.Oval(82, 78, 46, 20);
        // The belly oval reaches y 98, past the body's lowest point at 88, so it is filled within
        // the body. The outline comes after the markings, which would otherwise cover its inner
        // half.
        p.FillWithin(body, belly, Palette.Hex(coat.Muzzle));
        if (coat.Patch is { } patch)
        {
            using SKPath spot = Pen.Oval(44, 34, 22, 17);
            p.FillWithin(body, spot, Palette.Hex(patch));
        }

        p.Stroke(body, Palette.Edge(fur), 4);
        p.Shine(52, 24, 16, 7, 90);
    }

    private static void DogLeg(Pen p, DogArt.Coat coat)
    {
        SKColor fur = Palette.Hex(coat.Fur);
        using SKPath leg = Pen.RoundRect(4, 2, 24, 50, 12);
        p.Fill(leg, fur);
        using SKPath paw = Pen.Oval(16, 48, 14, 9);
        p.FillWithin(leg, paw, Palette.Hex(coat.Muzzle));
        p.Stroke(leg, Palette.Edge(fur), 4);
    }

    // Base at the bottom middle (where the bone turns it), tip at the top.
    private static void DogTail(Pen p, DogArt.Coat coat)
    {
        SKColor fur = Palette.Hex(coat.Fur);
        using var tail = new SKPath();
        // The base runs from x 11 to 29, so its middle is at 20, half the sprite's width and in
        // line with the bone.
        tail.MoveTo(11, 72);
        tail.CubicTo(4, 50, 6, 24, 17, 7);
        tail.QuadTo(25, 0, 31, 8);
        tail.CubicTo(26, 26, 27, 50, 29, 72);
        tail.Close();
        p.Fill(tail, fur);
        using SKPath tip = Pen.Circle(23, 10, 10);
        p.FillWithin(tail, tip, Palette.Hex(coat.Muzzle));
        p.Stroke(tail, Palette.Edge(fur), 4);
    }

    private static void ScarecrowPole(Pen p)
    {
        using SKPath pole = Pen.RoundRect(4, 2, 12, 146, 5);
        p.Shape(pole, Palette.Wood, 3);
    }

    private static void ScarecrowShirt(Pen p)
    {
        using SKPath sleeves = Pen.RoundRect(14, 12, 132, 26, 13);
        p.Shape(sleeves, Palette.Blue, 4);
        foreach (float x in new[] { 8f, 152f })
        {
            // Mirrors one tuft of straw for both cuffs. At x = 8 the side is -1 and the straw runs
            // from 14 out to 0; at x = 152 it runs from 146 out to 160. The sleeves end at 14 and
            // 146, where the straw begins.
            float side = x < 80 ? -1 : 1;
            using SKPath straw = Pen.Polygon(2, x - (side * 6), 16, x + (side * 6), 10, x + (side * 8), 25, x + (side * 6), 40, x - (side * 6), 34);
            p.Shape(straw, Palette.Wheat, 3);
        }

        using SKPath torso = Pen.RoundRect(52, 6, 56, 70, 16);
        p.Shape(torso, Palette.Blue, 4);
        using SKPath patch = Pen.RoundRect(64, 40, 18, 16, 4);
        p.Shape(patch, Palette.Red, 3);
        p.Line(80, 14, 80, 72, Palette.Edge(Palette.Blue), 3);
    }

    private static void ScarecrowHead(Pen p)
    {
        using SKPath sack = Pen.Circle(36, 38, 30);
        p.Shape(sack, Palette.Parchment, 4);
        foreach (float x in new[] { 25f, 47f })
        {
            p.Line(x - 5, 29, x + 5, 39, Palette.Ink, 3);
            p.Line(x - 5, 39, x + 5, 29, Palette.Ink, 3);
        }

        using var smile = new SKPath();
        smile.MoveTo(22, 50);
        smile.QuadTo(36, 60, 50, 50);
        p.Stroke(smile, Palette.Ink, 3);
        for (int i = 0; i < 4; i++)
        {
            // Stitches at x 27, 33, 39 and 45, even about the middle of the face at 36. The inner
            // two start at y 54 and the outer two at 52, which follows the dip of the smile.
            float x = 27 + (i * 6);
            p.Line(x, 51 + (i is 1 or 2 ? 3 : 1), x, 57, Palette.Ink, 2);
        }

        using SKPath cheek = Pen.Oval(18, 47, 5, 3);
        p.Fill(cheek, Palette.Pink.WithAlpha(0x90));
        using SKPath cheek2 = Pen.Oval(54, 47, 5, 3);
        p.Fill(cheek2, Palette.Pink.WithAlpha(0x90));
    }

    private static void ScarecrowHat(Pen p)
    {
        using SKPath crown = Pen.RoundRect(30, 6, 50, 40, 14);
        p.Shape(crown, Palette.Wheat, 4);
        using SKPath band = Pen.RoundRect(30, 30, 50, 9, 3);
        p.Fill(band, Palette.Red);
        using SKPath brim = Pen.Oval(55, 44, 51, 9);
        // Painted after crown and band so that it covers the crown's lower edge and the hat seems
        // to sit in its brim.
        p.Shape(brim, Palette.Wheat, 4);
        p.Shine(42, 14, 8, 4, 110);
    }
}
