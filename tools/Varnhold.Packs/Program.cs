/*
 * Checks the command line, then has SamplePacks.Build fill the output folder and prints the
 * elapsed time.
 */
namespace Varnhold.Packs;

public static class Program
{
    private const string Usage = "usage: Varnhold.Packs sample <output folder> [<itemtype table>]";

    public static int Main(string[] args)
    {
        // The length test runs first, so args[0] is never read from an empty array.
        if (args.Length is < 2 or > 3 || args[0] != "sample")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var started = DateTime.UtcNow;
        SamplePacks.Build(args[1], args.Length == 3 ? args[2] : null);
        Console.WriteLine($"Varnhold.Packs: sample packs written to {args[1]} in {(DateTime.UtcNow - started).TotalSeconds:0.0} s");
        return 0;
    }
}
