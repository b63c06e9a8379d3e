using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// A bare window of the game's size that loads one face with the window library's own loader, draws one text
// and prints the mark the benchmark waits for: what any program that shows this text must do at least.
//   StartFloor --font FILE --size WIDTHxHEIGHT --text TEXT
string? font = Value("--font");
string[] size = (Value("--size") ?? "540x960").Split('x');
string text = Value("--text") ?? "微信登录";
if (font is null || size.Length != 2
    || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
    || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height))
{
    Console.Error.WriteLine("usage: StartFloor --font FILE [--size WIDTHxHEIGHT] [--text TEXT]");
    return 2;
}

RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow);
RL.InitWindow(width, height, "floor");
RL.SetTargetFPS(60);
int[] codepoints = [.. text.EnumerateRunes().Select(r => r.Value).Distinct()];
Font loaded = RL.LoadFontEx(font, 44, codepoints, codepoints.Length);
if (loaded.GlyphCount != codepoints.Length)
{
    Console.Error.WriteLine("floor: the face was not loaded from " + font);
}

RL.BeginDrawing();
RL.ClearBackground(new Color(236, 228, 205, 255));
RL.DrawTextEx(loaded, text, new Vector2(40, 400), 44, 0, new Color(74, 44, 23, 255));
RL.EndDrawing();
long at = System.Diagnostics.Stopwatch.GetTimestamp();
Console.Out.WriteLine("@@first-drawn");
Console.Out.WriteLine("@@clock " + at.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();
RL.UnloadFont(loaded);
RL.CloseWindow();
return 0;

string? Value(string name)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
