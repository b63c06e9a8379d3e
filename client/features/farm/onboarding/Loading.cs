using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>The scene component the host activity answers the identity check through.</summary>
public sealed class Loading : Behaviour
{
    /// <summary>Called by the host activity on the main thread with the result code as decimal text.</summary>
    public void GetAuthenticationValue(string type)
    {
        Log.Error("认证:" + type);
        GuidanceManager.Ins.OnAuthenticationValue(type);
    }
}
