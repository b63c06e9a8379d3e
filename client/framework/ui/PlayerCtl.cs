using Obrinax.Engine;
using Obrinax.Engine.Animation;

namespace Obrinax.Client;

/// <summary>Starts its figure: on its first frame takes its object's armature and plays "GO".</summary>
public sealed class PlayerCtl : Behaviour
{
    public const string AnimationName = "GO";

    public Armature? olvanArmature;

    protected override void OnFirstFrame()
    {
        olvanArmature = GetComponent<Armature>();
        if (olvanArmature is null)
        {
            EngineLog.Error("PlayerCtl on '" + Name + "' has no armature on its object; nothing to play");
            return;
        }

        olvanArmature.AnimationName = AnimationName;
    }
}
