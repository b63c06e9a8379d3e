/*
 * Works in two separate modes chosen by the first argument. The list mode replays a runtime trace
 * and prints one tab-separated row for each compilation whose start and load are both seen. The
 * mibc mode loads the assemblies of a folder, resolves each "type::method" line of a text file to
 * methods by reflection, and emits an assembly that refers to them by token. The assemblies have
 * to be loaded before any line is resolved, because type lookup searches only what the default
 * load context already holds.
 */
using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Microsoft.Diagnostics.Tracing;

// start-profile list TRACE          the methods a traced start compiled just in time: thread, ms, tier, method
// start-profile mibc LIST DIR OUT   the ahead-of-time compiler's profile naming the listed methods, the program's
//                                   own assemblies looked up in DIR
namespace Obrinax.StartProfile;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "list")
        {
            return List(args[1]);
        }

        if (args.Length == 4 && args[0] == "mibc")
        {
            return Mibc(args[1], args[2], args[3]);
        }

        Console.Error.WriteLine("usage: start-profile list TRACE | start-profile mibc LIST DIR OUT");
        return 2;
    }

    private static int List(string trace)
    {
        using var source = new EventPipeEventSource(trace);
        // Start events waiting for their load event, keyed by method ID. A second start for the
        // same ID overwrites the first, so the time is measured from the latest one.
        var started = new Dictionary<long, (int Thread, double At)>();
        source.Clr.MethodJittingStarted += e => started[e.MethodID] = (e.ThreadID, e.TimeStampRelativeMSec);
        source.Clr.MethodLoadVerbose += e =>
        {
            // Removing the entry pairs each load with one start and lets a later recompilation of
            // the method be timed afresh. A load with no recorded start, as for precompiled code,
            // prints nothing.
            if (started.Remove(e.MethodID, out var s))
            {
                Console.WriteLine(string.Join('\t',
                    s.Thread.ToString(CultureInfo.InvariantCulture),
                    (e.TimeStampRelativeMSec - s.At).ToString("0.000", CultureInfo.InvariantCulture),
                    e.OptimizationTier.ToString(),
                    e.MethodNamespace + "::" + e.MethodName,
                    e.MethodSignature));
            }
        };
        // The handlers run inside this call, so they must be attached before it.
        source.Process();
        return 0;
    }

    private static int Mibc(string listPath, string dir, string output)
    {
        // Registered ahead of the loads below, which go by name and reach this handler when the
        // default context can't find the assembly itself. Returning null leaves the name
        // unresolved.
        AssemblyLoadContext.Default.Resolving += (context, name) =>
        {
            string path = Path.Combine(dir, name.Name + ".dll");
            return File.Exists(path) ? context.LoadFromAssemblyPath(Path.GetFullPath(path)) : null;
        };
        foreach (string dll in Directory.GetFiles(dir, "*.dll"))
        {
            try
            {
                AssemblyLoadContext.Default.LoadFromAssemblyName(AssemblyName.GetAssemblyName(dll));
            }
            catch (BadImageFormatException)
            {
                // a native library beside the assemblies
            }
            catch (FileLoadException)
            {
                // a second copy of an assembly the tool itself has loaded
            }
        }

        var methods = new List<MethodBase>();
        int unknown = 0;
        foreach (string raw in File.ReadLines(listPath))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            // The last "::" splits type from method, so "Ns.T::.ctor" gives "Ns.T" and ".ctor". A
            // line holds only this pair, not a whole row of the list mode.
            int cut = line.LastIndexOf("::", StringComparison.Ordinal);
            Type? type = cut > 0 ? FindType(line[..cut]) : null;
            // The line carries no signature, so all overloads declared on the type itself are
            // taken, and one line may add several methods. Generic method definitions and abstract
            // methods are filtered out.
            var found = type is null
                ? []
                : type.GetMember(line[(cut + 2)..], MemberTypes.Method | MemberTypes.Constructor,
                        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                    .OfType<MethodBase>().Where(m => !m.IsGenericMethodDefinition && !m.IsAbstract).ToList();
            // An unresolved line is reported and counted, but the run goes on and still returns 0.
            if (found.Count == 0)
            {
                Console.Error.WriteLine("start-profile: not found, left out: " + line);
                unknown++;
            }

            methods.AddRange(found);
        }

        Write(methods, output);
        Console.Error.WriteLine($"start-profile: {methods.Count} methods in {output} ({unknown} lines not found)");
        return 0;
    }

    // A type as the runtime's events name it: "Ns.Outer`1+Inner`1[Arg1,Ns.Other`1[Arg]]", "System.__Canon" for
    // any reference type (the shared code).
    private static Type? FindType(string name)
    {
        int open = name.IndexOf('[', StringComparison.Ordinal);
        string plain = open < 0 ? name : name[..open];
        // Object stands in for the shared-code placeholder, so
        // "System.Collections.Generic.List`1[System.__Canon]" resolves to a list of object.
        Type? definition = plain == "System.__Canon" ? typeof(object) : FindPlain(plain);
        if (definition is null || open < 0)
        {
            return definition;
        }

        var args = new List<Type>();
        // Depth counts brackets opened inside the argument list, so only commas at depth 0
        // separate arguments. In "D`2[A,B`1[C]]" the comma ends "A", the first "]" closes the
        // inner list, and the last one ends "B`1[C]".
        int depth = 0, start = open + 1;
        for (int i = open + 1; i < name.Length; i++)
        {
            char c = name[i];
            if (c == '[')
            {
                depth++;
            }
            else if (c == ']' && depth > 0)
            {
                depth--;
            }
            else if ((c == ',' && depth == 0) || (c == ']' && depth == 0))
            {
                // Each argument may itself be generic, hence the recursion; one unresolved
                // argument makes the whole type unresolved.
                Type? arg = FindType(name[start..i]);
                if (arg is null)
                {
                    return null;
                }

                args.Add(arg);
                start = i + 1;
            }
        }

        try
        {
            return definition.MakeGenericType([.. args]);
        }
        catch (ArgumentException)
        {
            return null; // a constraint the stand-in for shared code does not meet
        }
    }

    private static Type? FindPlain(string name)
    {
        // Returns the first match in the context's enumeration order; passing false makes a
        // missing type yield null, so the search moves on to the next assembly.
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (assembly.GetType(name, false) is { } type)
            {
                return type;
            }
        }

        return null;
    }

    // The profile is an assembly whose global methods name the methods with ldtoken: one group listed in an
    // "AssemblyDictionary" method, as the compiler reads it.
    private static void Write(List<MethodBase> methods, string output)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("StartProfile"), typeof(object).Assembly);
        var module = builder.DefineDynamicModule("StartProfile");
        var group = module.DefineGlobalMethod("Assemblies_start;_1", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        var il = group.GetILGenerator();
        foreach (var method in methods)
        {
            if (method is ConstructorInfo ctor)
            {
                // ldtoken of a constructor goes through its token: the emitter takes only methods for it
                il.Emit(OpCodes.Ldtoken, module.GetMethodMetadataToken(ctor));
            }
            else
            {
                il.Emit(OpCodes.Ldtoken, (MethodInfo)method);
            }

            // Ldtoken leaves a handle on the stack; popping it keeps the stack empty for the next
            // method and for the final return.
            il.Emit(OpCodes.Pop);
        }

        il.Emit(OpCodes.Ret);

        // Each distinct declaring assembly is named once with a closing semicolon: methods from A,
        // A and B give "A;B;".
        string assemblies = string.Join(';', methods.Select(m => m.DeclaringType!.Assembly.GetName().Name).Distinct()) + ";";
        var dictionary = module.DefineGlobalMethod("AssemblyDictionary", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        var dil = dictionary.GetILGenerator();
        dil.Emit(OpCodes.Ldstr, assemblies);
        dil.Emit(OpCodes.Ldtoken, group);
        dil.Emit(OpCodes.Pop);
        dil.Emit(OpCodes.Ret);
        // Global methods must be completed after both bodies are emitted and before the assembly
        // is saved.
        module.CreateGlobalFunctions();
        // Expanding to a full path first gives a bare file name a parent folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        builder.Save(output);
    }
}
