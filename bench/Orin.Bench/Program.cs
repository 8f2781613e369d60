namespace Orin.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Orin.Bench <entry> [options]; entries: net");
            return 2;
        }
        switch (args[0])
        {
            case "net":
                return NetBench.Run(args[1..]);
            default:
                Console.Error.WriteLine("Orin.Bench: unknown entry \"" + args[0] + "\"; entries: net");
                return 2;
        }
    }
}
