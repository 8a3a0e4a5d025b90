namespace Zephyrdune.LocalCloud;

/// <summary>Runs LocalCloud alone from the command line.</summary>
public static class Program
{
    public static void Main(string[] args)
    {
        var app = Microsoft.AspNetCore.Builder.WebApplication.CreateBuilder(args).Build();
        app.Run();
    }
}
