// TEMPORARY: replaced by the service layer at merge.
namespace MissingPiece.Engine;
public enum LogLevel { Info, Warning, Error }
public static class Log
{
    public static void Info(string m) => Console.WriteLine(m);
    public static void Warning(string m) => Console.Error.WriteLine("Warning: " + m);
    public static void Error(string m) => Console.Error.WriteLine("Error: " + m);
    public static void Exception(Exception e, string context) => Console.Error.WriteLine("Exception: " + context + ": " + e);
}
public static class MainThreadQueue
{
    /// <summary>
    /// Concurrent, so other threads may post while Drain runs.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Action> Q = new();
    public static void Post(Action a) => Q.Enqueue(a);
    /// <summary>
    /// Runs actions on the calling thread, oldest first, until the queue is empty, so one posted by
    /// a running action also runs and counts in this call. If an action throws, Drain stops and the
    /// later ones stay queued.
    /// </summary>
    public static int Drain() { int n = 0; while (Q.TryDequeue(out var a)) { a(); n++; } return n; }
}
public static class Application
{
    public static bool isPaused; public static bool isFocused = true;
    internal static void SetPaused(bool p) => isPaused = p;
    internal static void SetFocused(bool f) => isFocused = f;
}
