namespace CarrotKeep.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Carrot Keep: the window is not drawn yet.");
        return 0;
    }
}
