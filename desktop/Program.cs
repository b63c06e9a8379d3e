/*
 * Turns the command line into a running game and an exit code. The options are parsed first, then
 * the persistent path is applied, the onboarding step chosen and the quit signals registered,
 * before DesktopApp.Run takes over with a start callback and a frame hook that may be null.
 * Unusable arguments or an unusable folder end in 2; otherwise the code is what Run returns.
 */
using Obrinax.Client;
using Obrinax.Engine;

namespace Obrinax.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out DesktopOptions options, out string? problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        // First: everything below may write into it (the engine log moves there too).
        if (options.PersistentPath is not null)
        {
            try
            {
                AppEnv.PersistentDataPath = options.PersistentPath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine("--persistent " + options.PersistentPath + " cannot be used: " + e.Message);
                return 2;
            }
        }

        // The command line wins over the environment variable, which is read after the path is set
        // so that a complaint about it lands in the moved log.
        UserData.Types.GUIDE onboarding = options.Onboarding ?? OnboardingFromEnvironment();
        IDisposable[] signals = QuitSignals.Register();
        try
        {
            // The settings load inside the callback, from the raw arguments, since TryParse only
            // skips over their options.
            return DesktopApp.Run(options, () => DesktopApp.Start(ClientSettings.Load(args), EditorAssetLoader.FindSourceFolder, onboarding), StartMark.FromEnvironment());
        }
        finally
        {
            foreach (IDisposable signal in signals)
            {
                signal.Dispose();
            }
        }
    }

    private static UserData.Types.GUIDE OnboardingFromEnvironment()
    {
        string? value = Environment.GetEnvironmentVariable("OBRINAX_ONBOARDING");
        if (string.IsNullOrEmpty(value))
        {
            return UserData.Types.GUIDE.Finish;
        }

        if (DesktopOptions.StepNamed(value) is { } step)
        {
            return step;
        }

        EngineLog.Error("OBRINAX_ONBOARDING is not identity, phone, uuid, detection or finish; new accounts start at the end");
        return UserData.Types.GUIDE.Finish;
    }
}
