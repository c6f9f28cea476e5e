namespace Dravo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("dravo: the window and the game's screens are not built yet; this build holds the client library only.");
        return 0;
    }
}
