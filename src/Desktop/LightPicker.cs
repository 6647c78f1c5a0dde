using System.Numerics;

namespace Hushhouse.Desktop;

/// <summary>
/// The frame's point and spot lights, and the choice of which of them a draw gets. Every light costs the fragment
/// shader its full loop body on every pixel of a draw (the software rasteriser evaluates both sides of a branch),
/// so a draw is sent only the lights whose range reaches its bounds: at most <see cref="LitShader.MaxLights"/>,
/// those nearest the bounds relative to their range first. Allocation-free once the frame capacity is reached.
/// </summary>
internal sealed class LightPicker
{
    private Vector4[] _pos = new Vector4[16];    // xyz position, w range
    private Vector4[] _color = new Vector4[16];  // rgb colour x intensity, w upper spot edge
    private Vector4[] _dir = new Vector4[16];    // xyz spot direction, w lower spot edge

    private readonly int[] _pick = new int[LitShader.MaxLights];
    private readonly float[] _pickScore = new float[LitShader.MaxLights];
    private readonly int[] _sent = new int[LitShader.MaxLights];
    private int _sentCount = -1;

    /// <summary>Shader-ready uniforms of the last <see cref="Pick"/>: the first <see cref="Count"/> entries are valid.</summary>
    public readonly Vector4[] Pos = new Vector4[LitShader.MaxLights], Color = new Vector4[LitShader.MaxLights], Dir = new Vector4[LitShader.MaxLights];

    /// <summary>Lights (by adding order) the next picks must skip: walls between them and the draw. Cleared by the
    /// caller after its pick.</summary>
    public bool[] Excluded { get; private set; } = new bool[16];

    /// <summary>Lights added since <see cref="Clear"/>.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Lights chosen by the last <see cref="Pick"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Whether one of the lights chosen by the last <see cref="Pick"/> is a spot light.</summary>
    public bool AnySpot { get; private set; }

    /// <summary>Starts a frame: forgets the lights and what the shader last received.</summary>
    public void Clear() { FrameCount = 0; _sentCount = -1; }

    /// <summary>Makes room for <paramref name="n"/> lights, so adding them later does not allocate.</summary>
    public void Reserve(int n)
    {
        if (n <= _pos.Length) return;
        int s = Math.Max(n, _pos.Length * 2);
        Array.Resize(ref _pos, s); Array.Resize(ref _color, s); Array.Resize(ref _dir, s);
        var e = Excluded; Array.Resize(ref e, s); Excluded = e;
    }

    /// <summary>Adds a point light (<paramref name="spotAngle"/> null) or a spot light with that full cone angle in
    /// degrees. <paramref name="color"/> is already multiplied by the intensity; <paramref name="range"/> in world units.</summary>
    public void Add(Vector3 position, float range, Vector3 color, Vector3 direction, float? spotAngle)
    {
        Reserve(FrameCount + 1);
        int i = FrameCount++;
        _pos[i] = new Vector4(position, MathF.Max(0.01f, range));
        if (spotAngle is float a)
        {
            float lo = MathF.Cos(Math.Clamp(a, 1f, 179f) * 0.5f * (MathF.PI / 180f));
            _color[i] = new Vector4(color, lo + (1f - lo) * 0.25f);
            _dir[i] = new Vector4(direction, lo);
        }
        else
        {
            // A cone edge below -1 lets every direction through, so the shader needs no point/spot branch.
            _color[i] = new Vector4(color, -2f);
            _dir[i] = new Vector4(0, -1, 0, -3f);
        }
    }

    /// <summary>
    /// Chooses the lights reaching the box <paramref name="min"/>..<paramref name="max"/> and fills
    /// <see cref="Pos"/>, <see cref="Color"/>, <see cref="Dir"/> with them (range sent as 1/range²).
    /// Returns false when the choice equals what was sent last (no upload needed); call <see cref="MarkSent"/> after uploading.
    /// </summary>
    public bool Pick(Vector3 min, Vector3 max)
    {
        int n = 0;
        for (int i = 0; i < FrameCount; i++)
        {
            if (Excluded[i]) continue;
            var p = _pos[i];
            var c = new Vector3(p.X, p.Y, p.Z);
            float d = Vector3.Distance(Vector3.Clamp(c, min, max), c);
            if (d >= p.W) continue;
            float score = d / p.W;
            int slot;
            if (n < _pick.Length) slot = n++;
            else
            {
                slot = 0;
                for (int k = 1; k < n; k++) if (_pickScore[k] > _pickScore[slot]) slot = k;
                if (_pickScore[slot] <= score) continue;
            }
            _pick[slot] = i; _pickScore[slot] = score;
        }
        // Keep frame order, so the same set always gives the same uniforms.
        Array.Sort(_pick, 0, n);
        Count = n;
        bool spot = false;
        for (int k = 0; k < n; k++) spot |= IsSpot(_pick[k]);
        AnySpot = spot;
        bool same = n == _sentCount;
        for (int k = 0; k < n && same; k++) same = _sent[k] == _pick[k];
        if (same) return false;
        for (int k = 0; k < n; k++)
        {
            int i = _pick[k];
            var p = _pos[i];
            Pos[k] = new Vector4(p.X, p.Y, p.Z, 1f / (p.W * p.W));
            Color[k] = _color[i];
            Dir[k] = _dir[i];
        }
        return true;
    }

    private bool IsSpot(int i) => _dir[i].W >= -1f;

    /// <summary>Index (in adding order) of the <paramref name="k"/>-th light of the last pick.</summary>
    public int Picked(int k) => _pick[k];

    /// <summary>Records that the last pick's lights are now the shader's.</summary>
    public void MarkSent()
    {
        for (int k = 0; k < Count; k++) _sent[k] = _pick[k];
        _sentCount = Count;
    }
}
