using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

public sealed class LuaTests : IDisposable
{
    private const string RenameName = "Tests.Window.Rename";

    // A hooked operation as a window declares it: the slot first, its own steps otherwise.
    private readonly PatchSlot renameSlot = PatchSlot.Declare(RenameName);
    private readonly PatchSlot glorySlot = PatchSlot.Declare("Tests.Window.SetGlory");

    private readonly ProcessState saved = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();

    public LuaTests()
    {
        ClientSettings.Current = new ClientSettings();
    }

    public void Dispose()
    {
        host.Dispose();
        PatchSlot.ClearAll();
        log.Dispose();
        saved.Dispose();
        EngineLog.Enabled = true;
        AssetTestStore.AtGameRoot().Dispose();
    }

    private void Rename(SceneObject window, string name)
    {
        if (renameSlot.TryRun(window, name))
        {
            return;
        }

        window.Name = name;
    }

    private static LuaSandbox Sandbox() => new(ScriptReach.Hooks);

    // Error lines of the host and the slots (the bundle loader writes its own lines at error level too).
    private List<string> Errors => log.Entries
        .Where(e => e.Type == LogType.Exception || (e.Type == LogType.Error && (e.Text.StartsWith("Lua ", StringComparison.Ordinal) || e.Text.StartsWith("patch ", StringComparison.Ordinal))))
        .Select(e => e.Text).ToList();

    [Fact]
    public void A_script_fills_a_slot_with_the_window_and_arguments_and_another_clears_it()
    {
        using LuaSandbox lua = Sandbox();
        var window = new SceneObject("window");
        Rename(window, "own");
        Assert.Equal("own", window.Name);

        lua.Run("PatchSlot.Find('" + RenameName + "'):Fill(function(w, name) w.Name = 'patched ' .. name end)", "chunk");
        Rename(window, "b");
        Assert.Equal("patched b", window.Name);

        lua.Run("PatchSlot.Find('" + RenameName + "'):Clear()", "chunk");
        Rename(window, "c");
        Assert.Equal("c", window.Name);
        Assert.False(renameSlot.IsFilled);
    }

    [Fact]
    public void A_replacement_gives_the_operation_its_result_and_a_failing_one_is_logged_in_its_place()
    {
        using LuaSandbox lua = Sandbox();
        lua.Run("PatchSlot.Find('Tests.Window.SetGlory'):Fill(function(w, n) return 'glory ' .. n end)", "chunk");
        Assert.True(glorySlot.TryRun(out object? result, null, 3));
        Assert.Equal("glory 3", result);

        lua.Run("PatchSlot.Find('" + RenameName + "'):Fill(function(w, name) w.Name = name .. tostring(w.Transform.SceneObject == w); w:GetType() end)", "chunk");
        var window = new SceneObject("window");
        Rename(window, "x");

        // The script may walk from the window to other client objects, but not to its type.
        Assert.Equal("xtrue", window.Name);
        Assert.Contains(Errors, e => e.StartsWith("patch " + RenameName + " failed:", StringComparison.Ordinal) && e.Contains("not available to scripts", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("return io.open('/etc/hostname')", "(global 'io')")]
    [InlineData("os.execute('true')", "(field 'execute')")]
    [InlineData("return os.getenv('HOME'):len()", "(field 'getenv')")]
    [InlineData("os.remove('x')", "(field 'remove')")]
    [InlineData("require('socket')", "(global 'require')")]
    [InlineData("package.loadlib('libc.so.6', 'system')", "(global 'package')")]
    [InlineData("dofile('/etc/hostname')", "(global 'dofile')")]
    [InlineData("loadfile('/etc/hostname')", "(global 'loadfile')")]
    [InlineData("debug.getregistry()", "(global 'debug')")]
    [InlineData("luanet.import_type('System.IO.File')", "(global 'luanet')")]
    [InlineData("import('System.IO')", "(global 'import')")]
    [InlineData("return rawget(_G, 'luanet').load_assembly", "attempt to index a nil value")]
    [InlineData("load('return io.open')()", "(global 'io')")]
    [InlineData("load(string.dump(function() end))()", "attempt to call a nil value")]
    [InlineData("return getmetatable(PatchSlot).__index", "attempt to index a nil value")]
    [InlineData("return PatchSlot.Find('Tests.Window.SetGlory'):GetType()", "not available to scripts: PatchSlot.GetType")]
    [InlineData("local s = PatchSlot.Find('Tests.Window.SetGlory') local ok, e = pcall(s.Fill, s, nil) return e:GetType()", "(method 'GetType')")]
    [InlineData("return GameRoot.Ins", "(global 'GameRoot')")]
    public void A_script_reaches_no_files_processes_native_code_or_reflection(string code, string says)
    {
        using LuaSandbox lua = Sandbox();

        LuaScriptException e = Assert.Throws<LuaScriptException>(() => lua.Run(code, "chunk"));
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_host_runs_Load_at_init_and_Dispose_when_disabled_before_it_releases_the_environment()
    {
        AssetTestStore.AtGameRoot()
            .Bundle("velk", ("load.lua.txt", AssetTestFiles.Text("PatchSlot.Find('" + RenameName + "'):Fill(function(w, name) w.Name = 'lua' end)")),
                ("dispose.lua.txt", AssetTestFiles.Text("PatchSlot.Find('" + RenameName + "'):Clear()")))
            .Write();
        AssetManager.Ins.InitMode(AssetLoadMode.AssetBundler, 10, 9);
        VelkManager velk = VelkManager.Ins;

        velk.Init();
        Assert.True(renameSlot.IsFilled);

        velk.Enabled = false;
        Assert.False(renameSlot.IsFilled);
        Assert.False(velk.luaEnv!.IsDisposed);

        LuaSandbox env = velk.luaEnv;
        SceneObject.Destroy(velk.SceneObject);
        host.Step();
        Assert.True(env.IsDisposed);
        Assert.Null(velk.luaEnv);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("error('boom')", "Lua script Load.lua failed: [string \"chunk\"]:1: boom")]
    [InlineData("this is not Lua", "Lua script Load.lua failed: [string \"chunk\"]:1:")]
    [InlineData(null, "Lua script missing: ")]
    public void Load_that_is_empty_missing_or_failing_is_logged_and_the_start_order_goes_on(string? script, string? error)
    {
        AssetTestStore store = AssetTestStore.AtGameRoot();
        if (script is not null)
        {
            store.Bundle("velk", ("load.lua.txt", AssetTestFiles.Text(script)));
        }
        else
        {
            store.Bundle("other", ("x.txt", AssetTestFiles.Text("x")));
        }

        store.Write();
        AppConst.LoadAssetMode = AssetLoadMode.AssetBundler;
        GameRoot.CreateStartScene();
        host.Step();

        EventManager.Ins.SendCMsg(CMsgKey.HotUpdate, null);
        host.Step();

        Assert.Contains("初始化登录界面", log.Texts);
        Assert.False(renameSlot.IsFilled);

        // This store holds no login window, so only the script host's own lines are looked at.
        string[] scriptErrors = [.. Errors.Where(e => e.StartsWith("Lua", StringComparison.Ordinal))];
        if (error is null)
        {
            Assert.Empty(scriptErrors);
        }
        else
        {
            Assert.StartsWith(error, Assert.Single(scriptErrors), StringComparison.Ordinal);
        }
    }
}
