namespace DevRealm;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("DevRealm");
        return 0;
    }
}
