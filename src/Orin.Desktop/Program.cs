/*
 * Parses the command line and picks one outcome: usage text with exit code 2 for a bad argument or
 * 0 for help, the bindings listing, or the player's run.
 */
namespace Orin.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("orin: " + e.Message);
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }
        // Help was tested first, so it wins over the listing.
        if (options.ListBindings) return BindingList.Print(Console.Out);
        return Player.Run(options);
    }
}
