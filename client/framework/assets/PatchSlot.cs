using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// The slot of one hooked operation. A hooked operation asks its slot first: while a script has filled
/// it, the replacement runs with the window and the operation's arguments instead of the operation's own
/// steps; cleared, the operation is its own again. Slots are class-wide and found by name, so a window
/// declares each of its slots once, as a static field.
/// </summary>
public sealed class PatchSlot
{
    private static readonly Dictionary<string, PatchSlot> Slots = new(StringComparer.Ordinal);

    private ScriptFunction? replacement;

    private PatchSlot(string name)
    {
        Name = name;
    }

    /// <summary>The operation's name, such as "MainView.SetGlory".</summary>
    public string Name { get; }

    public bool IsFilled => replacement is not null;

    /// <summary>The slot named <paramref name="name"/>, made on first use.</summary>
    public static PatchSlot Declare(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Slots.TryGetValue(name, out PatchSlot? slot))
        {
            slot = new PatchSlot(name);
            Slots.Add(name, slot);
        }

        return slot;
    }

    /// <summary>The declared slot named <paramref name="name"/>, or null: how a script reaches a slot.</summary>
    public static PatchSlot? Find(string name) => name is null ? null : Slots.GetValueOrDefault(name);

    /// <summary>Every slot back to its operation's own steps (the interpreter that filled them is going away).</summary>
    internal static void ClearAll()
    {
        foreach (PatchSlot slot in Slots.Values)
        {
            slot.Clear();
        }
    }

    /// <summary>Installs <paramref name="function"/> as the operation's replacement, in place of any earlier one.</summary>
    public void Fill(ScriptFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        replacement = function;
    }

    public void Clear() => replacement = null;

    /// <summary>
    /// Runs the replacement with <paramref name="window"/> and <paramref name="args"/> when the slot is filled;
    /// false when it is empty and the operation must run its own steps.
    /// </summary>
    public bool TryRun(object? window, params object?[] args) => TryRun(out _, window, args);

    /// <summary>As <see cref="TryRun(object?, object?[])"/>, with the replacement's first result.</summary>
    public bool TryRun(out object? result, object? window, params object?[] args)
    {
        result = null;
        ScriptFunction? function = replacement;
        if (function is null)
        {
            return false;
        }

        try
        {
            object?[] results = function.Call([window, .. args ?? []]);
            result = results is { Length: > 0 } ? results[0] : null;
        }
        catch (LuaScriptException e)
        {
            // The replacement stands in for the operation even when it fails: its steps are not run twice.
            EngineLog.Error("patch " + Name + " failed: " + e.Message);
        }

        return true;
    }
}
