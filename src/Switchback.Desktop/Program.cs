namespace Switchback.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // standard output and error may be a full disk or closed: whoever writes to them (the log, the summary, the
        // profile), a write they cannot take is dropped, never thrown
        var stdout = DroppingWriter.Wrap(Console.Out);
        var stderr = DroppingWriter.Wrap(Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        return DesktopApp.Run(args, stdout, stderr);
    }
}
