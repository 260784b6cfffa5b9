namespace Skarnvale.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Skarnvale.Bench <group>");
        return 2;
    }
}
