using System.Runtime.InteropServices;

namespace Hushhouse.Desktop.Tests;

public class MeshDrawTests
{
    /// <summary>The world pass hands its draws to the rasteriser in parts through the GL library's glFlush; a lookup
    /// that stopped finding it would cost a third of the frame and change no picture, so only this notices.</summary>
    [Fact]
    public void The_mid_pass_flush_finds_the_GL_library_where_it_is_installed()
    {
        if (!OperatingSystem.IsLinux()) return;
        bool installed = NativeLibrary.TryLoad("libGL.so.1", out var lib);
        if (installed) NativeLibrary.Free(lib);
        Assert.Equal(installed, MeshDraw.CanFlush);
    }
}
