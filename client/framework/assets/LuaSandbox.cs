using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using Obrinax.Engine;
using LuaState = KeraLua.Lua;

namespace Obrinax.Client;

/// <summary>A script failed: a Lua error, a refused member, a failed call or a spent instruction budget.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException()
    {
    }

    public LuaScriptException(string message)
        : base(message)
    {
    }

    public LuaScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>
/// One Lua 5.4 interpreter for the scripts of the hot update. The scripts come from the network, so they
/// run in an environment of their own: the plain language (strings, tables, maths, coroutines, the clock)
/// and what an allow-list names, nothing else. Client objects reach a script as opaque handles; reading,
/// writing or calling anything on them goes through this class, which looks each name up in the list and
/// refuses (with a log line and a Lua error) whatever is not on it. No call into the client can throw out
/// of the interpreter: every failure comes back to the script as a Lua error it can catch. Each call into
/// the scripts from the client gets an instruction budget (what script code allocates counts too) and the
/// interpreter a memory limit; a script that spends either is stopped with a Lua error.
/// </summary>
public sealed class LuaSandbox : IDisposable
{
    /// <summary>Instructions a call into the scripts may run (a patch does a few thousand).</summary>
    public const long DefaultInstructionBudget = 20_000_000;

    /// <summary>Memory the scripts may hold at once (a patch holds a few kilobytes).</summary>
    public const long DefaultMemoryLimit = 64L * 1024 * 1024;

    // Runs once in the interpreter's own globals, which scripts never see, with the host's entry points as
    // arguments; gives back the handle metatable, the runner and the caller. Every access to a handle goes
    // through the host; a failure comes back as (false, text) and is raised here, in Lua, so that no error
    // ever unwinds through the host's own frames.
    private const string SetupChunk = """
        local c_index, c_newindex, c_invoke, c_new, c_release, c_eq, c_name, c_tick, c_stopped, step = ...
        local pack, unpack = table.pack, table.unpack
        local error, type, tostring, pcall, xpcall, pairs, ipairs, load, getmetatable, setmetatable, rawget =
          error, type, tostring, pcall, xpcall, pairs, ipairs, load, getmetatable, setmetatable, rawget
        local sethook = debug.sethook
        local co_create, co_resume, co_close, co_status = coroutine.create, coroutine.resume, coroutine.close, coroutine.status
        local STOP = 'script stopped: instruction budget spent'

        -- The host keeps the budget (what script code allocates counts too) and says when it is spent.
        local function hook()
          if c_tick() then error(STOP, 0) end
        end
        sethook(hook, '', step)

        local function raise(ok, ...)
          if ok then return ... end
          error((...), 2)
        end

        local methods = {}
        local function method(id)
          local f = methods[id]
          if f == nil then
            f = function(...) return raise(c_invoke(id, ...)) end
            methods[id] = f
          end
          return f
        end

        local meta = {
          __index = function(o, k)
            local ok, kind, v = c_index(o, k)
            if not ok then error(kind, 2) end
            if kind == 2 then return method(v) end
            return v
          end,
          __newindex = function(o, k, v) return raise(c_newindex(o, k, v)) end,
          __call = function(o, ...) return raise(c_new(o, ...)) end,
          __eq = function(a, b) return raise(c_eq(a, b)) end,
          __tostring = function(o) return raise(c_name(o)) end,
          __gc = function(o) c_release(o) end,
          __metatable = false,
        }

        local function again() if c_stopped() then error(STOP, 0) end end
        local function guarded(ok, ...) again() return ok, ... end

        local sandbox = {}
        for _, k in ipairs({ 'assert', 'error', 'ipairs', 'next', 'pairs', 'print', 'rawequal', 'rawget',
                             'rawlen', 'rawset', 'select', 'tonumber', 'tostring', 'type', '_VERSION' }) do
          sandbox[k] = _G[k]
        end
        for _, lib in ipairs({ 'string', 'table', 'math', 'utf8', 'coroutine' }) do
          local copy = {}
          for k, f in pairs(_G[lib]) do copy[k] = f end
          sandbox[lib] = copy
        end
        -- A caught error does not end a stopped script: it is raised again until the host has it.
        sandbox.pcall = function(...) return guarded(pcall(...)) end
        sandbox.xpcall = function(...) return guarded(xpcall(...)) end
        local co = sandbox.coroutine
        co.create = function(f)
          local c = co_create(f)
          sethook(c, hook, '', step)
          return c
        end
        co.resume = function(...) return guarded(co_resume(...)) end
        co.close = function(...) return guarded(co_close(...)) end
        co.wrap = function(f)
          local c = co.create(f)
          return function(...)
            local r = pack(co_resume(c, ...))
            again()
            if not r[1] then error(r[2], 2) end
            return unpack(r, 2, r.n)
          end
        end
        sandbox.os = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
        sandbox.getmetatable = function(v)
          if type(v) == 'table' then return getmetatable(v) end
          return nil
        end
        -- A finalizer would run whenever the collector runs, outside any budget.
        sandbox.setmetatable = function(t, mt)
          if type(mt) == 'table' and rawget(mt, '__gc') ~= nil then error('finalizers are not available to scripts', 2) end
          return setmetatable(t, mt)
        end
        sandbox.load = function(chunk, name, mode, env)
          if type(chunk) ~= 'string' then error('load takes source text only', 2) end
          if env == nil then env = sandbox end
          return load(chunk, name, 't', env)
        end
        sandbox._G = sandbox

        local function text(e)
          if type(e) == 'string' then return e end
          if type(e) == 'number' or type(e) == 'boolean' or e == nil then return tostring(e) end
          local ok, s = pcall(tostring, e)
          if ok and type(s) == 'string' then return s end
          return '(a ' .. type(e) .. ' was raised)'
        end

        local function enter(f, ...)
          local r = pack(pcall(f, ...))
          if r[1] then return true, unpack(r, 2, r.n) end
          return false, text(r[2])
        end

        local function run(code, name)
          local f, err = load(code, name, 't', sandbox)
          if f == nil then return false, err end
          return enter(f)
        end

        local function global(name, v) sandbox[name] = v end

        return meta, run, enter, global
        """;

    private static readonly ConcurrentDictionary<Type, Func<ScriptFunction, Delegate>> DelegateMakers = new();

    // Interpreters not yet released. The interpreter calls back into this object (its allocator, its
    // entry points) until it is closed, so neither may be collected before: one never released stays.
    private static readonly ConcurrentDictionary<LuaSandbox, byte> Open = new();

    private readonly ScriptAllowList list;
    private readonly LuaState lua;

    // The host's entry points, kept alive for as long as the interpreter can call them.
    private readonly KeraLua.LuaFunction indexEntry;
    private readonly KeraLua.LuaFunction newIndexEntry;
    private readonly KeraLua.LuaFunction invokeEntry;
    private readonly KeraLua.LuaFunction newEntry;
    private readonly KeraLua.LuaFunction releaseEntry;
    private readonly KeraLua.LuaFunction equalsEntry;
    private readonly KeraLua.LuaFunction nameEntry;
    private readonly KeraLua.LuaFunction tickEntry;
    private readonly KeraLua.LuaFunction stoppedEntry;
    private readonly LuaAlloc allocator;

    private readonly int metaRef;
    private readonly int runRef;
    private readonly int enterRef;
    private readonly Dictionary<int, object> handles = [];
    private readonly Dictionary<int, ScriptMember> methodsById = [];
    private readonly Dictionary<IntPtr, ScriptFunction> functions = [];
    private readonly HashSet<string> refusalsLogged = new(StringComparer.Ordinal);

    // The thread that called into the host (a coroutine's, when a script runs in one), so that a call back
    // into the scripts from inside the host runs on it.
    private readonly Stack<IntPtr> callers = new();
    private int nextHandle;
    private bool disposed;

    // Bytes the interpreter holds, and whether the limit applies now: while script code runs, not while
    // the host pushes its own values (a refusal there would unwind through the host's frames).
    private long memoryUsed;
    private bool limitOn;

    // The budget of the outermost call under way: instructions left, whether it is spent, how deep calls nest.
    private long left;
    private bool stopped;
    private int depth;

    /// <summary>Creates the interpreter; scripts reach what <paramref name="list"/> names.</summary>
    public LuaSandbox(ScriptAllowList list, long instructionBudget = DefaultInstructionBudget, long memoryLimit = DefaultMemoryLimit)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentOutOfRangeException.ThrowIfLessThan(instructionBudget, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(memoryLimit, 1024 * 1024);
        this.list = list;
        InstructionBudget = instructionBudget;
        MemoryLimit = memoryLimit;
        allocator = Allocate;
        indexEntry = Index;
        newIndexEntry = NewIndex;
        invokeEntry = Invoke;
        newEntry = New;
        releaseEntry = Release;
        equalsEntry = EqualsEntry;
        nameEntry = Name;
        tickEntry = Tick;
        stoppedEntry = Stopped;
        lua = new LuaState(allocator, IntPtr.Zero) { Encoding = new UTF8Encoding(false) };
        try
        {
            lua.OpenLibs();
            if (lua.LoadString(SetupChunk, "sandbox") != LuaStatus.OK)
            {
                throw new InvalidOperationException("sandbox set-up does not load: " + lua.ToString(-1, false));
            }

            KeraLua.LuaFunction[] entries = [indexEntry, newIndexEntry, invokeEntry, newEntry, releaseEntry, equalsEntry, nameEntry, tickEntry, stoppedEntry];
            foreach (KeraLua.LuaFunction f in entries)
            {
                lua.PushCFunction(f);
            }

            lua.PushInteger(HookStep);
            if (lua.PCall(entries.Length + 1, 4, 0) != LuaStatus.OK)
            {
                throw new InvalidOperationException("sandbox set-up failed: " + lua.ToString(-1, false));
            }

            lua.Insert(1);
            enterRef = lua.Ref(LuaRegistry.Index);
            runRef = lua.Ref(LuaRegistry.Index);
            metaRef = lua.Ref(LuaRegistry.Index);
            using (new Caller(this, lua.Handle))
            {
                foreach ((string name, Type type) in list.Classes)
                {
                    lua.PushCopy(-1);
                    lua.PushString(name);
                    PushHandle(lua, new ScriptClass(type));
                    if (lua.PCall(2, 0, 0) != LuaStatus.OK)
                    {
                        throw new InvalidOperationException("class " + name + " not set: " + lua.ToString(-1, false));
                    }
                }
            }

            lua.Pop(1);
            Open.TryAdd(this, 0);
        }
        catch
        {
            lua.Dispose();
            throw;
        }
    }

    /// <summary>Instructions counted between two looks at the budget.</summary>
    internal const int HookStep = 1000;

    public long InstructionBudget { get; set; }

    public long MemoryLimit { get; }

    public bool IsDisposed => disposed;

    /// <summary>Runs <paramref name="code"/> as one chunk named <paramref name="chunkName"/>; a syntax or run-time error throws.</summary>
    public void Run(string code, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(code);
        ArgumentNullException.ThrowIfNull(chunkName);
        ObjectDisposedException.ThrowIf(disposed, this);
        LuaState l = Current();
        int top = l.GetTop();
        try
        {
            l.RawGetInteger(LuaRegistry.Index, runRef);
            l.PushString(code);
            l.PushString(chunkName);
            Finish(l, top, Protected(l, 2));
        }
        finally
        {
            l.SetTop(top);
        }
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
        functions.Clear();
        lua.Dispose();
        handles.Clear();
        Open.TryRemove(this, out _);
    }

    /// <summary>Calls a script function with <paramref name="args"/>; its results, or a <see cref="LuaScriptException"/>.</summary>
    internal object?[] Call(ScriptFunction function, object?[] args)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        LuaState l = Current();
        int top = l.GetTop();
        try
        {
            if (!l.CheckStack(args.Length + 8))
            {
                throw new LuaScriptException("script stack is full");
            }

            l.RawGetInteger(LuaRegistry.Index, enterRef);
            l.RawGetInteger(LuaRegistry.Index, function.Reference);
            foreach (object? a in args)
            {
                Push(l, a);
            }

            Finish(l, top, Protected(l, args.Length + 1));
            int count = l.GetTop() - top - 1;
            var results = new object?[count];
            for (int i = 0; i < count; i++)
            {
                results[i] = ToClient(l, top + 2 + i);
            }

            return results;
        }
        finally
        {
            l.SetTop(top);
        }
    }

    private const int LuaMultiReturn = -1;

    // What the interpreter raises when an allocation is refused, and what a spent budget becomes.
    private const string OutOfMemory = "not enough memory";
    private const string StopMessage = "script stopped: instruction budget spent";

    // Bytes script code may allocate for the price of one instruction.
    private const int BytesPerInstruction = 16;

    private LuaStatus Protected(LuaState l, int arguments)
    {
        if (depth == 0)
        {
            left = InstructionBudget;
            stopped = false;
        }

        bool was = limitOn;
        limitOn = true;
        depth++;
        try
        {
            return l.PCall(arguments, LuaMultiReturn, 0);
        }
        finally
        {
            depth--;
            limitOn = was;
        }
    }

    // The count hook: another step of instructions spent; true when the budget is.
    private int Tick(IntPtr state)
    {
        if (depth > 0)
        {
            left -= HookStep;
            stopped |= left < 0;
        }

        LuaState.FromIntPtr(state).PushBoolean(depth > 0 && stopped);
        return 1;
    }

    private int Stopped(IntPtr state)
    {
        LuaState.FromIntPtr(state).PushBoolean(depth > 0 && stopped);
        return 1;
    }

    // The interpreter's allocator: the C library's, with a limit on what script code makes it hold. A
    // refused allocation is a Lua memory error, which the script (or the host) catches like any error.
    private IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        long old = ptr == IntPtr.Zero ? 0 : (long)osize;
        long size = (long)nsize;
        if (size == 0)
        {
            if (ptr != IntPtr.Zero)
            {
                Marshal.FreeHGlobal(ptr);
                memoryUsed -= old;
            }

            return IntPtr.Zero;
        }

        if (limitOn && size > old)
        {
            left -= (size - old) / BytesPerInstruction;
            stopped |= left < 0;
            if (stopped || memoryUsed - old + size > MemoryLimit)
            {
                return IntPtr.Zero;
            }
        }

        try
        {
            IntPtr p = ptr == IntPtr.Zero ? Marshal.AllocHGlobal((nint)size) : Marshal.ReAllocHGlobal(ptr, (nint)size);
            memoryUsed += size - old;
            return p;
        }
        catch (OutOfMemoryException)
        {
            return IntPtr.Zero;
        }
    }

    // After a call of run or enter: (true, results...) stays on the stack above top+1; (false, text) throws.
    private void Finish(LuaState l, int top, LuaStatus status)
    {
        string? message = status != LuaStatus.OK ? l.ToString(-1, false) ?? "script failed"
            : l.ToBoolean(top + 1) ? null
            : l.ToString(top + 2, false) ?? "script failed";
        if (message is null)
        {
            return;
        }

        if (message == OutOfMemory || stopped)
        {
            // What the failed script left behind is garbage now; give it back before anything else runs.
            l.GarbageCollector(LuaGC.Collect, 0);
        }

        if (stopped)
        {
            if (depth == 0)
            {
                EngineLog.Error("Lua script stopped after " + InstructionBudget.ToString(CultureInfo.InvariantCulture) + " instructions: it did not return");
            }

            message = StopMessage;
        }
        else if (message == OutOfMemory)
        {
            EngineLog.Error("Lua script stopped: it needed more than " + MemoryLimit.ToString(CultureInfo.InvariantCulture) + " bytes");
        }

        throw new LuaScriptException(message);
    }

    private LuaState Current() => callers.Count > 0 && callers.Peek() != lua.Handle ? LuaState.FromIntPtr(callers.Peek()) : lua;

    // --- entry points: each catches everything and answers (true, ...) or (false, text) ---

    private int Index(IntPtr state) => Guard(state, l =>
    {
        object target = Target(l, 1);
        if (l.Type(2) != LuaType.String)
        {
            throw Refused(target, "(a " + l.TypeName(l.Type(2)) + " key)");
        }

        string key = l.ToString(2, false)!;
        if (target is ScriptClass c && list.Enums.Contains(c.Type))
        {
            if (!Enum.IsDefined(c.Type, key))
            {
                throw Refused(target, key);
            }

            l.PushBoolean(true);
            l.PushInteger(1);
            l.PushInteger(Convert.ToInt64(Enum.Parse(c.Type, key), CultureInfo.InvariantCulture));
            return 3;
        }

        ScriptMember m = Member(target, key);
        l.PushBoolean(true);
        if (m.IsMethod)
        {
            methodsById.TryAdd(m.Id, m);
            l.PushInteger(2);
            l.PushInteger(m.Id);
            return 3;
        }

        l.PushInteger(1);
        object? instance = target is ScriptClass ? null : target;
        object? value = m.Members[0] switch
        {
            FieldInfo f => f.GetValue(instance),
            PropertyInfo p when p.GetMethod is { IsPublic: true } get => Run(m, () => get.Invoke(instance, null)),
            _ => throw Refused(target, key + " (write only)"),
        };
        Push(l, value);
        return 3;
    });

    private int NewIndex(IntPtr state) => Guard(state, l =>
    {
        object target = Target(l, 1);
        string key = l.Type(2) == LuaType.String ? l.ToString(2, false)! : "(a " + l.TypeName(l.Type(2)) + " key)";
        ScriptMember m = Member(target, key);
        object? instance = target is ScriptClass ? null : target;
        switch (m.Members[0])
        {
            case FieldInfo f when !f.IsInitOnly && !f.IsLiteral:
                f.SetValue(instance, Argument(l, 3, f.FieldType, m.FullName));
                break;
            case PropertyInfo p when p.SetMethod is { IsPublic: true } set:
                object? value = Argument(l, 3, p.PropertyType, m.FullName);
                Run(m, () => set.Invoke(instance, [value]));
                break;
            default:
                throw Refused(target, key + " (read only)");
        }

        l.PushBoolean(true);
        return 1;
    });

    private int Invoke(IntPtr state) => Guard(state, l =>
    {
        long id = l.ToInteger(1);
        if (!methodsById.TryGetValue((int)id, out ScriptMember? m))
        {
            throw new LuaScriptException("no such method");
        }

        int first = 2;
        object? instance = null;
        if (!m.IsStatic)
        {
            instance = l.Type(2) == LuaType.UserData ? HandleAt(l, 2) : null;
            if (instance is null or ScriptClass || !m.Owner.IsInstanceOfType(instance))
            {
                throw new LuaScriptException(m.FullName + " is called on an object: obj:" + m.Name + "(...)");
            }

            first = 3;
        }

        (MethodBase method, object?[] args) = Resolve(l, m, m.Members.Cast<MethodBase>(), first);
        object? result = Run(m, () => ((MethodInfo)method).Invoke(instance, args));
        l.PushBoolean(true);
        if (((MethodInfo)method).ReturnType == typeof(void))
        {
            return 1;
        }

        Push(l, result);
        return 2;
    });

    private int New(IntPtr state) => Guard(state, l =>
    {
        object target = Target(l, 1);
        if (target is not ScriptClass c)
        {
            throw new LuaScriptException("not available to scripts: calling a " + target.GetType().Name);
        }

        IReadOnlyList<ConstructorInfo> forms = list.ConstructorsOf(c.Type) ?? throw Refused(target, "new");
        object? made;
        if (l.GetTop() == 1 && c.Type.IsValueType)
        {
            made = Activator.CreateInstance(c.Type);
        }
        else
        {
            var ctorMember = new ScriptMember(c.Type, "new", true);
            (MethodBase ctor, object?[] args) = Resolve(l, ctorMember, forms, 2);
            made = Run(ctorMember, () => ((ConstructorInfo)ctor).Invoke(args));
        }

        l.PushBoolean(true);
        Push(l, made);
        return 2;
    });

    private int Release(IntPtr state)
    {
        try
        {
            LuaState l = LuaState.FromIntPtr(state);
            IntPtr p = l.ToUserData(1);
            if (p != IntPtr.Zero)
            {
                handles.Remove(Marshal.ReadInt32(p));
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("Lua handle not released: " + e.Message);
        }

        return 0;
    }

    private int EqualsEntry(IntPtr state) => Guard(state, l =>
    {
        object? a = l.Type(1) == LuaType.UserData ? HandleAt(l, 1) : null;
        object? b = l.Type(2) == LuaType.UserData ? HandleAt(l, 2) : null;
        l.PushBoolean(true);
        l.PushBoolean(a is not null && b is not null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b)) || (a is ScriptClass ca && b is ScriptClass cb && ca.Type == cb.Type)));
        return 2;
    });

    private int Name(IntPtr state) => Guard(state, l =>
    {
        object target = Target(l, 1);
        l.PushBoolean(true);
        l.PushString(target is ScriptClass c ? "class " + c.Type.Name : target.GetType().Name);
        return 2;
    });

    // Runs an entry point: whatever it throws becomes (false, text) for the Lua side to raise.
    private int Guard(IntPtr state, Func<LuaState, int> body)
    {
        bool was = limitOn;
        limitOn = false;
        try
        {
            LuaState l = LuaState.FromIntPtr(state);
            using (new Caller(this, state))
            {
                return body(l);
            }
        }
        catch (Exception e)
        {
            try
            {
                LuaState l = LuaState.FromIntPtr(state);
                l.SetTop(0);
                l.PushBoolean(false);
                l.PushString(e is LuaScriptException ? e.Message : e.GetType().Name + ": " + e.Message);
                return 2;
            }
            catch
            {
                return 0;
            }
        }
        finally
        {
            limitOn = was;
        }
    }

    // A call into the client; what it throws is logged as the client's failure and handed on as text.
    private static object? Run(ScriptMember m, Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            if (e.InnerException is LuaScriptException inner)
            {
                throw new LuaScriptException(inner.Message, inner);
            }

            EngineLog.Error("Lua call " + m.FullName + " failed: " + e.InnerException.GetType().Name + ": " + e.InnerException.Message);
            throw new LuaScriptException(m.FullName + " failed: " + e.InnerException.GetType().Name + ": " + e.InnerException.Message, e.InnerException);
        }
    }

    private ScriptMember Member(object target, string key)
    {
        bool isStatic = target is ScriptClass;
        Type type = target is ScriptClass c ? c.Type : target.GetType();
        return list.Find(type, key, isStatic) ?? throw Refused(target, key);
    }

    private LuaScriptException Refused(object target, string key)
    {
        string what = (target is ScriptClass c ? c.Type.Name : target.GetType().Name) + "." + key;
        if (refusalsLogged.Add(what))
        {
            EngineLog.Error("Lua: not available to scripts: " + what);
        }

        return new LuaScriptException("not available to scripts: " + what);
    }

    // Picks the first listed form whose parameters the arguments from stack index first on convert to.
    private (MethodBase Method, object?[] Args) Resolve(LuaState l, ScriptMember m, IEnumerable<MethodBase> forms, int first)
    {
        int given = l.GetTop() - first + 1;
        Type? typeArgument = given > 0 && l.Type(first) == LuaType.UserData && HandleAt(l, first) is ScriptClass tc ? tc.Type : null;
        bool anyGeneric = false;
        foreach (MethodBase form in forms)
        {
            int start = first;
            if (form.IsGenericMethod)
            {
                anyGeneric = true;
                if (typeArgument is null || form.GetGenericArguments()[0] != typeArgument)
                {
                    continue;
                }

                start++;
            }

            ParameterInfo[] ps = form.GetParameters();
            int count = l.GetTop() - start + 1;
            if (count > ps.Length || count < ps.Count(p => !p.HasDefaultValue))
            {
                continue;
            }

            var args = new object?[ps.Length];
            bool fits = true;
            for (int i = 0; i < ps.Length && fits; i++)
            {
                if (i >= count)
                {
                    args[i] = ps[i].DefaultValue;
                }
                else if (!TryArgument(l, start + i, ps[i].ParameterType, out args[i]))
                {
                    fits = false;
                }
            }

            if (fits)
            {
                return (form, args);
            }
        }

        bool onlyGeneric = forms.All(f => f.IsGenericMethod);
        if (anyGeneric && (typeArgument is null ? onlyGeneric : !forms.Any(f => f.IsGenericMethod && f.GetGenericArguments()[0] == typeArgument)))
        {
            string what = m.FullName + "<" + (typeArgument?.Name ?? "?") + ">";
            if (refusalsLogged.Add(what))
            {
                EngineLog.Error("Lua: not available to scripts: " + what);
            }

            throw new LuaScriptException("not available to scripts: " + what + " (a generic method takes one of its listed classes first)");
        }

        var kinds = new List<string>();
        for (int i = first; i <= l.GetTop(); i++)
        {
            kinds.Add(l.TypeName(l.Type(i)));
        }

        throw new LuaScriptException(m.FullName + " takes no (" + string.Join(", ", kinds) + ")");
    }

    private object? Argument(LuaState l, int index, Type type, string what) =>
        TryArgument(l, index, type, out object? value) ? value : throw new LuaScriptException(what + " takes a " + type.Name + ", not a " + l.TypeName(l.Type(index)));

    private bool TryArgument(LuaState l, int index, Type type, out object? value)
    {
        value = null;
        Type? underlying = Nullable.GetUnderlyingType(type);
        switch (l.Type(index))
        {
            case LuaType.Nil:
            case LuaType.None:
                return !type.IsValueType || underlying is not null;
            case LuaType.Boolean:
                if (type == typeof(bool) || underlying == typeof(bool) || type == typeof(object))
                {
                    value = l.ToBoolean(index);
                    return true;
                }

                return false;
            case LuaType.Number:
                return TryNumber(l, index, underlying ?? type, out value);
            case LuaType.String:
                if (type == typeof(string) || type == typeof(object))
                {
                    value = l.ToString(index, false);
                    return true;
                }

                return false;
            case LuaType.Function:
                if (type == typeof(ScriptFunction))
                {
                    value = FunctionAt(l, index);
                    return true;
                }

                if (typeof(Delegate).IsAssignableFrom(type) && DelegateMaker(type) is { } make)
                {
                    value = FunctionAt(l, index).DelegateFor(type, make);
                    return true;
                }

                return false;
            case LuaType.UserData:
                object? handle = HandleAt(l, index);
                if (handle is not null and not ScriptClass && type.IsInstanceOfType(handle))
                {
                    value = handle;
                    return true;
                }

                return false;
            default:
                return false;
        }
    }

    private static bool TryNumber(LuaState l, int index, Type type, out object? value)
    {
        value = null;
        bool isInteger = l.IsInteger(index);
        double d = l.ToNumber(index);
        if (type == typeof(object))
        {
            value = isInteger ? l.ToInteger(index) : d;
            return true;
        }

        if (type == typeof(double) || type == typeof(float))
        {
            value = type == typeof(double) ? (object)d : (float)d;
            return true;
        }

        if (type == typeof(decimal))
        {
            if (!double.IsFinite(d) || Math.Abs(d) >= 7.9e28)
            {
                return false;
            }

            value = isInteger ? (decimal)l.ToInteger(index) : (decimal)d;
            return true;
        }

        Type integral = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        if (!(integral.IsPrimitive && integral != typeof(bool) && integral != typeof(char) && integral != typeof(IntPtr) && integral != typeof(UIntPtr)))
        {
            return false;
        }

        long n;
        if (isInteger)
        {
            n = l.ToInteger(index);
        }
        else if (d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue)
        {
            n = (long)d;
        }
        else
        {
            return false;
        }

        try
        {
            object converted = integral == typeof(ulong) ? checked((ulong)n) : Convert.ChangeType(n, integral, CultureInfo.InvariantCulture);
            value = type.IsEnum ? Enum.ToObject(type, converted) : converted;
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private ScriptFunction FunctionAt(LuaState l, int index)
    {
        IntPtr p = l.ToPointer(index);
        if (!functions.TryGetValue(p, out ScriptFunction? f))
        {
            l.PushCopy(index);
            f = new ScriptFunction(this, lua.Ref(LuaRegistry.Index), p);
            functions.Add(p, f);
        }

        return f;
    }

    // Action, Action<...> and other delegates that return nothing; a script function stands behind them.
    private static Func<ScriptFunction, Delegate>? DelegateMaker(Type type) => DelegateMakers.GetOrAdd(type, t =>
    {
        MethodInfo invoke = t.GetMethod("Invoke")!;
        if (invoke.ReturnType != typeof(void) || invoke.GetParameters().Any(p => p.ParameterType.IsByRef))
        {
            return null!;
        }

        ParameterExpression function = Expression.Parameter(typeof(ScriptFunction));
        ParameterExpression[] ps = [.. invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType))];
        MethodCallExpression call = Expression.Call(function, typeof(ScriptFunction).GetMethod(nameof(ScriptFunction.Callback))!,
            Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object)))));
        LambdaExpression inner = Expression.Lambda(t, call, ps);
        return Expression.Lambda<Func<ScriptFunction, Delegate>>(inner, function).Compile();
    });

    private object Target(LuaState l, int index) =>
        (l.Type(index) == LuaType.UserData ? HandleAt(l, index) : null) ?? throw new LuaScriptException("not a client object");

    private object? HandleAt(LuaState l, int index)
    {
        if (!l.GetMetaTable(index))
        {
            return null;
        }

        l.RawGetInteger(LuaRegistry.Index, metaRef);
        bool ours = l.RawEqual(-1, -2);
        l.Pop(2);
        return ours ? handles.GetValueOrDefault(Marshal.ReadInt32(l.ToUserData(index))) : null;
    }

    private void Push(LuaState l, object? value)
    {
        switch (value)
        {
            case null:
                l.PushNil();
                break;
            case bool b:
                l.PushBoolean(b);
                break;
            case string s:
                l.PushString(s);
                break;
            case char ch:
                l.PushString(ch.ToString());
                break;
            case Enum e:
                l.PushInteger(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                break;
            case sbyte or byte or short or ushort or int or uint or long:
                l.PushInteger(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong u:
                if (u <= long.MaxValue)
                {
                    l.PushInteger((long)u);
                }
                else
                {
                    l.PushNumber(u);
                }

                break;
            case float or double or decimal:
                l.PushNumber(Convert.ToDouble(value, CultureInfo.InvariantCulture));
                break;
            case ScriptFunction f when f.Owner == this:
                l.RawGetInteger(LuaRegistry.Index, f.Reference);
                break;
            default:
                PushHandle(l, value);
                break;
        }
    }

    private void PushHandle(LuaState l, object value)
    {
        int id = ++nextHandle;
        handles.Add(id, value);
        IntPtr p = l.NewUserData(sizeof(int));
        Marshal.WriteInt32(p, id);
        l.RawGetInteger(LuaRegistry.Index, metaRef);
        l.SetMetaTable(-2);
    }

    private object? ToClient(LuaState l, int index) => l.Type(index) switch
    {
        LuaType.Boolean => l.ToBoolean(index),
        LuaType.Number => l.IsInteger(index) ? l.ToInteger(index) : l.ToNumber(index),
        LuaType.String => l.ToString(index, false),
        LuaType.UserData => HandleAt(l, index) is { } h and not ScriptClass ? h : null,
        LuaType.Function => FunctionAt(l, index),
        _ => null,
    };

    private readonly struct Caller : IDisposable
    {
        private readonly LuaSandbox owner;

        public Caller(LuaSandbox owner, IntPtr state)
        {
            this.owner = owner;
            owner.callers.Push(state);
        }

        public void Dispose() => owner.callers.Pop();
    }
}

/// <summary>A class as a script sees it: its listed static members, constructors and enumeration values.</summary>
internal sealed record ScriptClass(Type Type);

/// <summary>
/// A Lua function held by the client: a patch's replacement or a callback. One function handed over twice is
/// one <see cref="ScriptFunction"/> (so a listener added and removed is the same delegate); it lives as long
/// as its interpreter.
/// </summary>
public sealed class ScriptFunction
{
    internal ScriptFunction(LuaSandbox owner, int reference, IntPtr pointer)
    {
        Owner = owner;
        Reference = reference;
        Pointer = pointer;
    }

    internal LuaSandbox Owner { get; }

    internal int Reference { get; }

    internal IntPtr Pointer { get; }

    // One delegate per type, so that a listener removed is the one that was added.
    private readonly Dictionary<Type, Delegate> delegates = [];

    internal Delegate DelegateFor(Type type, Func<ScriptFunction, Delegate> make)
    {
        if (!delegates.TryGetValue(type, out Delegate? d))
        {
            d = make(this);
            delegates.Add(type, d);
        }

        return d;
    }

    /// <summary>Calls the function; its results, or a <see cref="LuaScriptException"/> when it fails or its interpreter is gone.</summary>
    public object?[] Call(params object?[] args)
    {
        if (Owner.IsDisposed)
        {
            throw new LuaScriptException("the script's interpreter is closed");
        }

        return Owner.Call(this, args ?? []);
    }

    /// <summary>The body of a delegate that stands for the function: a failure is logged, never thrown at the caller.</summary>
    public void Callback(object?[] args)
    {
        try
        {
            Call(args);
        }
        catch (LuaScriptException e)
        {
            EngineLog.Error("Lua callback failed: " + e.Message);
        }
    }
}
