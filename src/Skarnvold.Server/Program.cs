namespace Skarnvold.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Skarnvold.Server --port N [--region CODE]");
        return 2;
    }
}
