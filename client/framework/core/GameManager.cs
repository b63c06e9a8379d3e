namespace Obrinax.Client;

/// <summary>Holds a place in the start order; it has no state of its own.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    private GameManager()
    {
    }

    public override void init(object[] args) => base.init(args);
}
