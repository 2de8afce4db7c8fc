using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Desktop;

/// <summary>
/// The rendering library's own log, sent through the game's log instead of the console: warnings
/// and errors only, each distinct message once (a missing sound device or a repeated shader
/// warning would otherwise print the same line over and over). The library may call from its audio
/// thread, which the game's log allows.
/// </summary>
internal static unsafe class NativeLog
{
    private static readonly NativeLogFilter s_filter = new();
    private static Log? s_log;

    public static void Install(Log log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
        AlsaQuiet.Apply();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (s_filter.Accept((TraceLogLevel)level, message) is { } line && s_log is { } log)
                log.Write(line.Level, line.Text, line.Echo);
        }
        catch (Exception)
        {
            // Nothing may be thrown back into native code (the process would end): a line that
            // cannot be read or written is lost instead.
        }
    }
}

/// <summary>Which of the rendering library's lines reach the game's log, and how they read there.</summary>
internal sealed class NativeLogFilter
{
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>The line to log for a message of the library, or null when it is below a warning or was logged before.</summary>
    public LogLine? Accept(TraceLogLevel level, string message)
    {
        if (level < TraceLogLevel.Warning || level == TraceLogLevel.None)
            return null;
        message = message.Trim();
        lock (_lock)
        {
            if (!_seen.Add(message))
                return null;
        }
        return level == TraceLogLevel.Warning
            ? new LogLine(LogLevel.Information, "Rendering library warning: " + message)
            : new LogLine(LogLevel.Error, "Rendering library: " + message);
    }
}

/// <summary>
/// The ALSA library prints every failed device probe to standard error (some thirty lines on a
/// machine without a sound card, before the rendering library says in one line that no device
/// opened). Its error handler is replaced by one that drops them.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
            return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
            return;
        // The handler is variadic in C; one that reads none of the variadic arguments is safe to call as one.
        _ = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&Drop);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
