namespace Obrinax.Client;

/// <summary>The growth stage a plot shows.</summary>
public enum EMSeedGrowUp
{
    no = 0,
    initialStage = 1,
    metaphase = 2,
    evening = 3,
}
