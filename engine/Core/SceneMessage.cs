using System.Reflection;

namespace Obrinax.Engine;

/// <summary>
/// The platform's way back into the scene: calls a public instance method, by name, with one text
/// argument, on every component of the active scene object of a given name. Main thread only.
/// </summary>
public static class SceneMessage
{
    /// <summary>How many components took the call; 0 (with a log line) when no object or no method answers to it.</summary>
    public static int Send(string objectName, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        if (SceneObject.FindActive(objectName) is not { } target)
        {
            EngineLog.Error("scene message " + method + ": no active object " + objectName);
            return 0;
        }

        int called = 0;
        foreach (Component component in target.GetComponents<Component>())
        {
            MethodInfo? info = component.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (info is null)
            {
                continue;
            }

            called++;
            try
            {
                info.Invoke(component, [text]);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Error("scene message " + method + " on " + objectName + " failed: " + e.InnerException);
            }
        }

        if (called == 0)
        {
            EngineLog.Error("scene message " + method + ": nothing on " + objectName + " takes it");
        }

        return called;
    }
}
