using System.Globalization;
using Client;
using Engine;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        string? screenshot = null;
        double? quitAfter = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--quit-after" when i + 1 < args.Length:
                    if (!double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0)
                        return Usage("--quit-after needs a number of seconds above 0");
                    quitAfter = s;
                    break;
                case "--help" or "-h":
                    Usage(null);
                    return 0;
                default:
                    return Usage("unknown argument " + args[i]);
            }
        }
        if (screenshot != null && quitAfter == null) return Usage("--screenshot needs --quit-after");
        // Plain step logs stay out of the terminal; warnings and errors show.
        Debug.consoleLevel = LogType.Warning;
        var options = new WindowOptions { Title = "Card Games", ScreenshotPath = screenshot, QuitAfterSeconds = quitAfter };
        using var host = new WindowHost(options, ClientApp.Boot);
        host.Run();
        return 0;
    }

    private static int Usage(string? error)
    {
        if (error != null) Console.Error.WriteLine("cardgame: " + error);
        Console.Error.WriteLine("usage: cardgame [--quit-after SECONDS [--screenshot PATH.png]]");
        return error == null ? 0 : 2;
    }
}
