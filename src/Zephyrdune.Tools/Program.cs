namespace Zephyrdune.Tools;

/// <summary>Content builders, one sub-command each.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Zephyrdune.Tools <command>");
        return 2;
    }
}
