using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.Tweens;

namespace Obrinax.Client;

/// <summary>The press bounce of a button or marker: down to 0.8 and back to 1, 0.2 s each, on game time.</summary>
public sealed class BtnOnClick : Behaviour
{
    public void SetScale()
    {
        Transform t = Transform;
        t.TweenScale(new Vector3(0.8f), 0.2f).OnComplete(() => t.TweenScale(Vector3.One, 0.2f));
    }
}
