using System.Globalization;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>A column value the table's reader cannot take; the row holding it is left out of its table.</summary>
public sealed class TableValueException : FormatException
{
    public TableValueException()
    {
    }

    public TableValueException(string message)
        : base(message)
    {
    }

    public TableValueException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>Column readers over a parsed row object (see <see cref="Json"/> for the value kinds).</summary>
public static class DictionaryOlvan
{
    /// <summary>The value under <paramref name="key"/>; an absent key gives null with a warning, a JSON null gives null without one.</summary>
    public static object? GetSafeKeyValue(Dictionary<string, object?> dic, string key)
    {
        if (dic.TryGetValue(key, out object? value))
        {
            return value;
        }

        EngineLog.Warning("do not contain key " + key);
        return null;
    }

    /// <summary>
    /// The integer under <paramref name="key"/>; nothing gives -1. Any other kind (a number written with
    /// ".", text, boolean, list, object) is not an integer column and throws <see cref="TableValueException"/>:
    /// guessing a number would put a wrong id or price into the game.
    /// </summary>
    public static int GetSafeIntValue(Dictionary<string, object?> dic, string key) => GetSafeKeyValue(dic, key) switch
    {
        null => -1,
        int i => i,
        object other => throw new TableValueException("column " + key + " holds " + Describe(other) + ", not an integer"),
    };

    public static float GetSafeFloatValue(Dictionary<string, object?> dic, string key) =>
        GetSafeKeyValue(dic, key) is { } value ? GetFloat(value) : 0f;

    /// <summary>An integer or a float as a 32-bit float; anything else 0.</summary>
    public static float GetFloat(object? value) => value switch
    {
        int i => i,
        double d => (float)d,
        float f => f,
        _ => 0f,
    };

    /// <summary>Nothing gives ""; a text itself; any other kind no text at all (null).</summary>
    public static string? GetSafeStringValue(Dictionary<string, object?> dic, string key) => GetSafeKeyValue(dic, key) switch
    {
        null => string.Empty,
        string s => s,
        _ => null,
    };

    public static List<object?>? GetSafeListValue(Dictionary<string, object?> dic, string key)
    {
        object? value = GetSafeKeyValue(dic, key);
        if (value is null or List<object?>)
        {
            return (List<object?>?)value;
        }

        EngineLog.Error("key is not list type");
        return null;
    }

    /// <summary>Nothing gives false; a boolean itself; any other kind false.</summary>
    public static bool GetSafeBoolValue(Dictionary<string, object?> dic, string key) => GetSafeKeyValue(dic, key) is true;

    public static Dictionary<string, object?>? GetSafeDictionaryValue(Dictionary<string, object?> dic, string key)
    {
        object? value = GetSafeKeyValue(dic, key);
        if (value is null or Dictionary<string, object?>)
        {
            return (Dictionary<string, object?>?)value;
        }

        EngineLog.Error("key is not Dictionary type");
        return null;
    }

    /// <summary>The value as a 32-bit integer; any failure gives 0.</summary>
    public static int GetIntValue(object? value)
    {
        try
        {
            return Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return 0;
        }
    }

    private static string Describe(object value) => value switch
    {
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        string s => "the text \"" + s + "\"",
        bool b => b ? "true" : "false",
        List<object?> => "a list",
        Dictionary<string, object?> => "an object",
        _ => value.GetType().Name,
    };
}
