namespace Varnhold.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Varnhold");
        return 0;
    }
}
