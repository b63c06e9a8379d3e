using System.Reflection;
using NLua;

namespace Obrinax.Client;

/// <summary>
/// One Lua 5.4 interpreter for the scripts of the hot update. The scripts come from the network, so
/// they run in an environment of their own: the plain language (strings, tables, maths, coroutines, the
/// clock) and the client classes it was given, nothing else. No files, processes, native libraries,
/// environment variables or reflection: the binding's own import functions stay out of reach, and every
/// value that crosses from the client to a script is checked, so a script holding a client object can
/// follow it only to other client objects, never to a type, a method or an assembly.
/// </summary>
public sealed class LuaSandbox : IDisposable
{
    // Runs once in the interpreter's own globals (which scripts never see) and gives back the two
    // entry points. Every metatable of a client object that reaches a script is rewritten so that what
    // its members return is checked (and what scripts hand in as callbacks checks what it is called with);
    // errors from the client come back as text, never as the exception object.
    private const string SetupChunk = """
        local refusal = __obrinax_refusal
        __obrinax_refusal = nil
        local dgetmetatable, registry = debug.getmetatable, debug.getregistry()
        local methodMeta = registry.luaNet_function
        local load_assembly, import_type = luanet.load_assembly, luanet.import_type
        local pack, unpack = table.pack, table.unpack
        local pcall, error, type, tostring, pairs, ipairs, load, getmetatable = pcall, error, type, tostring, pairs, ipairs, load, getmetatable
        local wrapped = setmetatable({}, { __mode = 'k' })
        local guard, wrap

        local function outcome(r)
          if not r[1] then
            local e = r[2]
            error(type(e) == 'string' and e or tostring(e), 2)
          end
          for i = 2, r.n do r[i] = guard(r[i]) end
          return unpack(r, 2, r.n)
        end

        local function inward(f)
          return function(...)
            local args = pack(...)
            for i = 1, args.n do args[i] = guard(args[i]) end
            return f(unpack(args, 1, args.n))
          end
        end

        wrap = function(f)
          return function(...)
            local args = pack(...)
            for i = 1, args.n do
              if type(args[i]) == 'function' then args[i] = inward(args[i]) end
            end
            return outcome(pack(pcall(f, unpack(args, 1, args.n))))
          end
        end

        guard = function(v)
          if type(v) ~= 'userdata' then return v end
          local mt = dgetmetatable(v)
          if mt ~= nil and mt == methodMeta then return wrap(v) end
          local why = refusal(v)
          if why ~= nil then error(why, 0) end
          if mt ~= nil and not wrapped[mt] then
            wrapped[mt] = true
            for k, f in pairs(mt) do
              if k ~= '__gc' and type(f) == 'function' then mt[k] = wrap(f) end
            end
          end
          return v
        end

        local sandbox = {}
        for _, k in ipairs({ 'assert', 'error', 'ipairs', 'next', 'pairs', 'pcall', 'print', 'rawequal', 'rawget',
                             'rawlen', 'rawset', 'select', 'setmetatable', 'tonumber', 'tostring', 'type', 'xpcall', '_VERSION' }) do
          sandbox[k] = _G[k]
        end
        for _, lib in ipairs({ 'string', 'table', 'math', 'utf8', 'coroutine' }) do
          local copy = {}
          for k, f in pairs(_G[lib]) do copy[k] = f end
          sandbox[lib] = copy
        end
        sandbox.os = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
        sandbox.getmetatable = function(v)
          if type(v) == 'table' then return getmetatable(v) end
          return nil
        end
        sandbox.load = function(chunk, name, mode, env)
          if type(chunk) ~= 'string' then error('load takes source text only', 2) end
          if env == nil then env = sandbox end
          return load(chunk, name, 't', env)
        end
        sandbox._G = sandbox

        local function run(code, name)
          local f, err = load(code, name, 't', sandbox)
          if f == nil then error(err, 0) end
          f()
        end

        local function expose(name, typeName, assemblyName)
          load_assembly(assemblyName)
          local class = import_type(typeName)
          if class == nil then error('no class ' .. typeName, 0) end
          sandbox[name] = guard(class)
        end

        return run, expose
        """;

    private static readonly Assembly[] ClientAssemblies = [typeof(LuaSandbox).Assembly, typeof(Obrinax.Engine.Behaviour).Assembly, typeof(EMProtoID).Assembly];

    // Client types that hold what scripts must not have: the deployment's settings (secrets among them)
    // and the interpreter itself, which a script could otherwise close under its own feet.
    private static readonly Type[] Withheld = [typeof(ClientSettings), typeof(LuaSandbox), typeof(VelkManager)];

    private readonly Lua lua;
    private readonly LuaFunction run;
    private readonly HashSet<Type> classes = [];
    private bool disposed;

    /// <summary>Creates the interpreter; scripts reach each class of <paramref name="exposed"/> by its name.</summary>
    public LuaSandbox(IEnumerable<Type> exposed)
    {
        ArgumentNullException.ThrowIfNull(exposed);
        lua = new Lua();
        try
        {
            lua.RegisterFunction("__obrinax_refusal", this, typeof(LuaSandbox).GetMethod(nameof(Refusal), BindingFlags.NonPublic | BindingFlags.Instance)!);
            object[] entry = lua.DoString(SetupChunk, "sandbox");
            run = (LuaFunction)entry[0];
            using var expose = (LuaFunction)entry[1];
            foreach (Type type in exposed)
            {
                classes.Add(type);
                expose.Call(type.Name, type.FullName!, type.Assembly.GetName().Name!);
            }
        }
        catch
        {
            lua.Dispose();
            throw;
        }
    }

    public bool IsDisposed => disposed;

    /// <summary>Runs <paramref name="code"/> as one chunk named <paramref name="chunkName"/>; a syntax or run-time error throws.</summary>
    public void Run(string code, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(code);
        ObjectDisposedException.ThrowIf(disposed, this);
        run.Call(code, chunkName);
    }

    /// <summary>Releases the interpreter; the patches its scripts installed go with it.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        PatchSlot.ClearAll();
        run.Dispose();
        lua.Dispose();
    }

    /// <summary>Whether a value of the client may be handed to a script; null when it may, else why not.</summary>
    internal string? Refusal(object? value)
    {
        if (value is null)
        {
            return null;
        }

        if (value is ProxyType proxy)
        {
            return classes.Contains(proxy.UnderlyingSystemType) ? null : "class not available to scripts: " + proxy.UnderlyingSystemType.Name;
        }

        return IsAllowed(value.GetType()) ? null : "not available to scripts: " + value.GetType().Name;
    }

    internal static bool IsAllowed(Type type)
    {
        if (type.IsArray)
        {
            return IsAllowed(type.GetElementType()!);
        }

        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(DateTime) || type == typeof(TimeSpan))
        {
            return true;
        }

        if (typeof(Delegate).IsAssignableFrom(type) || Array.IndexOf(Withheld, type) >= 0)
        {
            return false;
        }

        if (type.Namespace is "System.Collections.Generic" or "System.Numerics")
        {
            return type.GetGenericArguments().All(IsAllowed);
        }

        return Array.IndexOf(ClientAssemblies, type.Assembly) >= 0;
    }
}
