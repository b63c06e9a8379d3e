using System.Text;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// The Lua host: one sandboxed interpreter for the run. At start it runs "Load.lua", which may fill the
/// patch slots of hooked operations; when disabled (also at quit) it runs "Dispose.lua", which may undo
/// them; when destroyed it releases the interpreter. A missing script or a Lua error is logged and the
/// start-up goes on.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component is released by its destroy hook, not by Dispose.")]
public sealed class VelkManager : HeskSingleton<VelkManager>
{
    public const string LoadScript = "Load.lua";

    public const string DisposeScript = "Dispose.lua";

    /// <summary>Instructions one call into the scripts may run before it is stopped (the start script counts as one call).</summary>
    public static long InstructionBudget { get; set; } = LuaSandbox.DefaultInstructionBudget;

    /// <summary>Memory the scripts may hold at once; an allocation past it is a Lua error.</summary>
    public static long MemoryLimit { get; set; } = LuaSandbox.DefaultMemoryLimit;

    private static readonly UTF8Encoding Utf8 = new(false);

    // Taken at Init: at quit the managers' instances are already cleared when this one is disabled.
    private AssetManager? assets;

    /// <summary>The interpreter, from <see cref="Init"/> until the component is destroyed.</summary>
    public LuaSandbox? luaEnv;

    /// <summary>An asset-bundle reference; never set or read.</summary>
    public BundleFile? ab;

    public override void Init()
    {
        base.Init();
        assets = AssetManager.Ins;
        try
        {
            luaEnv = new LuaSandbox(ScriptReach.Hooks, InstructionBudget, MemoryLimit);
        }
        catch (Exception e)
        {
            EngineLog.Error("Lua environment not created: " + e.Message);
            return;
        }

        RunScript(LoadScript);
    }

    /// <summary>
    /// The loader of the binding's module form (never registered, so scripts cannot use it): the bytes of
    /// <c>GameConfigs.GetLua(filePath) + ".txt"</c>, or null. Only plain relative names are read.
    /// </summary>
    public byte[]? MyLoader(ref string filePath)
    {
        if (!ResUpdateRules.IsSafeName("/" + filePath))
        {
            EngineLog.Error("Lua module name refused: " + filePath);
            return null;
        }

        string path = GameConfigs.GetLua(filePath) + ".txt";
        return File.Exists(path) ? Utf8.GetBytes(File.ReadAllText(path, Utf8)) : null;
    }

    protected override void OnDisabled()
    {
        if (luaEnv is { IsDisposed: false })
        {
            RunScript(DisposeScript);
        }
    }

    protected override void OnDestroyed()
    {
        luaEnv?.Dispose();
        luaEnv = null;
    }

    private void RunScript(string name)
    {
        string path = GameConfigs.GetLua(name);
        string? code = assets?.LoadAsset<TextFile>(path)?.Text;
        if (code is null)
        {
            EngineLog.Error("Lua script missing: " + path);
            return;
        }

        try
        {
            luaEnv!.Run(code, "chunk");
        }
        catch (LuaScriptException e)
        {
            EngineLog.Error("Lua script " + name + " failed: " + e.Message);
        }
    }
}
