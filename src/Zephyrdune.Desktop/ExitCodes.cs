namespace Zephyrdune.Desktop;

/// <summary>The executable's exit codes, so a launcher or script can tell why the game did not run.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;
    public const int AlreadyRunning = 3;
    public const int DataFolderNotWritable = 4;
    public const int CloudDidNotStart = 5;
    public const int SettingsUnreadable = 6;
}
