using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zanplo.Engine.Input;

namespace Zanplo.Desktop;

/// <summary>
/// The window's button, wheel, key and character events one by one, as the windowing layer
/// delivers them. The rendering library keeps only the state at each poll of the window, so a
/// click whose press and release arrive in one poll (a touchpad tap, a short click), or a key
/// tapped twice, would leave no trace in it. Its windowing layer is built into it and exports no
/// functions, but keeps each window's handlers in a table inside the window: the table is found by
/// the shape the library gives it (which slots it fills, all pointing into its own code), and our
/// handlers go in front of the library's, which each still calls, the way a handler set through
/// the windowing layer's own setter would chain to the one it replaced. Where the table is not
/// found, nothing is changed and the input is read once a frame instead. Every handler runs on
/// the main thread, inside the poll at the end of a frame.
/// </summary>
internal static unsafe partial class WindowEvents
{
    // The windowing layer's table of window handlers, in its order, and which of them the library
    // sets: the content scale's only for a window of many pixels per point, so it may be either.
    private enum Slot : byte
    {
        Empty,
        Set,
        Either,
    }

    private const int Slots = 17;
    private const int MouseButtonSlot = 9;
    private const int ScrollSlot = 12;
    private const int KeySlot = 13;
    private const int CharSlot = 14;
    private static readonly Slot[] s_library =
    [
        Slot.Set, Slot.Set, Slot.Empty, Slot.Empty, Slot.Set, Slot.Set, Slot.Set, Slot.Empty, Slot.Either, // position, size, close, refresh, focus, iconify, maximize, framebuffer, content scale
        Slot.Set, Slot.Set, Slot.Set, Slot.Set, Slot.Set, Slot.Set, Slot.Empty, Slot.Set,                 // button, cursor, enter, scroll, key, char, char with modifiers, drop
    ];

    // The table lies after the window's settings, key states and context: 720 bytes in on 64-bit
    // Linux, and the window goes on past it, so the search stays inside the window.
    private const int SearchedBytes = 1024;
    // How far the library's handlers may lie from its exported functions: its code is a few megabytes.
    private const long CodeReach = 32L << 20;

    private const int Press = 1;
    private const int Release = 0;
    private const int ModShift = 0x1;
    private const int ModAlt = 0x4;

    private static InputQueue? s_queue;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_mouseButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> s_scroll;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_key;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> s_char;

    /// <summary>
    /// Puts the handlers in front of the library's on the open window, writing into
    /// <paramref name="queue"/> from then on; false, with why, where the window's table is not found.
    /// </summary>
    public static bool TryAttach(InputQueue queue, out string why)
    {
        var window = WindowOfTheLayer(out why);
        if (window == 0)
            return false;
        var table = FindTable(window);
        if (table is null)
        {
            why = "the window's handler table was not found";
            return false;
        }
        s_queue = queue;
        s_mouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)table[MouseButtonSlot];
        s_scroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)table[ScrollSlot];
        s_key = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)table[KeySlot];
        s_char = (delegate* unmanaged[Cdecl]<nint, uint, void>)table[CharSlot];
        table[MouseButtonSlot] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        table[ScrollSlot] = (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll;
        table[KeySlot] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
        table[CharSlot] = (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar;
        return true;
    }

    /// <summary>Stops writing into the queue; the window, closed after this, takes the table with it.</summary>
    public static void Detach() => s_queue = null;

    // The windowing layer's own window behind the library's handle, which differs by system.
    private static nint WindowOfTheLayer(out string why)
    {
        why = "";
        var handle = (nint)Raylib.GetWindowHandle();
        if (handle == 0)
        {
            why = "the window has no handle";
            return 0;
        }
        if (OperatingSystem.IsLinux())
            return handle;
        if (OperatingSystem.IsWindows())
        {
            // The layer keeps its window as a property of the system's window.
            var window = GetPropW(handle, "GLFW");
            if (window == 0)
                why = "the system's window carries no layer window";
            return window;
        }
        if (OperatingSystem.IsMacOS())
        {
            // The window's delegate, an object of the layer, holds the layer's window in its instance variable "window".
            var @delegate = objc_msgSend(handle, sel_registerName("delegate"));
            var ivar = @delegate == 0 ? 0 : class_getInstanceVariable(object_getClass(@delegate), "window");
            if (ivar == 0)
            {
                why = "the window's delegate holds no layer window";
                return 0;
            }
            return *(nint*)(@delegate + ivar_getOffset(ivar));
        }
        why = "this system's windows are not known";
        return 0;
    }

    private static nint* FindTable(nint window)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "InitWindow", out var code))
            return null;
        var slots = (nint*)window;
        var count = SearchedBytes / sizeof(nint);
        for (var start = 0; start + Slots <= count; start++)
        {
            if (IsTable(slots + start, code))
                return slots + start;
        }
        return null;
    }

    // Exactly the slots the library fills hold pointers into its code, each a different handler; the others are empty.
    private static bool IsTable(nint* slots, nint code)
    {
        for (var i = 0; i < Slots; i++)
        {
            var p = slots[i];
            if (p == 0)
            {
                if (s_library[i] == Slot.Set)
                    return false;
                continue;
            }
            if (s_library[i] == Slot.Empty || Math.Abs((long)p - (long)code) > CodeReach)
                return false;
            for (var j = 0; j < i; j++)
            {
                if (slots[j] == p)
                    return false;
            }
        }
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        s_mouseButton(window, button, action, mods);
        if (s_queue is not { } queue || button != (int)MouseButton.Left)
            return;
        if (action == Press)
            queue.PointerDown(Raylib.GetMousePosition());
        else if (action == Release)
            queue.PointerUp(Raylib.GetMousePosition());
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        s_scroll(window, x, y);
        s_queue?.Wheel((float)y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        s_key(window, key, scancode, action, mods);
        if (s_queue is not { } queue || action != Press || !DesktopInput.TryMap(key, out var k))
            return;
        var modifiers = ((mods & ModShift) != 0 ? KeyModifiers.Shift : KeyModifiers.None)
            | ((mods & ModAlt) != 0 ? KeyModifiers.Alt : KeyModifiers.None);
        queue.KeyPress(k, modifiers);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        s_char(window, codepoint);
        if (s_queue is { } queue && DesktopInput.IsTypeable((int)codepoint))
            queue.Typed((char)codepoint);
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint GetPropW(nint window, string name);

    private const string ObjectiveC = "/usr/lib/libobjc.A.dylib";

    [LibraryImport(ObjectiveC)]
    private static partial nint objc_msgSend(nint receiver, nint selector);

    [LibraryImport(ObjectiveC, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint sel_registerName(string name);

    [LibraryImport(ObjectiveC)]
    private static partial nint object_getClass(nint obj);

    [LibraryImport(ObjectiveC, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint class_getInstanceVariable(nint cls, string name);

    [LibraryImport(ObjectiveC)]
    private static partial nint ivar_getOffset(nint ivar);
}
