namespace TapDerby.Desktop.Native;

/// <summary>The log's one line on what the native look-ups found once the window is open.</summary>
internal static class NativeReport
{
    /// <summary>The line for the window whose context is current (call after the button hook was tried).</summary>
    public static string Line() => Line(MouseButtonHook.Installed, RaylibGl.HasFlush, RaylibGl.HasClear, GlProbe.CurrentRenderer());

    public static string Line(bool hook, bool flush, bool clear, string renderer)
    {
        string gl = renderer.Length == 0 ? "GL renderer unknown" : $"{(GlProbe.IsSoftware(renderer) ? "software" : "hardware")} GL ({renderer})";
        return $"Native: mouse button hook {(hook ? "on" : "off")}; raylib's GL entry points {RaylibGl.FlushPointer} {Said(flush)}, {RaylibGl.ClearPointer} {Said(clear)}; {gl}.";
    }

    private static string Said(bool found) => found ? "found" : "missing";
}
