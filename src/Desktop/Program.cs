namespace Cryptstep.Desktop;

/// <summary>Entry point of the desktop game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        System.Console.WriteLine("Cryptstep: the window is not built yet.");
        return args.Length == 0 ? 0 : 0;
    }
}
