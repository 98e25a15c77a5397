namespace TwinThrottle.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // the Windows program has no console of its own: it writes to the terminal it was started from, if any
        WindowsConsole.AttachToParent();
        var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        var stderr = new StreamWriter(Console.OpenStandardError()) { AutoFlush = true };
        int code = GameRun.Execute(args, stdout, stderr);
        // a run that ends early (--version, --help, a bad command line) can end while the window's preparation is
        // still loading the graphics driver on a worker thread: the usual exit would wait for it forever
        if (Window.WindowHost.Preparing)
        {
            stdout.Flush();
            stderr.Flush();
            ProcessEnd.Now(code);
        }
        return code;
    }
}
