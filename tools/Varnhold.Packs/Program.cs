namespace Varnhold.Packs;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Varnhold.Packs");
        return 0;
    }
}
