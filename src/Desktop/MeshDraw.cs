using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// The world's draws, issued straight through rlgl. raylib's DrawMesh binds the program, the texture and the vertex
/// array before every draw and unbinds all three after it; the software renderer then revalidates its whole pipeline
/// (shaders, constants, samplers) on the next draw, which costs more than the vertices of most of the house's draws.
/// A pass here keeps them bound and sends only what changed. Uniform values live in their program, so the setters
/// assume the program is in use (<see cref="Use"/>).
/// </summary>
internal static unsafe class MeshDraw
{
    private static uint _program = uint.MaxValue, _texture = uint.MaxValue;

    /// <summary>The GL library's glFlush (raylib does not offer it), null where it cannot be found.</summary>
    private static readonly delegate* unmanaged<void> GlFlush = FindGlFlush();

    private static delegate* unmanaged<void> FindGlFlush()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }

    /// <summary>Whether <see cref="Flush"/> reaches the GL library (otherwise it does nothing).</summary>
    public static bool CanFlush => GlFlush != null;

    /// <summary>Hands the draws issued so far to the renderer to start on. Changes no pixel: the software renderer
    /// then shades them on its worker threads while this thread issues the rest of the frame.</summary>
    public static void Flush()
    {
        if (GlFlush != null) GlFlush();
    }

    /// <summary>Forgets what is bound: raylib's own batch binds its program and texture when it draws.</summary>
    public static void Reset() { _program = uint.MaxValue; _texture = uint.MaxValue; }

    public static void Use(uint program)
    {
        if (program == _program) return;
        Rlgl.EnableShader(program);
        _program = program;
    }

    public static void Texture(uint id)
    {
        if (id == _texture) return;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        _texture = id;
    }

    /// <summary>Draws an indexed mesh with the program and texture in use.</summary>
    public static void Draw(in Mesh mesh)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    /// <summary>Leaves the state as raylib's DrawMesh leaves it (nothing bound), for the batch that follows.</summary>
    public static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Reset();
    }

    public static void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static void Set(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    public static void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    public static void Set(int loc, Vector4[] v, int count)
    {
        if (loc < 0 || count <= 0) return;
        fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, count);
    }
}

/// <summary>A program's per-draw uniforms (transforms and the draw colour), sent only when they change.</summary>
internal sealed class DrawProgram
{
    public readonly Shader Shader;
    private readonly int _mvp, _model, _normal, _diffuse;
    private bool _modelIsIdentity;
    private Vector4 _lastDiffuse = new(float.NaN);

    public DrawProgram(Shader shader)
    {
        Shader = shader;
        _mvp = Raylib.GetShaderLocation(shader, "mvp");
        _model = Raylib.GetShaderLocation(shader, "matModel");
        _normal = Raylib.GetShaderLocation(shader, "matNormal");
        _diffuse = Raylib.GetShaderLocation(shader, "colDiffuse");
    }

    public uint Id => Shader.Id;

    /// <summary>Puts the program in use and sends the draw's transform: <paramref name="world"/> and
    /// <paramref name="viewProj"/> are row-vector matrices (System.Numerics), <paramref name="identity"/> says the
    /// world matrix is the identity (baked geometry). Every program computes the same mvp from the same inputs, so
    /// the depth pre-pass and the lit pass land on equal depths.</summary>
    public void Transform(in Matrix4x4 world, bool identity, in Matrix4x4 viewProj)
    {
        MeshDraw.Use(Shader.Id);
        var mvp = identity ? viewProj : world * viewProj;
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(mvp));
        if (_model < 0 && _normal < 0) return;
        if (identity && _modelIsIdentity) return;
        _modelIsIdentity = identity;
        if (_model >= 0) Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(world));
        // The normal matrix is the inverse transpose of the model matrix; in rlgl's column-vector form that is the
        // plain inverse of the row-vector one.
        if (_normal >= 0) Rlgl.SetUniformMatrix(_normal, Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity);
    }

    /// <summary>The draw colour (multiplies texture and vertex colour); the program must be in use.</summary>
    public void Diffuse(Vector4 c)
    {
        if (c == _lastDiffuse || _diffuse < 0) return;
        MeshDraw.Set(_diffuse, c);
        _lastDiffuse = c;
    }
}
