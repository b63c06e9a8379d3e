namespace Obrinax.Desktop;

internal static class Program
{
    private static int Main()
    {
        Console.WriteLine("Obrinax: the engine builds; the playable client is not assembled yet.");
        return 0;
    }
}
