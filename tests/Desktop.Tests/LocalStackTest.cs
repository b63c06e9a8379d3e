using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// What every test of the whole desktop stack shares: a fresh user-data folder with its settings loaded,
/// no managers left from an earlier test, and all of it put back afterwards.
/// </summary>
public abstract class LocalStackTest : IDisposable
{
    private readonly ProcessState saved = new();

    protected LocalStackTest(string folderPrefix)
    {
        Folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        EngineLog.WriteToConsole = false;
        AppEnv.PersistentDataPath = Path.Combine(Folder, "UserData");

        // The settings of the new data folder, not whatever an earlier run left loaded.
        SettingsStore.Reload();
        ProcessState.ForgetManagers();
    }

    /// <summary>The run's own folder: user data and screenshots.</summary>
    protected string Folder { get; }

    public void Dispose()
    {
        World.Draw = null;
        Restore();
        saved.Dispose();
        ProcessState.ForgetManagers();
        SettingsStore.Save();
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Puts back what a test changed beyond the managers and the settings.</summary>
    protected virtual void Restore()
    {
    }

    /// <summary>The object's path from the canvas, so a click finds this row's button and not the first one's.</summary>
    protected static string PathOf(SceneObject target)
    {
        var names = new List<string>();
        for (Transform? t = target.Transform; t is not null && t.Parent is not null; t = t.Parent)
        {
            names.Insert(0, t.SceneObject.Name);
        }

        return string.Join('/', names);
    }
}
