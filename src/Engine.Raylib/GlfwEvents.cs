using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PastryMatch.Desktop;

/// <summary>
/// Every mouse press and release, key press, repeat and release, typed character and wheel turn, in
/// the order the window system sent them. Raylib only keeps the state at the end of a frame, so a
/// click whose press and release both arrive within one frame (a quick tap, a fast mouse, a
/// scripted click) leaves no trace there. Raylib's window layer (GLFW) is linked into the raylib
/// library without exporting its functions; we find its callback setters in the library's symbol
/// table, put our own callbacks in front of raylib's and pass every event on, so raylib's own state
/// (F11, the text queue) stays as it was. Where that cannot be done (a library without a symbol
/// table, another platform) <see cref="TryInstall"/> says no and the host reads raylib's state.
/// </summary>
internal static unsafe class GlfwEvents
{
    public enum Kind : byte { Move, Button, Key, Char, Scroll }

    /// <summary>One event. Action: 0 release, 1 press, 2 repeat (keys only). Mods: GLFW modifier bits.</summary>
    public readonly record struct Event(Kind Kind, Vector2 Position, int Code, int Action, int Mods, float Amount);

    public const int ModShift = 0x1, ModControl = 0x2;

    private static readonly Queue<Event> Pending = new();
    private static Vector2 _cursor;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _prevButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _prevCursor;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _prevKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _prevChar;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _prevScroll;

    public static bool Installed { get; private set; }

    /// <summary>Events received since the last call, oldest first.</summary>
    public static bool TryDequeue(out Event e) => Pending.TryDequeue(out e);

    /// <summary>Drops what has come in (while something else, a replay, takes the input).</summary>
    public static void Discard() => Pending.Clear();

    /// <summary>Hooks the window's callbacks; false (and nothing changed) when the setters cannot be found.</summary>
    public static bool TryInstall(out string why)
    {
        why = "";
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) { why = "only the Linux raylib library carries the symbols"; return false; }
        try
        {
            string? path = LoadedLibraryPath("libraylib.so");
            if (path == null) { why = "the raylib library is not loaded from a file"; return false; }
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback",
                "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetScrollCallback");
            if (symbols.Count < 6) { why = "the raylib library has no symbol table for its window layer"; return false; }
            if (!NativeLibrary.TryLoad(path, out var lib) || !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var exported))
            { why = "GetWindowHandle is not exported"; return false; }
            // Where the library was loaded: the exported function's address less its place in the file.
            nint bias = exported - (nint)symbols["GetWindowHandle"];
            nint At(string name) => bias + (nint)symbols[name];

            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) { why = "no window"; return false; }
            var setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetMouseButtonCallback");
            var setCursor = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetCursorPosCallback");
            var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetKeyCallback");
            var setChar = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetCharCallback");
            var setScroll = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetScrollCallback");

            _prevButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            _prevCursor = (delegate* unmanaged[Cdecl]<nint, double, double, void>)setCursor(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
            _prevKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            _prevChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)setChar(window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);
            _prevScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)setScroll(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
            _cursor = Raylib.GetMousePosition();
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return false;
        }
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string p = line[slash..];
            if (Path.GetFileName(p) == fileName && File.Exists(p)) return p;
        }
        return null;
    }

    // The callbacks run inside raylib's event poll, on the main thread, between two frames.

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint w, int button, int action, int mods)
    {
        Pending.Enqueue(new Event(Kind.Button, _cursor, button, action, mods, 0));
        if (_prevButton != null) _prevButton(w, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCursor(nint w, double x, double y)
    {
        _cursor = new Vector2((float)x, (float)y);
        Pending.Enqueue(new Event(Kind.Move, _cursor, 0, 0, 0, 0));
        if (_prevCursor != null) _prevCursor(w, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint w, int key, int scancode, int action, int mods)
    {
        Pending.Enqueue(new Event(Kind.Key, _cursor, key, action, mods, 0));
        if (_prevKey != null) _prevKey(w, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnChar(nint w, uint codepoint)
    {
        Pending.Enqueue(new Event(Kind.Char, _cursor, (int)codepoint, 1, 0, 0));
        if (_prevChar != null) _prevChar(w, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnScroll(nint w, double x, double y)
    {
        Pending.Enqueue(new Event(Kind.Scroll, _cursor, 0, 0, 0, (float)y));
        if (_prevScroll != null) _prevScroll(w, x, y);
    }
}

/// <summary>Reads the values of named symbols from an ELF64 file's full symbol table (.symtab).</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        using var f = File.OpenRead(path);
        using var r = new BinaryReader(f);
        if (f.Length < 64 || r.ReadUInt32() != 0x464C457F) throw new InvalidDataException($"{path} is not an ELF file");
        if (r.ReadByte() != 2 || r.ReadByte() != 1) throw new InvalidDataException($"{path} is not a little-endian 64-bit ELF file");
        f.Position = 0x28;
        ulong shoff = r.ReadUInt64();
        f.Position = 0x3A;
        int shentsize = r.ReadUInt16(), shnum = r.ReadUInt16();
        if (shoff == 0 || shentsize < 64 || (long)shoff + (long)shentsize * shnum > f.Length) return found;
        var sections = new (uint Type, ulong Offset, ulong Size, uint Link, ulong EntSize)[shnum];
        for (int i = 0; i < shnum; i++)
        {
            f.Position = (long)shoff + (long)i * shentsize;
            r.ReadUInt32();
            uint type = r.ReadUInt32();
            r.ReadUInt64(); r.ReadUInt64();
            ulong off = r.ReadUInt64(), size = r.ReadUInt64();
            uint link = r.ReadUInt32();
            r.ReadUInt32(); r.ReadUInt64();
            ulong ent = r.ReadUInt64();
            sections[i] = (type, off, size, link, ent);
        }
        const uint SymTab = 2;
        foreach (var s in sections)
        {
            if (s.Type != SymTab || s.EntSize < 24 || s.Link >= shnum) continue;
            var strtab = sections[s.Link];
            if (strtab.Offset + strtab.Size > (ulong)f.Length || s.Offset + s.Size > (ulong)f.Length) continue;
            f.Position = (long)strtab.Offset;
            var strings = r.ReadBytes((int)strtab.Size);
            long count = (long)(s.Size / s.EntSize);
            for (long i = 0; i < count && found.Count < wanted.Count; i++)
            {
                f.Position = (long)s.Offset + i * (long)s.EntSize;
                uint nameAt = r.ReadUInt32();
                r.ReadByte(); r.ReadByte(); ushort shndx = r.ReadUInt16();
                ulong value = r.ReadUInt64();
                if (shndx == 0 || value == 0 || nameAt >= strings.Length) continue;
                int end = Array.IndexOf(strings, (byte)0, (int)nameAt);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(strings, (int)nameAt, end - (int)nameAt);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
