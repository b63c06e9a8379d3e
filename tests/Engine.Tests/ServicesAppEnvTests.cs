/*
 * Tests AppEnv's paths against the real file system and process-wide settings. Each test has its
 * own uniquely named folder under the temporary directory, which is created only when a data path
 * is set to it. Dispose puts back the environment variable and the console switch, and detaches
 * the log file before it deletes the folder.
 */
namespace Obrinax.Engine.Tests.Services;

public sealed class ServicesAppEnvTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "obrinax-env-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before a test can change it. It is null when the variable is unset, and writing null
    /// back removes the variable again.
    /// </summary>
    private readonly string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public ServicesAppEnvTests() => EngineLog.WriteToConsole = false;

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        // Setting the data path moves the log into the test folder, and a file still open there
        // could block the delete on Windows.
        EngineLog.UseFile(null);
        EngineLog.WriteToConsole = true;
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Setting_the_data_path_creates_it_and_moves_the_log_and_settings_there()
    {
        AppEnv.PersistentDataPath = folder + "/nested/data/";

        // Two missing levels are created, the trailing slash is dropped, and backslashes from the
        // temporary path become forward slashes.
        string expected = folder.Replace('\\', '/') + "/nested/data";
        Assert.Equal(expected, AppEnv.PersistentDataPath);
        Assert.True(Directory.Exists(expected));
        Assert.Equal(expected + "/engine.log", EngineLog.CurrentFile);

        SettingsStore.Reload();
        SettingsStore.SetInt("uidId", 9);
        Assert.True(SettingsStore.Save());
        Assert.True(File.Exists(expected + "/settings.json"));
    }

    [Fact]
    public void Folder_that_cannot_be_created_throws_and_keeps_the_previous_path()
    {
        AppEnv.PersistentDataPath = folder;
        // A regular file where a parent folder is needed makes the creation fail.
        File.WriteAllText(folder + "/plain-file", "x");

        Assert.ThrowsAny<IOException>(() => AppEnv.PersistentDataPath = folder + "/plain-file/data");
        // The getter still gives the earlier folder, so a new path may be stored only after its
        // folder exists.
        Assert.Equal(folder.Replace('\\', '/'), AppEnv.PersistentDataPath);
    }

    [Fact]
    public void Install_paths_have_slashes_and_no_trailing_separator()
    {
        Assert.False(AppEnv.DataPath.EndsWith('/'));
        Assert.DoesNotContain('\\', AppEnv.DataPath);
        Assert.Equal(AppEnv.DataPath + "/StreamingAssets", AppEnv.StreamingAssetsPath);
        Assert.False(string.IsNullOrWhiteSpace(AppEnv.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(AppEnv.OperatingSystem));
    }

    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/Obrinax")]
    [InlineData("/srv/xdg/", "/srv/xdg/Obrinax")]
    [InlineData("relative/xdg", null)]
    [InlineData("", null)]
    public void Default_data_path_follows_an_absolute_XDG_DATA_HOME(string value, string? expected)
    {
        // On other systems the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Environment.SetEnvironmentVariable("XDG_DATA_HOME", value);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        // A null expectation stands for the fallback under the user's home, which is known only at
        // run time. A relative value such as "relative/xdg" leads there, while "/srv/xdg/" is used
        // without doubling the slash.
        Assert.Equal(expected ?? home + "/.local/share/Obrinax", AppEnv.DefaultPersistentDataPath());
    }
}
