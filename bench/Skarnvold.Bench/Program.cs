namespace Skarnvold.Bench;

public static class Program
{
    public static int Main(string[] args) => BenchMain.Run(args);
}
