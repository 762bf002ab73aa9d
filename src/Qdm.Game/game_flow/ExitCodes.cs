namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The codes the desktop game ends with when it can't start; README.md names each.</summary>
public static class ExitCodes
{
    public const int BadArguments = 2;
    public const int NoDisplay = 3;
    public const int NoNativeLibrary = 4;
    public const int Configuration = 5;
    public const int DatabaseFile = 6;
    public const int AlreadyRunning = 7;
    public const int SignInFile = 8;
    public const int DataFolder = 9;
    public const int DiskFull = 10;
    public const int PlayerRecord = 11;
}
