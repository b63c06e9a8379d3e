using System.Reflection;
using System.Runtime.CompilerServices;
using Obrinax.Client;

namespace Obrinax.TestSupport;

/// <summary>
/// The client's process-wide state as a test found it, put back when the test ends: every static field of
/// the client that code can set (load mode, version, settings, connection options, hooks such as the bus's
/// send path), found by reflection so a setting added later is kept too; and every manager forgotten on
/// the way in and on the way out, so each test starts as a fresh process does.
/// </summary>
internal sealed class ProcessState : IDisposable
{
    private readonly List<(FieldInfo Field, object? Value)> saved;

    public ProcessState()
    {
        saved = [.. Settings.Select(f => (f, f.GetValue(null)))];
        Singletons.ForgetAll();
    }

    /// <summary>The static fields kept: not constant, not read-only, in no generic class (the managers' holders are forgotten instead).</summary>
    public static IReadOnlyList<FieldInfo> Settings { get; } =
    [
        .. typeof(Singletons).Assembly.GetTypes()
            .Where(t => !t.ContainsGenericParameters && !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly),
    ];

    /// <summary>Forgets every manager, as a new process starts without any.</summary>
    public static void ForgetManagers() => Singletons.ForgetAll();

    public void Dispose()
    {
        Singletons.ForgetAll();
        foreach (var (field, value) in saved)
        {
            field.SetValue(null, value);
        }
    }
}
