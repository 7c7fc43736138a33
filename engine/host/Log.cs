using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Halvorn.Engine.Host;

/// <summary>What a log entry reports.</summary>
public enum LogKind
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>One log entry: its text, the stack it came from, its kind, and whether the main thread wrote it.</summary>
public sealed record LogEntry(string Message, string Stack, LogKind Kind, DateTimeOffset At, bool OnMainThread = true);

/// <summary>
/// The engine's log. Any thread may write; listeners of <see cref="Logged"/> hear every entry on the main thread,
/// and every entry also goes to the log file when one is open.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> fromOtherThreads = new();
    private readonly Func<DateTimeOffset> now;
    private LogFile? file;
    private int mainThreadId;

    public Log(Func<DateTimeOffset>? now = null)
    {
        this.now = now ?? (() => DateTimeOffset.UtcNow);
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Raised on the main thread for each entry; entries written on other threads arrive with the next frame.</summary>
    public event Action<LogEntry>? Logged;

    /// <summary>Also copies every entry to standard error; useful for tools and the command line.</summary>
    public bool EchoToConsole { get; set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public void Info(string message) => Write(message, LogKind.Log, CallerStack());

    public void Warning(string message) => Write(message, LogKind.Warning, CallerStack());

    public void Error(string message) => Write(message, LogKind.Error, CallerStack());

    public void Assert(bool condition, string message)
    {
        if (!condition)
        {
            Write(message, LogKind.Assert, CallerStack());
        }
    }

    /// <summary>Logs an exception that escaped the program's code: its type and message, with its own stack.</summary>
    public void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write($"{exception.GetType().Name}: {exception.Message}", LogKind.Exception, exception.ToString());
    }

    public void Write(string message, LogKind kind, string stack)
    {
        var onMain = IsMainThread;
        var entry = new LogEntry(message ?? string.Empty, stack ?? string.Empty, kind, now(), onMain);
        if (file is { } open && !open.Append(entry))
        {
            LoseFile(open);
        }

        if (EchoToConsole)
        {
            Console.Error.WriteLine($"{entry.Kind}: {entry.Message}");
        }

        if (onMain)
        {
            Deliver(entry);
        }
        else
        {
            fromOtherThreads.Enqueue(entry);
        }
    }

    /// <summary>Starts copying entries to a file, keeping the previous run's file beside it with the suffix "-prev".</summary>
    public void OpenFile(string path)
    {
        file?.Dispose();
        try
        {
            file = LogFile.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Warning($"[log] cannot write the log file {path}: {e.Message}");
        }
    }

    public string? FilePath => file?.Path;

    /// <summary>Copies entries to an already open stream; <paramref name="path"/> only names it.</summary>
    internal void OpenStream(Stream stream, string path)
    {
        file?.Dispose();
        file = new LogFile(path, stream);
    }

    /// <summary>Catches failures that no code observes: tasks nobody awaited and exceptions that end a thread.</summary>
    public void CatchUnobservedFailures()
    {
        TaskScheduler.UnobservedTaskException += OnUnobservedTask;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    public void Dispose()
    {
        TaskScheduler.UnobservedTaskException -= OnUnobservedTask;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        file?.Dispose();
        file = null;
    }

    internal void AdoptCurrentThreadAsMain() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Hands entries written on other threads to the listeners; the host calls it at the start of each frame.</summary>
    internal void DeliverPending()
    {
        while (fromOtherThreads.TryDequeue(out var entry))
        {
            Deliver(entry);
        }
    }

    internal void Flush()
    {
        if (file is { } open && !open.Flush())
        {
            LoseFile(open);
        }
    }

    /// <summary>A full or vanished disk ends the copying to the file; the game and the listeners go on.</summary>
    private void LoseFile(LogFile broken)
    {
        if (Interlocked.CompareExchange(ref file, null, broken) == broken)
        {
            broken.Dispose();
            Warning($"[log] stopped writing the log file {broken.Path}: {broken.Failure}");
        }
    }

    private void Deliver(LogEntry entry)
    {
        var handlers = Logged;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action<LogEntry>>())
        {
            try
            {
                handler(entry);
            }
            catch (Exception e)
            {
                // A failing listener must not silence the others, nor log itself into a loop.
                file?.Append(new LogEntry($"[log] a listener failed: {e.Message}", e.ToString(), LogKind.Error, now()));
            }
        }
    }

    private void OnUnobservedTask(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        e.SetObserved();
        foreach (var inner in e.Exception.Flatten().InnerExceptions)
        {
            Exception(inner);
        }
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception exception)
        {
            Exception(exception);
        }

        file?.Flush();
    }

    private static string CallerStack() => new StackTrace(2, false).ToString();

    /// <summary>The log file: appended by whichever thread logs, flushed at the end of each frame.</summary>
    private sealed class LogFile : IDisposable
    {
        private readonly StreamWriter writer;
        private readonly Lock gate = new();
        private bool closed;
        private bool disposed;

        public LogFile(string path, Stream stream)
        {
            Path = path;
            writer = new StreamWriter(stream, new UTF8Encoding(false));
        }

        public string Path { get; }

        /// <summary>Why the file could not be written, once that happened.</summary>
        public string? Failure { get; private set; }

        public static LogFile Open(string path)
        {
            var folder = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (File.Exists(path))
            {
                var previous = System.IO.Path.Combine(folder ?? string.Empty,
                    System.IO.Path.GetFileNameWithoutExtension(path) + "-prev" + System.IO.Path.GetExtension(path));
                File.Move(path, previous, overwrite: true);
            }

            return new LogFile(path, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
        }

        /// <summary>Writes the entry; false when the file cannot be written any more.</summary>
        public bool Append(LogEntry entry)
        {
            lock (gate)
            {
                // A worker that logs while the program shuts down finds the file closed, and its entry is dropped.
                if (closed)
                {
                    return Failure is null;
                }

                try
                {
                    WriteEntry(entry);
                    return true;
                }
                catch (IOException e)
                {
                    return Fail(e);
                }
            }
        }

        /// <summary>Pushes the written entries to the file; false when the file cannot be written any more.</summary>
        public bool Flush()
        {
            lock (gate)
            {
                try
                {
                    if (!closed)
                    {
                        writer.Flush();
                    }

                    return Failure is null;
                }
                catch (IOException e)
                {
                    return Fail(e);
                }
            }
        }

        public void Dispose()
        {
            lock (gate)
            {
                if (disposed)
                {
                    return;
                }

                disposed = true;
                closed = true;
                try
                {
                    writer.Dispose();
                }
                catch (IOException)
                {
                    // The buffered rest cannot reach a disk that refused the earlier writes either.
                }
            }
        }

        private bool Fail(IOException e)
        {
            Failure ??= e.Message;
            closed = true;
            return false;
        }

        private void WriteEntry(LogEntry entry)
        {
            writer.Write(entry.At.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
            writer.Write(' ');
            writer.Write(entry.Kind.ToString());
            writer.Write(": ");
            writer.WriteLine(entry.Message);
            if (entry.Kind is LogKind.Error or LogKind.Exception or LogKind.Assert && entry.Stack.Length > 0)
            {
                writer.WriteLine(entry.Stack.TrimEnd());
            }
        }
    }
}
