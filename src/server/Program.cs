namespace Dravo.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Dravo.Server: the local game server is not built yet.");
        return 0;
    }
}
