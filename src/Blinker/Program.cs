namespace Blinker;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("blinker: starting");
        return 0;
    }
}
