/*
 * Checks how asset paths, storage addresses and client settings are worked out from process-wide
 * state. The asset rules read AppConst.LoadAssetMode and AppEnv.PersistentDataPath, the storage
 * addresses read ClientSettings.Current and AppConst.appVersion, and the tests assign these
 * statics directly before they read the results. Most of those changes are not undone in the test
 * body, so the ProcessState held by each test instance is disposed after the case. The settings
 * table goes through ClientSettings.Load with a plain function in place of the real environment.
 */
using Obrinax.Engine;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

public sealed class ConfigTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so this object exists before
    /// TestEnv.Ensure and before a test touches a static.
    /// </summary>
    private readonly ProcessState saved = new();

    public ConfigTests()
    {
        TestEnv.Ensure();
    }

    public void Dispose() => saved.Dispose();

    /// <summary>
    /// Each row gives the path below Assets/GameRes/ and the path below the bundle root. The bundle
    /// form is lower-case and drops the last extension: Load.lua.txt becomes load.lua. The atlas
    /// rule differs more, since "ui" gives uiatlas built in but plain ui in the bundle.
    /// </summary>
    [Theory]
    [InlineData("GetUIPath", "MainView", "Zembras/MainView.zembra", "/zembras/mainview")]
    [InlineData("GetSprite", "Common/Icon/X", "Image/Common/Icon/X.png", "/image/common/icon/x")]
    [InlineData("GetSprite", "common/icon/bj_male", "Image/common/icon/bj_male.png", "/image/common/icon/bj_male")]
    [InlineData("GetAudioAtlasPath", "BgMusic", "Audio/BgMusic.mp3", "/audio/bgmusic")]
    [InlineData("GetJson", "cfPlant", "Json/cfPlant.json", "/json/cfplant")]
    [InlineData("GetLua", "Load.lua", "velk/Load.lua.txt", "/velk/load.lua")]
    [InlineData("GetSpriteAtlasPath", "ui", "Atlas/uiatlas", "/atlas/ui")]
    [InlineData("GetDragon", "Dog", "Dragon/Dog.asset", "/dragon/dog")]
    public void Path_rules_in_both_modes(string rule, string name, string builtIn, string bundle)
    {
        // A name without an arm of its own falls to GetDragon, so a row for a new rule needs a new
        // arm here first.
        Func<string, string> apply = rule switch
        {
            "GetUIPath" => GameConfigs.GetUIPath,
            "GetSprite" => GameConfigs.GetSprite,
            "GetAudioAtlasPath" => GameConfigs.GetAudioAtlasPath,
            "GetJson" => GameConfigs.GetJson,
            "GetLua" => GameConfigs.GetLua,
            "GetSpriteAtlasPath" => GameConfigs.GetSpriteAtlasPath,
            _ => GameConfigs.GetDragon,
        };

        // The delegate is chosen once and called under both modes, which works because the rules
        // read the mode at each call.
        AppConst.LoadAssetMode = AssetLoadMode.Resources;
        Assert.Equal("Assets/GameRes/" + builtIn, apply(name));

        // The root (with upper-case letters of its own) keeps its case; only the rule's form is lowered.
        AppConst.LoadAssetMode = AssetLoadMode.AssetBundler;
        Assert.Equal(TestEnv.PersistentPath + "/Dovrel/win" + bundle, apply(name));
    }

    [Fact]
    public void Bundle_folders_live_under_the_persistent_data_path()
    {
        Assert.Equal(TestEnv.PersistentPath + "/Dovrel/win", GameConfigs.StreamingAssetABRootPath);
        // The second "win" is an entry inside the folder of the same name, not a repeated root.
        Assert.Equal(TestEnv.PersistentPath + "/Dovrel/win/win", GameConfigs.StreamingAssetManifestPath);
        Assert.Equal(TestEnv.PersistentPath + "/Dovrel", AppConst.LOCAL_RES_URL);
    }

    [Fact]
    public void Bundle_folders_follow_a_data_path_set_after_their_first_use()
    {
        // Reading the value once under the old path makes a result cached at first use fail the
        // assertions below.
        _ = GameConfigs.StreamingAssetABRootPath;
        string other = Directory.CreateTempSubdirectory("obrinax-other-data-").FullName.Replace('\\', '/');
        try
        {
            AppEnv.PersistentDataPath = other;
            Assert.Equal(other + "/Dovrel/win", GameConfigs.StreamingAssetABRootPath);
            Assert.Equal(AppConst.LOCAL_RES_URL + "/win/win", GameConfigs.StreamingAssetManifestPath);
        }
        finally
        {
            // The shared path is put back before the folder goes, so the setting does not name a
            // deleted folder.
            AppEnv.PersistentDataPath = TestEnv.PersistentPath;
            Directory.Delete(other, recursive: true);
        }
    }

    [Fact]
    public void Storage_addresses_follow_the_setting_and_the_version_of_the_moment()
    {
        // The address ends in a slash and the expected results hold a single one before Asset.
        ClientSettings.Current = ClientSettings.Load([], name => name == "OBRINAX_STORAGE" ? "https://store.example.test/" : null);
        Assert.Equal("https://store.example.test/Asset/AppVersion.txt", AppConst.SERVER_VER_URL);
        Assert.Equal("https://store.example.test/Asset/versions2.3.28", AppConst.SERVER_RES_URL);

        AppConst.appVersion = "versions2.4.1";
        Assert.Equal("https://store.example.test/Asset/versions2.4.1", AppConst.SERVER_RES_URL);
    }

    /// <summary>
    /// The expected text reads server|mail host:port|user|password|error mail|time-out in seconds.
    /// Options win over the environment, as with port 2525 over 25, and may be written "--name
    /// value" or "--name=value". An unknown option such as --window passes without an error, and a
    /// password given as an option is not taken. A bad value is reported once per source, hence the
    /// doubled time-out message.
    /// </summary>
    public static TheoryData<string[], Dictionary<string, string>, string, string> SettingCases => new()
    {
        {
            [],
            new() { ["OBRINAX_SERVER"] = "game.example.test", ["OBRINAX_SMTP_HOST"] = "mail.example.test", ["OBRINAX_SMTP_USER"] = "box@example.test", ["OBRINAX_SMTP_PASSWORD"] = "pw-secret" },
            "game.example.test|mail.example.test:587|box@example.test|pw-secret|off|15",
            ""
        },
        {
            ["--server", "10.0.0.2", "--smtp-port=2525", "--error-mail", "on", "--window", "800"],
            new() { ["OBRINAX_SERVER"] = "game.example.test", ["OBRINAX_SMTP_PORT"] = "25" },
            "10.0.0.2|:2525|||on|15",
            ""
        },
        {
            ["--smtp-password", "pw-secret"],
            new(),
            "|:587|||off|15",
            ""
        },
        {
            [],
            new() { ["OBRINAX_SMTP_PORT"] = "70000", ["OBRINAX_STORAGE"] = "file:///etc", ["OBRINAX_ERROR_MAIL"] = "maybe" },
            "|:587|||off|15",
            "storage address setting is not an http(s) address; left unset|mail port setting is not a port number; 587 kept|error-mail setting is not on/off; left off"
        },
        {
            ["--login-timeout", "7.5"],
            new() { ["OBRINAX_LOGIN_TIMEOUT"] = "30" },
            "|:587|||off|7.5",
            ""
        },
        {
            ["--login-timeout=0"],
            new() { ["OBRINAX_LOGIN_TIMEOUT"] = "soon" },
            "|:587|||off|15",
            "login time-out setting is not a number of seconds up to 600; 15 s kept|login time-out setting is not a number of seconds up to 600; 15 s kept"
        },
        {
            ["--server"],
            new(),
            "|:587|||off|15",
            "option --server needs a value; ignored"
        },
    };

    [Theory]
    [MemberData(nameof(SettingCases))]
    public void Settings_come_from_the_environment_and_options(string[] args, Dictionary<string, string> env, string expected, string errors)
    {
        // The capture must be open before Load runs, or its errors would be missed.
        using var log = new LogCapture();
        ClientSettings s = ClientSettings.Load(args, name => env.GetValueOrDefault(name));

        // The invariant culture keeps 7.5 from being printed with a comma on some machines.
        Assert.Equal(expected, $"{s.ServerAddress}|{s.SmtpHost}:{s.SmtpPort}|{s.SmtpUser}|{s.SmtpPassword}|{(s.ErrorMail ? "on" : "off")}|{s.LoginTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Assert.Equal(errors, string.Join("|", log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Text)));
        // No setting's value may show up in the log. Values of three characters or fewer, such as
        // "on" or "25", are passed over because they could occur in a message by chance.
        Assert.DoesNotContain(log.Texts, t => env.Values.Concat(args).Any(v => v.Length > 3 && !v.StartsWith("--", StringComparison.Ordinal) && t.Contains(v, StringComparison.Ordinal)));
    }
}
