using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cleanroom.Platform;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// What the native libraries say on their own (raylib's trace log; ALSA's errors, written to the
/// terminal by default when there is no sound card) goes to the engine log as debug lines instead:
/// in the log file always, on the console with --verbose. The program's own warnings say what
/// matters. Lines may come from the sound thread; they are written on the main thread, at once when
/// they come from it, else in the next frame's input step.
/// </summary>
public sealed unsafe class NativeMessages : EngineSystem
{
    private static readonly ConcurrentQueue<string> Pending = new();
    private static NativeMessages? current;
    private static IntPtr alsa;

    private readonly int mainThread = Environment.CurrentManagedThreadId;

    private NativeMessages()
    {
    }

    public override int Order => -1001;

    /// <summary>Routes raylib's and ALSA's messages to this engine's log; call before the window and the sound device open.</summary>
    public static NativeMessages Install(Engine engine)
    {
        var messages = engine.GetSystem<NativeMessages>() ?? engine.AddSystem(new NativeMessages());
        current = messages;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&FromRaylib);
        if (OperatingSystem.IsLinux() && (alsa != IntPtr.Zero || NativeLibrary.TryLoad("libasound.so.2", out alsa))
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&FromAlsa);
        return messages;
    }

    protected override void ReadInput() => Flush();

    private void Flush()
    {
        while (Pending.TryDequeue(out var line)) Engine.Log.Debug(line);
    }

    private static void Post(string line)
    {
        Pending.Enqueue(line);
        if (current is { } m && Environment.CurrentManagedThreadId == m.mainThread) m.Flush();
    }

    /// <summary>The OpenGL renderer raylib named when the window opened ("llvmpipe (LLVM 15.0.6, 256 bits)"); null before.</summary>
    public static string? GlRenderer { get; private set; }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void FromRaylib(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (message.TrimStart().StartsWith("> Renderer:", StringComparison.Ordinal)) GlRenderer = message.TrimStart()["> Renderer:".Length..].Trim();
            Post("raylib: " + message);
        }
        catch (Exception)
        {
            // A message that cannot be read is dropped; it must not unwind into raylib.
        }
    }

    // ALSA's handler takes printf-style arguments after the format; they cannot be read from here,
    // so the line names the place, the format and the error's own text.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void FromAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            var text = $"ALSA {new string(file)}:{line} ({new string(function)}) {new string(format)}";
            if (err != 0 && NativeLibrary.TryGetExport(alsa, "snd_strerror", out var strerror))
                text += ": " + new string(((delegate* unmanaged<int, sbyte*>)strerror)(err));
            Post(text);
        }
        catch (Exception)
        {
            // As above.
        }
    }
}
