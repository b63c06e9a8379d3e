using System.Reflection;
using System.Reflection.Emit;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

/// <summary>What a downloaded script reaches: the list and nothing else, and nothing on the list that writes, starts or fetches.</summary>
public sealed class ScriptReachTests : IDisposable
{
    private readonly PatchSlot probeSlot = PatchSlot.Declare("Tests.Reach.Probe");
    private readonly ProcessState saved = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();
    private readonly LuaSandbox lua = new(ScriptReach.Hooks);

    public ScriptReachTests()
    {
        ClientSettings.Current = new ClientSettings();
    }

    public void Dispose()
    {
        lua.Dispose();
        host.Dispose();
        PatchSlot.ClearAll();
        log.Dispose();
        saved.Dispose();
        EngineLog.Enabled = true;
    }

    // The files of the asset store with their sizes and times: what a write would change.
    private static List<string> Snapshot()
    {
        string folder = AppConst.LOCAL_RES_URL;
        return Directory.Exists(folder)
            ? [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(f => f + " " + new FileInfo(f).Length + " " + File.GetLastWriteTimeUtc(f).Ticks)]
            : [];
    }

    private object? Probe(string body, object? start)
    {
        lua.Run("PatchSlot.Find('Tests.Reach.Probe'):Fill(function(w) " + body + " end)", "probe");
        Assert.True(probeSlot.TryRun(out object? result, start));
        return result;
    }

    // Each step of the way from the start scene to the hot update's files, started from the most generous
    // object a script could be handed: the root object, the root component, the hot-update component itself.
    [Theory]
    [InlineData("root object", "return GameRoot.Ins", "(global 'GameRoot')")]
    [InlineData("root object", "return w:GetComponent(GameRoot)", "not available to scripts: SceneObject.GetComponent<?>")]
    [InlineData("root object", "return w:GetComponent('ResUpdate')", "not available to scripts: SceneObject.GetComponent<?>")]
    [InlineData("root object", "return w:GetComponent('ResUpdate', 1)", "not available to scripts: SceneObject.GetComponent<?>")]
    [InlineData("root object", "return w:GetComponents(UiText)", "not available to scripts: SceneObject.GetComponents")]
    [InlineData("root object", "return w:GetComponentInChildren(UiText)", "not available to scripts: SceneObject.GetComponentInChildren")]
    [InlineData("root object", "return w:AddComponent(UiText)", "not available to scripts: SceneObject.AddComponent")]
    [InlineData("root object", "return w.Transform:GetChild(0).SceneObject:GetComponent(ResUpdate)", "not available to scripts: SceneObject.GetComponent<?>")]
    [InlineData("root object", "return w:GetType()", "not available to scripts: SceneObject.GetType")]
    [InlineData("root component", "return w.hotMore", "not available to scripts: GameRoot.hotMore")]
    [InlineData("root component", "return w.pellix", "not available to scripts: GameRoot.pellix")]
    [InlineData("root component", "return w:GetComponent()", "not available to scripts: GameRoot.GetComponent")]
    [InlineData("root component", "return w.SceneObject", "not available to scripts: GameRoot.SceneObject")]
    [InlineData("root object", "return w.Transform.Parent", "not available to scripts: Transform.Parent")]
    [InlineData("root object", "return PlayerManager.Ins.SceneObject", "not available to scripts: PlayerManager.SceneObject")]
    [InlineData("root object", "return AudioManager.Ins:GetComponent(UiText)", "not available to scripts: AudioManager.GetComponent")]
    [InlineData("hot update", "w.localResPath = '/tmp'", "not available to scripts: ResUpdate.localResPath")]
    [InlineData("hot update", "w.MaxFileBytes = 1", "not available to scripts: ResUpdate.MaxFileBytes")]
    [InlineData("hot update", "w:ReplaceLocalRes('/version.txt', 'x')", "not available to scripts: ResUpdate.ReplaceLocalRes")]
    [InlineData("hot update", "w:UpdateLocalVersionFile()", "not available to scripts: ResUpdate.UpdateLocalVersionFile")]
    [InlineData("hot update", "w:DownLoadRes()", "not available to scripts: ResUpdate.DownLoadRes")]
    [InlineData("hot update", "return w:DownLoad('file:///etc/hostname', nil)", "not available to scripts: ResUpdate.DownLoad")]
    [InlineData("hot update", "w.Enabled = false", "not available to scripts: ResUpdate.Enabled")]
    [InlineData("hot update", "return w.SceneObject", "not available to scripts: ResUpdate.SceneObject")]
    [InlineData("hot update", "return w:StartRoutine(nil)", "not available to scripts: ResUpdate.StartRoutine")]
    [InlineData("hot update", "return Download.Get('file:///etc/hostname')", "(global 'Download')")]
    [InlineData("hot update", "return AsyncImageDownload.Ins", "(global 'AsyncImageDownload')")]
    [InlineData("hot update", "return w:ToString()", "not available to scripts: ResUpdate.ToString")]
    public void The_hot_update_is_out_of_reach_from_the_root_its_fields_and_its_components(string start, string code, string says)
    {
        AppConst.LoadAssetMode = AssetLoadMode.AssetBundler;
        GameRoot root = GameRoot.CreateStartScene();
        ResUpdate update = root.SceneObject.GetComponentInChildren<ResUpdate>(includeInactive: true)!;
        string storePath = update.localResPath;
        List<string> store = Snapshot();
        object from = start switch
        {
            "root object" => root.SceneObject,
            "root component" => root,
            _ => update,
        };

        object? result = Probe("local ok, e = pcall(function() " + code + " end) return tostring(ok) .. ' ' .. tostring(e)", from);

        Assert.StartsWith("false ", result as string, StringComparison.Ordinal);
        Assert.Contains(says, (string)result!, StringComparison.Ordinal);
        if (says.StartsWith("not available", StringComparison.Ordinal))
        {
            Assert.Contains("Lua: " + says, log.Texts);
        }

        Assert.Equal(storePath, update.localResPath);
        Assert.True(update.Enabled);
        Assert.Equal(store, Snapshot());

        // The root object itself is a scene object like a window's, with what the list names for one.
        Assert.Equal("true", Probe("return tostring(w.Transform.SceneObject == w)", root.SceneObject));
    }

    [Fact]
    public void The_one_download_a_hook_needs_fetches_http_only()
    {
        var window = new SceneObject("head").AddComponent<ProbeView>();
        var image = window.SceneObject.AddComponent<UiImage>();

        Probe("w:StartRoutine(PlayerManager.Ins:GetHeadIco(w:GetComponent(UiImage), 'file:///etc/hostname'))", window);
        host.Step(3);

        Assert.Null(image.Sprite);
        Assert.Contains("avatar not fetched, not an http(s) address: file:///etc/hostname", log.Texts);
    }

    [Fact]
    public void A_member_is_reached_only_when_the_list_names_it_not_its_class()
    {
        // A class with a listed member and an unlisted one, as a class looks when someone adds a member later.
        ScriptAllowList list = new ScriptAllowList.Builder()
            .Class<PatchSlot>(nameof(PatchSlot.Find), nameof(PatchSlot.Fill))
            .Class<SceneObject>(nameof(SceneObject.Name))
            .Build();
        using var sandbox = new LuaSandbox(list);
        var window = new SceneObject("window");
        PatchSlot.Declare("Tests.Reach.Small");
        sandbox.Run("PatchSlot.Find('Tests.Reach.Small'):Fill(function(w) w.Name = 'named' return pcall(function() w:SetActive(false) end) end)", "chunk");

        Assert.True(PatchSlot.Find("Tests.Reach.Small")!.TryRun(out object? ok, window));

        Assert.Equal("named", window.Name);
        Assert.Equal(false, ok);
        Assert.True(window.IsActive);
        Assert.Contains("Lua: not available to scripts: SceneObject.SetActive", log.Texts);
    }

    [Theory]
    [InlineData("missing", "Missing")]
    [InlineData("overloaded", nameof(GameGlobal.GetGender))]
    [InlineData("generic", nameof(SceneObject.GetComponent))]
    [InlineData("by-ref", nameof(GameGlobal.HasExe))]
    public void A_list_that_does_not_name_exactly_one_form_is_refused_when_built(string why, string name)
    {
        var b = new ScriptAllowList.Builder();
        InvalidOperationException e = why switch
        {
            "generic" => Assert.Throws<InvalidOperationException>(() => b.Class<SceneObject>(name)),
            "by-ref" => Assert.Throws<InvalidOperationException>(() => b.Method<GameGlobal>(name, typeof(string), typeof(string).MakeByRefType())),
            _ => Assert.Throws<InvalidOperationException>(() => b.Class<GameGlobal>(name)),
        };
        Assert.Contains(name, e.Message, StringComparison.Ordinal);
    }

    // The walk: from every class a script names, through the types of the listed members it can use
    // (fields, properties, results, and what callbacks it hands in are called with), to every class a
    // script can hold; then through the code of every listed member it can use, into the client's and the
    // engine's code, to what writes a file, starts a process or goes on the network.
    [Fact]
    public void Nothing_a_script_can_reach_writes_a_file_starts_a_process_or_downloads()
    {
        var walk = new ReachWalk(ScriptReach.Hooks);
        walk.Run();

        // The hot update, the downloads, the settings and the host itself are not even held.
        Type[] neverHeld = [typeof(ResUpdate), typeof(AsyncImageDownload), typeof(Download), typeof(ClientSettings), typeof(LuaSandbox), typeof(VelkManager),
            typeof(SettingsStore), typeof(GameRoot), typeof(Type), typeof(Assembly), typeof(FileStream), typeof(System.Diagnostics.Process)];
        Assert.DoesNotContain(walk.Held, neverHeld.Contains);
        Assert.DoesNotContain(walk.Held, t => t.Namespace is { } ns && (ns.StartsWith("System.IO", StringComparison.Ordinal) || ns.StartsWith("System.Net", StringComparison.Ordinal) || ns.StartsWith("System.Reflection", StringComparison.Ordinal)));

        // The avatar is fetched over http(s) only (its own test above shows a file: address is not read).
        // Windows a script may open fetch their avatars through the same routine.
        Assert.Contains(("PlayerManager.GetHeadIco", "Download.Get"), walk.Sinks);
        Assert.True(walk.Sinks.All(s => s.Sink == "Download.Get"), string.Join("\n", walk.Paths));
        Assert.True(walk.Paths.All(p => p.StartsWith("PlayerManager.GetHeadIco -> ", StringComparison.Ordinal) || p.Contains(" < PlayerManager.GetHeadIco < ", StringComparison.Ordinal)), string.Join("\n", walk.Paths));

        // The walk did go through the scene, the widgets, the player record and the messages.
        Assert.Superset(new HashSet<Type> { typeof(SceneObject), typeof(Transform), typeof(UiText), typeof(UiImage), typeof(UserData), typeof(Push_Power), typeof(PopData) }, walk.Held);
    }

    /// <summary>The reflection and code walk over what a list exposes.</summary>
    private sealed class ReachWalk(ScriptAllowList list)
    {
        private static readonly Assembly[] Ours = [typeof(LuaSandbox).Assembly, typeof(Behaviour).Assembly, typeof(EMProtoID).Assembly];

        private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

        private readonly HashSet<MethodBase> seen = [];

        public HashSet<Type> Held { get; } = [];

        public List<(string Member, string Sink)> Sinks { get; } = [];

        // How each sink was reached, for the failure message.
        public List<string> Paths { get; } = [];

        private readonly Dictionary<MethodBase, MethodBase> cameFrom = [];

        public void Run()
        {
            // Classes named by scripts give their static members and constructors; the objects those give,
            // their instance members, and so on.
            List<MemberInfo> used = [.. list.Classes.Values.SelectMany(c => Exposed(c, isStatic: true))];
            var queue = new Queue<Type>(used.SelectMany(TypesOf));
            while (queue.Count > 0)
            {
                Type t = queue.Dequeue();
                if (!Held.Add(t))
                {
                    continue;
                }

                List<MemberInfo> members = [.. Exposed(t, isStatic: false)];
                used.AddRange(members);
                foreach (Type next in members.SelectMany(TypesOf).Concat(Subtypes(t)))
                {
                    queue.Enqueue(next);
                }
            }

            // Every listed member is looked at, also one that no walk reaches.
            foreach (MemberInfo m in used.Concat(list.Entries.Select(e => e.Member)).Distinct())
            {
                string name = m.DeclaringType!.Name.Split('`')[0] + "." + m.Name;
                foreach (MethodBase body in Bodies(m))
                {
                    seen.Clear();
                    cameFrom.Clear();
                    if (FindSink(body) is { } sink)
                    {
                        Sinks.Add((name, sink));
                        Paths.Add(name + " -> " + sink + " via " + string.Join(" < ", Trail(last!)));
                        break;
                    }
                }
            }
        }

        // The listed members a script can use on type t (its class, or an object of it): those of t and of
        // the classes above it, with the constructors for a class.
        private IEnumerable<MemberInfo> Exposed(Type t, bool isStatic)
        {
            for (Type? c = t; c is not null; c = c.BaseType)
            {
                foreach ((Type _, MemberInfo m) in list.Entries.Where(e => e.Owner == c && IsStatic(e.Member) == isStatic))
                {
                    yield return m;
                }
            }
        }

        private static bool IsStatic(MemberInfo m) => m switch
        {
            FieldInfo f => f.IsStatic,
            PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
            ConstructorInfo => true,
            MethodInfo mi => mi.IsStatic,
            _ => false,
        };

        // Objects of a class a script holds may be of any class below it. A window is opened by its entry
        // of the window table, whose name is its class's: the windows a script holds are those of the listed entries.
        private IEnumerable<Type> Subtypes(Type t)
        {
            if (t.IsSealed || t.IsValueType || t == typeof(object))
            {
                return [];
            }

            IEnumerable<Type> below = Ours.SelectMany(a => a.GetTypes()).Where(s => s != t && t.IsAssignableFrom(s) && !s.IsGenericTypeDefinition);
            if (t == typeof(WindowBase))
            {
                HashSet<string> opened = [.. list.Entries.Where(e => e.Owner == typeof(UIType) && e.Member is FieldInfo { IsStatic: true })
                    .Select(e => ((UIType)((FieldInfo)e.Member).GetValue(null)!).Path)];
                below = below.Where(w => opened.Contains(w.Name));
            }

            return below;
        }

        private static IEnumerable<Type> TypesOf(MemberInfo m)
        {
            IEnumerable<Type> direct = m switch
            {
                FieldInfo f => [f.FieldType],
                PropertyInfo p => [p.PropertyType],
                MethodInfo mi => [mi.ReturnType, .. mi.GetParameters().SelectMany(p => CallbackArguments(p.ParameterType))],
                ConstructorInfo c => [c.DeclaringType!, .. c.GetParameters().SelectMany(p => CallbackArguments(p.ParameterType))],
                _ => [],
            };
            return direct.SelectMany(Unwrap).Where(t => t != typeof(void) && t != typeof(object) && !t.IsPrimitive && t != typeof(string) && !t.IsEnum);
        }

        // What a delegate a script hands in is called with reaches the script.
        private static IEnumerable<Type> CallbackArguments(Type t) =>
            typeof(Delegate).IsAssignableFrom(t) ? t.GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType) : [];

        private static IEnumerable<Type> Unwrap(Type t)
        {
            if (t.IsArray || t.IsByRef)
            {
                return Unwrap(t.GetElementType()!);
            }

            Type? nullable = Nullable.GetUnderlyingType(t);
            if (nullable is not null)
            {
                return Unwrap(nullable);
            }

            return t.IsGenericType ? [t, .. t.GetGenericArguments().SelectMany(Unwrap)] : [t];
        }

        private static IEnumerable<MethodBase> Bodies(MemberInfo m) => m switch
        {
            MethodBase b => [b],
            PropertyInfo p => new[] { p.GetMethod, p.SetMethod }.Where(x => x is { IsPublic: true }).Cast<MethodBase>(),
            _ => [],
        };

        // The first write, process or network call that the code of method reaches, or null.
        private string? FindSink(MethodBase method)
        {
            var stack = new Stack<MethodBase>([method]);
            while (stack.Count > 0)
            {
                MethodBase m = stack.Pop();
                if (!seen.Add(m))
                {
                    continue;
                }

                foreach ((MethodBase callee, int[] constants) in Calls(m))
                {
                    if (Sink(callee, constants) is { } sink)
                    {
                        last = m;
                        return sink;
                    }

                    cameFrom.TryAdd(callee, m);

                    Type? owner = callee.DeclaringType;
                    if (owner is null || Array.IndexOf(Ours, owner.Assembly) < 0 || owner == typeof(EngineLog) || owner == typeof(AppEnv))
                    {
                        // The engine log writes the client's own log file (what a script names there is
                        // text), and the application's paths make its own data folder on first use.
                        continue;
                    }

                    stack.Push(callee);
                    if (callee is MethodInfo { IsVirtual: true } virt)
                    {
                        foreach (MethodInfo over in Overrides(virt).Where(o => Held.Contains(o.DeclaringType!)))
                        {
                            cameFrom.TryAdd(over, callee);
                            stack.Push(over);
                        }
                    }

                    // A routine's or a closure's body is in the class that the call constructs.
                    if (callee is ConstructorInfo && owner.IsNested && owner.Name.Contains('<', StringComparison.Ordinal))
                    {
                        foreach (MethodInfo inner in owner.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        {
                            cameFrom.TryAdd(inner, callee);
                            stack.Push(inner);
                        }
                    }
                }
            }

            return null;
        }

        private MethodBase? last;

        private IEnumerable<string> Trail(MethodBase m)
        {
            for (int i = 0; i < 40; i++)
            {
                yield return m.DeclaringType?.Name + "." + m.Name;
                if (!cameFrom.TryGetValue(m, out MethodBase? from))
                {
                    yield break;
                }

                m = from;
            }
        }

        private static IEnumerable<MethodInfo> Overrides(MethodInfo virt)
        {
            Type declaring = virt.DeclaringType!;
            foreach (Type t in Ours.SelectMany(a => a.GetTypes()).Where(t => t != declaring && declaring.IsAssignableFrom(t) && !t.IsGenericTypeDefinition))
            {
                foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == virt.Name && m.GetBaseDefinition().DeclaringType is { } b && (b == declaring || b.IsAssignableFrom(declaring) || declaring.IsAssignableFrom(b)))
                    {
                        yield return m;
                    }
                }
            }
        }

        private static string? Sink(MethodBase callee, int[] constants)
        {
            Type? t = callee.DeclaringType;
            string? ns = t?.Namespace;
            if (t is null || ns is null)
            {
                return null;
            }

            string name = t.Name + "." + callee.Name;
            bool fetches = ns.StartsWith("System.Net.Http", StringComparison.Ordinal) || t == typeof(System.Net.WebRequest) || t == typeof(System.Net.WebClient)
                || ((t == typeof(System.Net.Sockets.Socket) || t == typeof(System.Net.Sockets.TcpClient) || t == typeof(System.Net.Sockets.UdpClient)) && (callee.Name.StartsWith("Connect", StringComparison.Ordinal) || callee.Name.StartsWith("Send", StringComparison.Ordinal) || callee is ConstructorInfo { IsStatic: false } && callee.GetParameters().Length > 0));
            if (fetches || (t == typeof(System.Diagnostics.Process) && callee.Name.StartsWith("Start", StringComparison.Ordinal)))
            {
                return name;
            }

            if (t == typeof(Download) && callee.Name is nameof(Download.Get) or nameof(Download.ReadFile))
            {
                return name;
            }

            if (t == typeof(FileStream) && callee is ConstructorInfo)
            {
                // new FileStream(path, mode, access, ...): FileMode.Open with FileAccess.Read only reads.
                return constants.Length >= 2 && constants[0] == (int)FileMode.Open && constants[1] == (int)FileAccess.Read ? null : name;
            }

            if (t == typeof(StreamWriter) && callee is ConstructorInfo c && c.GetParameters() is [{ ParameterType: var p }, ..] && p == typeof(string))
            {
                return name;
            }

            if (t == typeof(File) || t == typeof(Directory) || t == typeof(FileInfo) || t == typeof(DirectoryInfo) || t == typeof(FileSystemInfo))
            {
                string[] writes = ["Write", "Append", "Create", "Delete", "Move", "Copy", "Replace", "Set", "Encrypt", "Decrypt", "MoveTo", "CopyTo", "OpenWrite"];
                if (writes.Any(w => callee.Name.StartsWith(w, StringComparison.Ordinal)) || callee.Name == "Open")
                {
                    return name;
                }
            }

            return null;
        }

        // The methods a body calls, constructs or takes the address of, each with the whole-number
        // constants loaded since the call before it (the fixed arguments, such as a file mode).
        private static IEnumerable<(MethodBase Callee, int[] Constants)> Calls(MethodBase m)
        {
            byte[]? il;
            try
            {
                il = m.GetMethodBody()?.GetILAsByteArray();
            }
            catch (InvalidOperationException)
            {
                il = null;
            }

            if (il is null)
            {
                yield break;
            }

            Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
            Type[]? methodArgs = m is MethodInfo { IsGenericMethod: true } gm ? gm.GetGenericArguments() : null;
            var constants = new List<int>();
            int i = 0;
            while (i < il.Length)
            {
                short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
                OpCode op = OpCodesByValue[value];
                i += op.Size;
                int operand = op.OperandType switch
                {
                    OperandType.InlineNone => 0,
                    OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                    OperandType.InlineVar => 2,
                    OperandType.InlineI8 or OperandType.InlineR => 8,
                    OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, i)),
                    _ => 4,
                };
                if (op == OpCodes.Ldc_I4_S)
                {
                    constants.Add((sbyte)il[i]);
                }
                else if (op == OpCodes.Ldc_I4)
                {
                    constants.Add(BitConverter.ToInt32(il, i));
                }
                else if (op.Value >= OpCodes.Ldc_I4_M1.Value && op.Value <= OpCodes.Ldc_I4_8.Value)
                {
                    constants.Add(op.Value - OpCodes.Ldc_I4_0.Value);
                }
                else if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj || op == OpCodes.Ldftn || op == OpCodes.Ldvirtftn)
                {
                    MethodBase? callee = null;
                    try
                    {
                        callee = m.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    }
                    catch (ArgumentException)
                    {
                    }

                    if (callee is not null)
                    {
                        yield return (callee, [.. constants]);
                    }

                    constants.Clear();
                }

                i += operand;
            }
        }
    }
}
