namespace Obrinax.Client;

/// <summary>The <c>iType</c> column of the resource table.</summary>
public enum EMResType
{
    seed = 1,
    fruit = 2,
    ingot = 3,
    dog = 4,
}

/// <summary>The <c>iStatus</c> column of a dog offer.</summary>
public enum EMDogOpen
{
    unopen = 0,
    open = 1,
    close = 2,
}
