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
                    // A relative path is taken from the folder the client was started in, whatever it does later.
                    screenshot = Path.GetFullPath(args[++i]);
                    break;
                case "--quit-after" when i + 1 < args.Length:
                    if (!double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0)
                        return Usage("--quit-after needs a number of seconds above 0");
                    quitAfter = s;
                    break;
                case "--scene" when i + 1 < args.Length:
                    ClientApp.StartScene = args[++i];
                    break;
                case "--set" when i + 1 < args.Length:
                    var pair = args[++i];
                    int eq = pair.IndexOf('=');
                    if (eq <= 0) return Usage("--set needs KEY=VALUE");
                    ClientApp.StartKeys.Add((pair[..eq], pair[(eq + 1)..]));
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
        new Thread(ClientApp.Prepare) { IsBackground = true, Name = "start-up" }.Start();
        ChildProcesses.InheritNothing();
        var options = new WindowOptions { Title = "Card Games", ScreenshotPath = screenshot, QuitAfterSeconds = quitAfter };
        // Before the window: SDL then leaves these signals to us.
        using var signals = QuitSignals.Install(() => MainThread.Post(ClosingWindow));
        using var host = new WindowHost(options, ClientApp.Boot);
        _host = host;
        if (Environment.GetEnvironmentVariable("CARDGAME_REPORT_FIRST_FRAME") == "1")
            host.FirstFramePresented += ReportFirstFrame;
        host.Run();
        return 0;
    }

    private static WindowHost? _host;

    /// <summary>Ends the run as closing the window does: the quit notices go out and the device store is saved.</summary>
    private static void ClosingWindow() => _host?.Close();

    /// <summary>Start-up time for benchmarks: milliseconds from process start to the first frame on screen.</summary>
    private static void ReportFirstFrame()
    {
        var ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine(FormattableString.Invariant($"FIRST_FRAME {ms:0}"));
        Console.Out.Flush();
    }

    private static int Usage(string? error)
    {
        if (error != null) Console.Error.WriteLine("cardgame: " + error);
        Console.Error.WriteLine("usage: cardgame [--scene NAME] [--set KEY=VALUE]... [--quit-after SECONDS [--screenshot PATH.png]]");
        return error == null ? 0 : 2;
    }
}
