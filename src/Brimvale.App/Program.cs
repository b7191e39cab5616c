namespace Brimvale.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Brimvale");
        return 0;
    }
}
