namespace CarrotKeep.Server;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Carrot Keep room server: not yet listening.");
        return 0;
    }
}
