using System.Runtime.InteropServices;
using Hushhouse.Engine;

namespace Hushhouse.Desktop;

/// <summary>
/// Catches what ALSA reports while the audio device opens. Without a sound card ALSA prints some three dozen
/// lines from C on stderr before the device gives up; the game says it in one line instead. ALSA also complains
/// while a working device is probed (cards it looks for and does not find): that becomes one line too, with the
/// first message. After the opening ALSA's own handler is back.
/// </summary>
internal static unsafe class AlsaMessages
{
    internal readonly record struct Message(string File, int Line, string Function, int Error, string Format);

    private const string Lib = "libasound.so.2";
    [DllImport(Lib)] private static extern int snd_lib_error_set_handler(nint handler);
    [DllImport(Lib)] private static extern nint snd_strerror(int errnum);

    private static readonly List<Message> Caught = new();
    private static readonly object Gate = new();
    private static bool _active;

    /// <summary>Takes ALSA's messages from now on. False where there is no ALSA (another audio system).</summary>
    public static bool Begin()
    {
        try
        {
            lock (Gate) Caught.Clear();
            // ALSA's handler is variadic; the arguments after the format are not read, which the calling
            // convention allows.
            snd_lib_error_set_handler((nint)(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>)&OnError);
            _active = true;
        }
        catch (DllNotFoundException) { _active = false; }
        catch (EntryPointNotFoundException) { _active = false; }
        return _active;
    }

    /// <summary>Gives ALSA its own handler back and returns what was caught.</summary>
    public static IReadOnlyList<Message> End()
    {
        if (!_active) return Array.Empty<Message>();
        snd_lib_error_set_handler(0);
        _active = false;
        lock (Gate) return Caught.ToArray();
    }

    public static string ErrorText(int err)
    {
        if (err == 0) return "";
        try { return Marshal.PtrToStringUTF8(snd_strerror(err)) ?? ""; }
        catch (DllNotFoundException) { return "error " + err; }
    }

    /// <summary>The line the audio start prints, if any: a warning when the device did not open (with ALSA's first
    /// reason), a note when it opened but ALSA complained, nothing when it opened quietly.</summary>
    public static (LogLevel Level, string Text)? Summary(bool ready, IReadOnlyList<Message> caught, Func<int, string> errorText)
    {
        string Describe(Message m)
        {
            string e = errorText(m.Error);
            // The format's arguments are not read (see Begin): its placeholders stay as "?".
            string text = System.Text.RegularExpressions.Regex.Replace(m.Format, "%[-+ #0-9.]*[a-zA-Z]", "?");
            return $"{Path.GetFileName(m.File)}:{m.Line} {m.Function}: {text}" + (e.Length > 0 ? ": " + e : "");
        }
        string Count() => $"{caught.Count} message{(caught.Count == 1 ? "" : "s")}";
        if (!ready)
            return (LogLevel.Warning, "no audio device: running silently" + (caught.Count == 0 ? "" : $" (ALSA: {Describe(caught[0])}; {Count()})"));
        if (caught.Count == 0) return null;
        return (LogLevel.Info, $"audio device open; ALSA reported {Count()} while opening it, the first: {Describe(caught[0])}");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnError(byte* file, int line, byte* function, int err, byte* fmt)
    {
        var m = new Message(Marshal.PtrToStringUTF8((nint)file) ?? "", line, Marshal.PtrToStringUTF8((nint)function) ?? "", err,
            Marshal.PtrToStringUTF8((nint)fmt) ?? "");
        lock (Gate) if (Caught.Count < 256) Caught.Add(m);
    }
}
