namespace Orin.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("orin: the player is not assembled yet");
        return 2;
    }
}
