/*
 * Exercises Lua scripts that replace client operations, from a single LuaSandbox up to the start
 * order that loads a script from an asset bundle. A script fills a PatchSlot by name, and the
 * client side then calls TryRun on that slot to run the replacement. Errors of a chunk run
 * directly reach the test as LuaScriptException, while errors inside replacements and callbacks
 * are logged and read through Errors. Other tests hold scripts to an instruction budget and a
 * memory limit and then check that the same sandbox still works. Slots, managers and settings are
 * static, so Dispose has to reset them after each case.
 */
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

public sealed class LuaTests : IDisposable
{
    /// <summary>
    /// The InlineData scripts spell this name out literally, so a change here must be made there as
    /// well.
    /// </summary>
    private const string RenameName = "Tests.Window.Rename";

    // A hooked operation as a window declares it: the slot first, its own steps otherwise.
    private readonly PatchSlot renameSlot = PatchSlot.Declare(RenameName);
    /// <summary>
    /// Run with TryRun directly, for replacements whose return value matters.
    /// </summary>
    private readonly PatchSlot glorySlot = PatchSlot.Declare("Tests.Window.SetGlory");
    /// <summary>
    /// Belongs to Probe, which refills it on each call.
    /// </summary>
    private readonly PatchSlot probeSlot = PatchSlot.Declare("Tests.Window.Probe");

    /// <summary>
    /// Field initialisers run from top to bottom, so this exists before the log capture and the
    /// host, and Dispose releases it after both of them. Keep that nesting when adding a field.
    /// </summary>
    private readonly ProcessState saved = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();

    public LuaTests()
    {
        // Runs after the field initialisers, so saved is already in place when the static settings
        // are replaced.
        ClientSettings.Current = new ClientSettings();
    }

    public void Dispose()
    {
        host.Dispose();
        // Slots are found by name in a static registry, and a replacement left in one would run in
        // the next case.
        PatchSlot.ClearAll();
        log.Dispose();
        saved.Dispose();
        EngineLog.Enabled = true;
        // Tests that write a store do not dispose it themselves. It is disposed here through
        // another instance for the same root, also when a test failed half way.
        AssetTestStore.AtGameRoot().Dispose();
    }

    private void Rename(SceneObject window, string name)
    {
        // TryRun is false for an empty slot, and the window's own step follows. It is true once a
        // replacement was called, even one that failed, so the own step does not run on top of a
        // half-done replacement.
        if (renameSlot.TryRun(window, name))
        {
            return;
        }

        window.Name = name;
    }

    /// <summary>
    /// The caller owns the sandbox and disposes it. A smaller budget makes endless scripts end
    /// quickly.
    /// </summary>
    private static LuaSandbox Sandbox(long budget = LuaSandbox.DefaultInstructionBudget) => new(ScriptReach.Hooks, budget);

    // Fills the probe slot with a replacement of body and runs it on window: the replacement's result.
    private object? Probe(LuaSandbox lua, string body, object? window)
    {
        // Running this chunk just stores the function; a syntax error in body would surface here
        // as an exception. The body itself runs in the TryRun below, where w is the window. A
        // second call replaces the function of the first.
        lua.Run("PatchSlot.Find('Tests.Window.Probe'):Fill(function(w) " + body + " end)", "probe");
        // True means the slot was filled, not that the body succeeded: a body that raises an error
        // still passes here and shows up in Errors.
        Assert.True(probeSlot.TryRun(out object? result, window));
        return result;
    }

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

        // The replacement takes over completely: the name becomes what the script builds, and
        // Rename's own assignment is skipped.
        lua.Run("PatchSlot.Find('" + RenameName + "'):Fill(function(w, name) w.Name = 'patched ' .. name end)", "chunk");
        Rename(window, "b");
        Assert.Equal("patched b", window.Name);

        // Clearing needs no access to the earlier function, just the slot's name, after which the
        // window's own step applies again.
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
        // The window may be null when the replacement does not use it. The int 3 arrives as a Lua
        // integer; as a float it would be written 3.0 in the result.
        Assert.True(glorySlot.TryRun(out object? result, null, 3));
        Assert.Equal("glory 3", result);

        // The comparison is true when walking to the Transform and back yields an object equal to
        // the window. GetType then raises an error after the name was already set.
        lua.Run("PatchSlot.Find('" + RenameName + "'):Fill(function(w, name) w.Name = name .. tostring(w.Transform.SceneObject == w); w:GetType() end)", "chunk");
        var window = new SceneObject("window");
        Rename(window, "x");

        // The script may walk from the window to other client objects, but not to its type.
        Assert.Equal("xtrue", window.Name);
        // The name staying xtrue also shows that the failure did not fall back to Rename's own
        // step, which would have set x.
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

        // The expected fragment tells where the script was stopped. A global such as io is nil,
        // whereas os exists but lacks the field. Code compiled through load sees the same reduced
        // globals. In the pcall case the caught error offers no GetType method, so it gives no way
        // to reflection either.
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
        // The bundles are written before the manager is switched to bundle mode, and the script
        // host starts last because Init already runs the Load script from them.
        AssetManager.Ins.InitMode(AssetLoadMode.AssetBundler, 10, 9);
        VelkManager velk = VelkManager.Ins;

        velk.Init();
        Assert.True(renameSlot.IsFilled);

        // Disabling runs the Dispose script, which clears the slot. The environment has to outlive
        // this step because that script runs in it.
        velk.Enabled = false;
        Assert.False(renameSlot.IsFilled);
        Assert.False(velk.luaEnv!.IsDisposed);

        // Kept in a local because the manager's own reference is null after destruction, and the
        // test still needs to ask whether the environment was disposed.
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
        // An empty script and no script are different cases: the first is stored in the bundle and
        // logs nothing, the second leaves a store with another bundle but no velk, which is
        // reported as missing.
        if (script is not null)
        {
            store.Bundle("velk", ("load.lua.txt", AssetTestFiles.Text(script)));
        }
        else
        {
            store.Bundle("other", ("x.txt", AssetTestFiles.Text("x")));
        }

        store.Write();
        // Here the real start scene brings up the managers, so the mode is set through AppConst
        // before that scene is created.
        AppConst.LoadAssetMode = AssetLoadMode.AssetBundler;
        GameRoot.CreateStartScene();
        host.Step();

        // This message moves the start order past the update stage; the script is loaded and the
        // login stage reached within the following step.
        EventManager.Ins.SendCMsg(CMsgKey.HotUpdate, null);
        host.Step();

        // This line is logged when the start order initialises the login window, so finding it
        // shows that the script's outcome did not hold up the start.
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
            // Single demands one script error, not a series of them. The syntax error case is
            // compared up to the line number, leaving the interpreter's wording open.
            Assert.StartsWith(error, Assert.Single(scriptErrors), StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("w:GetComponent()", "not available to scripts: SceneObject.GetComponent<?>")]
    [InlineData("w:GetComponent(SceneObject)", "not available to scripts: SceneObject.GetComponent<SceneObject>")]
    [InlineData("w:GetComponent(UiText, 1)", "SceneObject.GetComponent takes no (userdata, number)")]
    [InlineData("assert(GameGlobal.UnitConvert(1500) == '1.5k') GameGlobal.UnitConvert('x')", "GameGlobal.UnitConvert takes no (string)")]
    [InlineData("w:SetActive(false) w:SetActive('yes')", "SceneObject.SetActive takes no (string)")]
    [InlineData("pcall(function() AudioManager.Ins:Play('1000') end) AudioManager.Ins:Play(AudioManager.Ins)", "AudioManager.Play takes no (userdata)")]
    [InlineData("w.SetActive(true)", "SceneObject.SetActive is called on an object")]
    [InlineData("w.Transform:GetChild(5)", "Transform.GetChild failed: ArgumentOutOfRangeException")]
    [InlineData("w.Transform:GetChild(2^53)", "Transform.GetChild takes no (number)")]
    [InlineData("w.Transform:GetChild(0.5)", "Transform.GetChild takes no (number)")]
    [InlineData("PatchSlot.Find('Tests.Window.Probe'):Fill(nil)", "PatchSlot.Fill failed: ArgumentNullException")]
    [InlineData("w.Name = {}", "SceneObject.Name takes a String, not a table")]
    [InlineData("w.IsActive = true", "not available to scripts: SceneObject.IsActive (read only)")]
    [InlineData("return w[1]", "not available to scripts: SceneObject.(a number key)")]
    [InlineData("return Vector3(1, 2)", "Vector3.new takes no (number, number)")]
    [InlineData("return UiText()", "not available to scripts: UiText.new")]
    [InlineData("w.Transform:GetChild(w)", "Transform.GetChild takes no (userdata)")]
    [InlineData("return w.GetComponent(UiText)", "SceneObject.GetComponent is called on an object")]
    [InlineData("EventManager.Ins:AddCListener('Tests.Event', 5)", "EventManager.AddCListener takes no (string, number)")]
    public void Every_call_from_a_script_that_fails_is_a_Lua_error_the_script_catches(string code, string says)
    {
        using LuaSandbox lua = Sandbox();
        var window = new SceneObject("window");

        // The pcall is inside the script, so the result starts with false when the script itself
        // caught the failure. The messages differ by stage. GetChild(5) fits the signature, so the
        // client is called and its exception is named. GetChild(0.5) and GetChild(2^53) match no
        // integer parameter and are refused before any call.
        object? result = Probe(lua, "local ok, e = pcall(function() " + code + " end) return tostring(ok) .. ' ' .. tostring(e)", window);

        Assert.StartsWith("false ", result as string, StringComparison.Ordinal);
        Assert.Contains(says, (string)result!, StringComparison.Ordinal);

        // The interpreter and the client carry on: the next call works.
        Assert.Equal("next", Probe(lua, "w.Name = 'next' return w.Name", window));
        Assert.Equal("next", window.Name);
    }

    [Fact]
    public void A_failure_of_the_client_is_logged_and_a_failing_callback_ends_only_itself()
    {
        using LuaSandbox lua = Sandbox();
        var window = new SceneObject("window");
        window.AddComponent<UiButton>();
        // The window has no children, so each GetChild fails. The first failure is caught by the
        // script's pcall; the second happens later, inside a listener, where no script code is
        // around to catch it.
        Probe(lua, """
            local ok = pcall(function() w.Transform:GetChild(3) end)
            local clicked = w:GetComponent(UiButton).Clicked
            clicked:AddListener(function() w.Transform:GetChild(7) end)
            clicked:AddListener(function() w.Name = 'clicked' end)
            """, window);
        // The client's failure is logged even though the script caught the resulting Lua error, so
        // a pcall cannot hide it from the log.
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.StartsWith("Lua call Transform.GetChild failed: ArgumentOutOfRangeException", StringComparison.Ordinal));

        window.GetComponent<UiButton>()!.Clicked.Invoke();

        // Set by the second listener, which proves that the failing first one did not end the
        // round of calls.
        Assert.Equal("clicked", window.Name);
        Assert.Contains(Errors, e => e.StartsWith("Lua callback failed: ", StringComparison.Ordinal) && e.Contains("Transform.GetChild failed", StringComparison.Ordinal));
        // Script failures are written at error level; none may escape into the engine as an
        // exception.
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void A_listener_added_by_a_script_is_removed_by_the_same_function()
    {
        using LuaSandbox lua = Sandbox();
        var window = new SceneObject("window");
        window.AddComponent<UiButton>();
        // The function is added twice and removed once, so one registration must remain. If the
        // removal did not recognise the function, the name would end as clicks 2; if it removed
        // both, the name would stay window.
        Probe(lua, """
            local clicked = w:GetComponent(UiButton).Clicked
            local n = 0
            local function count() n = n + 1 w.Name = 'clicks ' .. n end
            clicked:AddListener(count)
            clicked:AddListener(count)
            clicked:RemoveListener(count)
            """, window);

        window.GetComponent<UiButton>()!.Clicked.Invoke();

        Assert.Equal("clicks 1", window.Name);
    }

    /// <summary>
    /// The cases cover ways to outlast a limit: tail calls that use no stack, pcall and xpcall that
    /// catch the stop itself, coroutines with their own Lua threads, callbacks run from library
    /// functions, and loops whose cost lies in allocation rather than in instructions.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("for i = 1, math.maxinteger do end")]
    [InlineData("local function f() return f() end f()")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do xpcall(function() while true do end end, function(e) return e end) end")]
    [InlineData("while true do pcall(error, 'x') end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("while true do coroutine.resume(coroutine.create(function() while true do end end)) end")]
    [InlineData("string.gsub(string.rep('a', 100), '.', function() while true do end end)")]
    [InlineData("load('while true do end')()")]
    [InlineData("while true do local s = string.rep('x', 1 << 20) end")]
    [InlineData("local big = string.rep('x', 1 << 22) while true do local c = big .. 'a' end")]
    [InlineData("while true do pcall(string.rep, 'x', 1 << 20) end")]
    public void A_script_that_never_returns_is_stopped_at_its_budget_and_the_next_call_works(string code)
    {
        using LuaSandbox lua = Sandbox(budget: 200_000);

        // The error must reach the host even where the script wraps its loop in pcall; otherwise
        // this call would not return.
        LuaScriptException e = Assert.Throws<LuaScriptException>(() => lua.Run(code, "chunk"));

        Assert.Contains("script stopped: instruction budget spent", e.Message, StringComparison.Ordinal);
        // The line names the full budget of 200000, also in the cases that spend it by allocating.
        Assert.Contains("Lua script stopped after 200000 instructions: it did not return", Errors);
        var window = new SceneObject("window");
        // The same sandbox serves the next call with a new budget.
        Assert.Equal("after", Probe(lua, "return 'after'", window));
    }

    [Fact]
    public void The_budget_is_per_call_so_a_replacement_or_callback_that_loops_ends_only_itself()
    {
        using LuaSandbox lua = Sandbox(budget: 200_000);
        var window = new SceneObject("window");
        window.AddComponent<UiButton>();

        // Well within the budget, each time: calls do not add up.
        lua.Run("PatchSlot.Find('Tests.Window.SetGlory'):Fill(function(w, n) for i = 1, 20000 do end return 'glory ' .. n end)", "chunk");
        // Twenty calls of a 20,000-round loop come to at least 400,000 instructions, twice the
        // budget. They all succeed only if each call starts with a full budget.
        for (int i = 0; i < 20; i++)
        {
            Assert.True(glorySlot.TryRun(out object? glory, null, i));
            Assert.Equal("glory " + i, glory);
        }

        // The listener is attached before the replacement starts to loop, and it stays attached
        // after the replacement is stopped. The click below can therefore test a looping callback
        // as well.
        Probe(lua, "w:GetComponent(UiButton).Clicked:AddListener(function() while true do end end) while true do end", window);
        Assert.Contains(Errors, e => e.StartsWith("patch Tests.Window.Probe failed: ", StringComparison.Ordinal) && e.Contains("instruction budget spent", StringComparison.Ordinal));

        window.GetComponent<UiButton>()!.Clicked.Invoke();
        Assert.Contains(Errors, e => e.StartsWith("Lua callback failed: ", StringComparison.Ordinal) && e.Contains("instruction budget spent", StringComparison.Ordinal));

        // The replacement filled at the start is untouched by the two stopped calls in the same
        // sandbox.
        Assert.True(glorySlot.TryRun(out object? again, null, 9));
        Assert.Equal("glory 9", again);
    }

    [Theory]
    [InlineData("PatchSlot.Find('Tests.Window.Rename'):Fill(function() end) pcall(function() AudioManager.Ins:Play('x') end) pcall(function() AudioManager.Ins:Play({}) end) AudioManager.Ins:Play({})", "AudioManager.Play takes no (table)")]
    [InlineData("PatchSlot.Find('Tests.Window.Rename'):Fill(function() end) AssetManager.Ins:LoadAsset('x')", "not available to scripts: AssetManager.LoadAsset<?>")]
    [InlineData("PatchSlot.Find('Tests.Window.Rename'):Fill(function() end) PatchSlot.Find('Tests.Window.Rename'):Fill(nil)", "PatchSlot.Fill failed: ArgumentNullException")]
    [InlineData("PatchSlot.Find('Tests.Window.Rename'):Fill(function() end) while true do end", "script stopped: instruction budget spent")]
    public void Load_that_fails_in_a_call_is_logged_and_the_start_order_goes_on_to_the_login_window(string script, string says)
    {
        // Ends the case that loops forever. It is set before the start scene is created, so the
        // script host has this limit by the time it runs the script.
        VelkManager.InstructionBudget = 500_000;
        // The login window as the game ships it, with stand-in pictures for its sprites.
        string template = File.ReadAllText(Path.Combine(WindowRig.SourceAssets, "Zembras", "LoginView.zembra"));
        (string, byte[])[] sprites = [.. System.Text.RegularExpressions.Regex.Matches(template, "\"sprite\": \"common/([a-z_]+)\"")
            .Select(m => m.Groups[1].Value).Distinct().Select(n => (n + ".png", AssetTestFiles.Png(8, 8)))];
        // The sprite names come from the window template itself, each once, so the image bundle
        // covers the common pictures it refers to. Without them the login window might fail for
        // reasons that have nothing to do with the script.
        AssetTestStore.AtGameRoot()
            .Bundle("velk", ("load.lua.txt", AssetTestFiles.Text(script)))
            .Bundle("zembras", ("loginview.zembra", AssetTestFiles.Text(template)))
            .Bundle("image/common", sprites)
            .Write();
        AppConst.LoadAssetMode = AssetLoadMode.AssetBundler;
        GameRoot.CreateStartScene();
        host.Step();

        EventManager.Ins.SendCMsg(CMsgKey.HotUpdate, null);
        host.Step(3);

        // The captured log is the failure message, since a window that did not open has its cause
        // there.
        Assert.True(WindowManager.Ins.GetWindow(UIType.Login) is not null, string.Join("\n", log.Texts));
        // The first script goes through two caught failures before an uncaught one, so the text
        // looked for belongs to the call that finally ended the script.
        Assert.Contains(Errors, e => e.StartsWith("Lua script Load.lua failed: ", StringComparison.Ordinal) && e.Contains(says, StringComparison.Ordinal));

        // What the script did before it failed stays in force.
        Assert.True(renameSlot.IsFilled);
    }

    [Fact]
    public void A_script_that_calls_itself_through_the_client_ends_in_one_logged_error()
    {
        using LuaSandbox lua = Sandbox();

        // The listener sends the very event it listens to, so each level passes through the client
        // and back into Lua. The recursion has to end as a Lua error, because a real overflow of
        // the process stack could not be caught.
        object? result = Probe(lua, """
            EventManager.Ins:AddCListener('Tests.Loop', function() EventManager.Ins:SendCMsg('Tests.Loop', nil) end)
            EventManager.Ins:SendCMsg('Tests.Loop', nil)
            return 'back'
            """, new SceneObject("window"));

        Assert.Equal("back", result);
        // One line, not one per level: the innermost callback fails and is logged, and the levels
        // above it return normally. That is also why the script reaches its last statement and
        // returns back.
        string error = Assert.Single(Errors);
        Assert.StartsWith("Lua callback failed: ", error, StringComparison.Ordinal);
        Assert.Contains("stack overflow", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Texts_cross_both_ways_as_they_are_also_inside_a_coroutine()
    {
        using LuaSandbox lua = Sandbox();
        var window = new SceneObject("种子");
        var panel = window.AddComponent<UniversalPanel>();

        // The name is read and written from inside a coroutine, which is a separate Lua thread.
        // The caught error text is appended so that one result carries both a client text and an
        // error message across.
        object? result = Probe(lua, """
            local p = w:GetComponent(UniversalPanel)
            local ok, e = pcall(function() return p:GetUniversalObject(5) end)
            coroutine.wrap(function() w.Name = w.Name .. '·购买' end)()
            return w.Name .. '|' .. e
            """, window);

        // Six characters: the two of the first name, the dot, the two added ones and the bar. Text
        // damaged by a wrong encoding would change the count or the characters.
        Assert.Equal("种子·购买|", (result as string)?[..6]);
        Assert.Equal("种子·购买", window.Name);
        Assert.Contains("UniversalPanel.GetUniversalObject takes no (number)", (string)result!, StringComparison.Ordinal);
        Assert.NotNull(panel);
    }

    // What a replacement of a main-screen or shop operation does: fill texts and scales of its widgets,
    // decode a push, build and send a request, listen to an event, ask the shortcuts.
    [Fact]
    public void A_replacement_does_what_the_hooked_operations_do_with_what_the_list_names()
    {
        var sent = new List<(EMProtoID Id, Google.Protobuf.IMessage Msg)>();
        // NetWrite is static and takes the place of the network here: messages are recorded, and
        // true is returned to the sender.
        EventManager.NetWrite = (id, msg) =>
        {
            sent.Add((id, msg));
            return true;
        };
        using LuaSandbox lua = Sandbox();
        var window = new SceneObject("MainView");
        var panel = window.AddComponent<UniversalPanel>();
        var power = new SceneObject("F_power", window.Transform).AddComponent<UiText>();
        // Second child of the window, so the script reaches it with GetChild(1): indexes count
        // from zero on the Lua side too. The text widget is found by its name instead.
        var unfold = new SceneObject("F_unfold", window.Transform).AddComponent<UiButton>();
        // The push is passed on as raw bytes, so the script has to decode it with the type it
        // names.
        byte[] push = Google.Protobuf.MessageExtensions.ToByteArray(new Push_Power { Power = 30, PowerTop = 60 });

        lua.Run("""
            PatchSlot.Find('Tests.Window.Probe'):Fill(function(w, data)
              local p = EXFunc.Deserialize(Push_Power, data)
              local t = w.Transform:FindChild('F_power').SceneObject:GetComponent(UiText)
              t.Text = p.Power .. '/' .. p.PowerTop
              local u = w.Transform:GetChild(1)
              u.LocalScale = Vector3(1, -1, 1)
              local buy = csBuySeed()
              buy.SeedType = 3
              buy.SeedNum = 1
              EventManager.Ins:SendSMsg(EMProtoID.BuySeed, buy)
              EventManager.Ins:AddCListener(CMsgKey.UpdateActiveValue, function(v) t.Text = 'active ' .. v end)
              return GameGlobal.GetGender(GENDER_TYPE.Male) .. ' ' .. GameGlobal.UnitConvert(1500) .. ' ' .. GameGlobal.GetResName(EMSeed.Iron)
            end)
            """, "chunk");

        // The panel component is passed as w, not the scene object, so the script starts from
        // w.Transform as it would with a real window component.
        Assert.True(probeSlot.TryRun(out object? result, panel, push));

        // Three shortcuts in one text: the gender's icon path, 1500 shortened to 1.5k, and the
        // name of the iron seed.
        Assert.Equal("common/icon/bj_male 1.5k 铁", result);
        Assert.Equal("30/60", power.Text);
        Assert.Equal(new System.Numerics.Vector3(1, -1, 1), unfold.Transform.LocalScale);
        (EMProtoID id, Google.Protobuf.IMessage msg) = Assert.Single(sent);
        Assert.Equal(EMProtoID.BuySeed, id);
        // Protobuf messages compare by content, so a field the script did not set must still have
        // its default.
        Assert.Equal(new csBuySeed { SeedType = 3, SeedNum = 1 }, msg);
        // Sent after the replacement has returned: the listener and the variable t it captured
        // live on in the sandbox.
        EventManager.Ins.SendCMsg(CMsgKey.UpdateActiveValue, 12);
        Assert.Equal("active 12", power.Text);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("return #string.rep('x', 1 << 30)")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("local t = {} while true do t[#t + 1] = string.rep('x', 1 << 20) .. #t end")]
    [InlineData("local t = {} for i = 1, math.maxinteger do t[i] = i end")]
    [InlineData("local t = {} while true do pcall(function() t[#t + 1] = string.rep('y', 1 << 20) .. #t end) end")]
    public void A_script_that_takes_too_much_memory_gets_a_Lua_error_and_the_memory_back(string code)
    {
        // The limit is 16 MiB and the instruction budget is generous, so that memory has a chance
        // to run out first. The first script asks for 1 GiB in a single string.
        using var lua = new LuaSandbox(ScriptReach.Hooks, instructionBudget: 50_000_000, memoryLimit: 16L * 1024 * 1024);

        LuaScriptException e = Assert.Throws<LuaScriptException>(() => lua.Run(code, "chunk"));

        // Either limit may end the script. In the last case pcall catches each memory error and
        // the loop goes on, so the budget is what can finally stop it.
        Assert.True(e.Message.Contains("not enough memory", StringComparison.Ordinal) || e.Message.Contains("instruction budget", StringComparison.Ordinal), e.Message);
        Assert.Contains(Errors, l => l.StartsWith("Lua script stopped", StringComparison.Ordinal));

        // What the script held is free again: the same amount once more is fine.
        lua.Run("local s = string.rep('z', 2 * 1024 * 1024) assert(#s == 2 * 1024 * 1024)", "again");
        Assert.Equal("after", Probe(lua, "return 'after'", new SceneObject("window")));
    }

    // One instruction can copy megabytes: what script code allocates is charged to its budget, so such a
    // loop is stopped after a few rounds, not after as many as plain instructions would allow.
    [Theory]
    [InlineData("local s = string.rep('x', 1 << 20)")]
    [InlineData("local s = big .. 'a'")]
    [InlineData("local s = table.concat({ big, big })")]
    public void What_script_code_allocates_counts_toward_its_budget(string body)
    {
        using LuaSandbox lua = Sandbox(budget: 2_000_000);

        // rounds and big are globals on purpose: they outlive the stopped chunk, and the probe
        // below can read how far the loop came. Each round produces at least 1 MiB with a handful
        // of instructions.
        Assert.Throws<LuaScriptException>(() => lua.Run("rounds = 0 big = string.rep('y', 1 << 20) while true do rounds = rounds + 1 " + body + " end", "chunk"));

        object? rounds = Probe(lua, "return rounds", new SceneObject("window"));
        // Counted by instructions alone, 2,000,000 would allow many thousands of such short
        // rounds. At most 100 shows that the bytes were charged, and at least 1 shows that the
        // loop was really entered.
        Assert.InRange(Convert.ToInt64(rounds, System.Globalization.CultureInfo.InvariantCulture), 1, 100);
    }
}
