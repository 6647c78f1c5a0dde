using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hushhouse.Engine;

namespace Hushhouse.Desktop;

/// <summary>
/// Counts mouse-button presses as the window system delivers them. raylib keeps only the button state of each
/// poll, so a press and release inside one poll (a quick click, a touchpad tap) leaves no trace there. GLFW is
/// linked into raylib without exported symbols, so the hook finds the window's callback table (GetWindowHandle
/// returns the GLFW window on Linux) by its shape: seventeen slots in a fixed order whose set entries point into
/// raylib's own code. Our callback counts and then calls raylib's. When the table is not found nothing is
/// patched and quick clicks fall back to raylib's state.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    private const int Slots = 17;        // pos, size, close, refresh, focus, iconify, maximize, fbsize, scale,
    private const int MouseButtonSlot = 9; // mouseButton, cursorPos, cursorEnter, scroll, key, character, charmods, drop
    private static readonly bool[] SetByRaylib =
        { true, true, false, false, true, true, true, false, false, true, true, true, true, true, true, false, true };
    private const int ScanBytes = 4096;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _original;
    private static readonly int[] Presses = new int[8];
    public static bool Installed { get; private set; }

    /// <summary>Presses of button <paramref name="b"/> since the last call.</summary>
    public static int TakePresses(int b)
    {
        if ((uint)b >= Presses.Length) return 0;
        int n = Presses[b]; Presses[b] = 0; return n;
    }

    public static void Install(nint window)
    {
        if (Installed || window == 0 || !OperatingSystem.IsLinux()) return;
        if (!TryCodeRange(out ulong lo, out ulong hi)) { Log.Info("input", "quick clicks: raylib's code range not found, per-poll state only"); return; }
        var p = (ulong*)window;
        int found = -1;
        for (int i = 0; i + Slots <= ScanBytes / 8; i++)
            if (Matches(p + i, lo, hi)) { if (found >= 0) { found = -2; break; } found = i; }
        if (found < 0)
        {
            Log.Info("input", "quick clicks: the window's callback table was not recognised, per-poll state only");
            return;
        }
        ulong* slot = p + found + MouseButtonSlot;
        _original = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)*slot;
        *slot = (ulong)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        Installed = true;
    }

    private static bool Matches(ulong* s, ulong lo, ulong hi)
    {
        for (int k = 0; k < Slots; k++)
        {
            ulong v = s[k];
            bool inCode = v >= lo && v < hi;
            if (k == 8) { if (v != 0 && !inCode) return false; continue; } // content scale: only with high-DPI
            if (SetByRaylib[k] ? !inCode : v != 0) return false;
        }
        // raylib installs a distinct function for every slot it sets.
        for (int a = 0; a < Slots; a++)
            for (int b = a + 1; b < Slots; b++)
                if (s[a] != 0 && s[a] == s[b]) return false;
        return true;
    }

    /// <summary>The executable mappings of libraylib in this process.</summary>
    private static bool TryCodeRange(out ulong lo, out ulong hi)
    {
        lo = ulong.MaxValue; hi = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (!line.Contains("libraylib", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', 3);
                if (parts.Length < 2 || parts[1].Length < 3 || parts[1][2] != 'x') continue;
                var range = parts[0].Split('-');
                ulong a = Convert.ToUInt64(range[0], 16), b = Convert.ToUInt64(range[1], 16);
                lo = Math.Min(lo, a); hi = Math.Max(hi, b);
            }
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        return hi > lo;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action == 1 && (uint)button < (uint)Presses.Length) Presses[button]++;
        _original(window, button, action, mods);
    }
}
