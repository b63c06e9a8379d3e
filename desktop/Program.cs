using System.Globalization;
using Obrinax.Engine;
using Obrinax.Engine.Raylib;
using Obrinax.Engine.UI;

namespace Obrinax.Desktop;

internal static class Program
{
    private const string Usage = "usage: Obrinax [--screenshot FILE] [--frames N]";

    private static int Main(string[] args)
    {
        if (!TryParse(args, out string? screenshot, out int frames, out string? problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        RaylibHost host;
        try
        {
            host = new RaylibHost();
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error(e.Message);
            return 1;
        }

        using (host)
        using (var driver = new RaylibFrameDriver(host) { ClearColor = SampleScreen.Background })
        {
            using var ui = new UiHost(host, host);
            SampleScreen.Build();
            int frame = 0;
            bool saved = true;
            World.Draw = () =>
            {
                ui.Draw();
                if (frames > 0 && ++frame >= frames)
                {
                    if (screenshot is not null)
                    {
                        saved = host.SaveScreenshot(screenshot);
                    }

                    World.Quit();
                }
            };
            driver.Run();
            return saved ? 0 : 1;
        }
    }

    // --frames N stops after N frames; --screenshot FILE saves the last of them (after 3 frames unless told).
    private static bool TryParse(string[] args, out string? screenshot, out int frames, out string? problem)
    {
        screenshot = null;
        frames = 0;
        problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--screenshot" && i + 1 < args.Length)
            {
                screenshot = args[++i];
            }
            else if (arg is "--frames" && i + 1 < args.Length)
            {
                if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1)
                {
                    problem = "--frames wants a whole number of at least 1, not " + args[i];
                    return false;
                }
            }
            else
            {
                problem = "unknown or incomplete option " + arg;
                return false;
            }
        }

        if (screenshot is not null && frames == 0)
        {
            frames = 3;
        }

        return true;
    }
}
