using System.Numerics;
using System.Text.Json;
using Hushhouse.Engine;

namespace Hushhouse;

/// <summary>
/// Plays a scripted session (--script FILE) through the same input paths a player uses: mouse motion to aim, a
/// click at the crosshair to tap, key presses for the action buttons. A step waits until the previous one is done.
/// Steps (JSON array of objects, "do" says which):
///   {"do":"wait","seconds":1}                       let the game run
///   {"do":"place","position":[x,y,z]}              put the player there (a teleport, as the game's own do)
///   {"do":"aim","object":"Name"}                   turn the view onto an object by mouse motion
///   {"do":"tap"}                                    click at the crosshair (press, then release a frame later)
///   {"do":"tapObject","object":"Name"}             aim, then tap
///   {"do":"key","key":"G"}                          press and release a key
///   {"do":"tapCode"}                                tap this run's door code on the keypad keys "Key0".."Key9"
///   {"do":"screenshot","path":"/tmp/a.png"}        write the next presented frame
///   {"do":"expect","object":"Name","active":false}  check an object is (not) active; a failed check is logged
///   {"do":"expect","held":"Axe"}                    check what the player holds
///   {"do":"expect","aimedAt":"Axe"}                 check what the crosshair's ray hits first
///   {"do":"expect","global":"Field","equals":"OPEN"} check a field of the shared state record (as text)
///   {"do":"quit"}                                   end; the exit code is 1 when a check or step failed
/// </summary>
public sealed class ScriptPlayer : Component
{
    public string ScriptPath = "";

    private readonly List<JsonElement> _steps = new();
    private JsonDocument? _doc;
    private int _index;
    private float _wait;
    private int _phase, _frames, _sub, _failures;

    protected override void OnCreated()
    {
        try
        {
            _doc = JsonDocument.Parse(File.ReadAllText(ScriptPath));
            foreach (var e in _doc.RootElement.EnumerateArray()) _steps.Add(e);
            Log.Info("script", $"{_steps.Count} steps from {ScriptPath}");
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException)
        {
            Log.Error("script", $"{ScriptPath}: {e.Message}");
        }
    }

    protected override void OnFrame()
    {
        if (_index >= _steps.Count) return;
        var step = _steps[_index];
        string what = step.TryGetProperty("do", out var d) ? d.GetString() ?? "" : "";
        bool done;
        try { done = Run(what, step); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Error("script", $"step {_index + 1} ({what}): {e.Message}");
            _failures++;
            done = true;
        }
        if (!done) return;
        Log.Info("script", $"step {_index + 1} done: {what}");
        _index++; _phase = 0; _frames = 0; _wait = 0; _sub = 0;
    }

    private bool Run(string what, JsonElement step)
    {
        switch (what)
        {
            case "wait":
                _wait += Time.UnscaledDelta;
                return _wait >= step.GetProperty("seconds").GetSingle();
            case "place":
            {
                var p = step.GetProperty("position");
                var player = Find("FPSController") ?? throw new InvalidOperationException("no FPSController");
                player.Position = new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
                return true;
            }
            case "aim": return Aim(step.GetProperty("object").GetString()!);
            case "tap": return Tap();
            case "tapObject":
                if (_phase == 0) { if (Aim(step.GetProperty("object").GetString()!)) { _phase = 1; _frames = 0; } return false; }
                return Tap();
            case "tapCode":
            {
                var code = Game.State.VariblesGlobal.CODEnumberGenerate;
                if (_sub >= code.Length) return true;
                if (_phase == 0) { if (Aim("Key" + code[_sub])) { _phase = 1; _frames = 0; } return false; }
                if (Tap()) { _sub++; _phase = 0; _frames = 0; }
                return false;
            }
            case "key":
            {
                var key = Enum.Parse<Key>(step.GetProperty("key").GetString()!, ignoreCase: true);
                Input.SetKey(key, true); // reported as went-down next frame, even if the device says it is up
                return true;
            }
            case "screenshot":
                Host.RequestScreenshot(step.GetProperty("path").GetString()!);
                return true;
            case "expect":
            {
                if (step.TryGetProperty("held", out var held))
                {
                    var now = Game.State.VariblesGlobal.SelectObject;
                    if (now != held.GetString()) throw new InvalidOperationException($"holds '{now}', expected '{held.GetString()}'");
                }
                if (step.TryGetProperty("global", out var g))
                {
                    var field = typeof(Game.State.VariblesGlobal).GetField(g.GetString()!) ?? throw new InvalidOperationException($"no shared field '{g.GetString()}'");
                    var text = Convert.ToString(field.GetValue(null), System.Globalization.CultureInfo.InvariantCulture);
                    var want = step.GetProperty("equals").ToString();
                    if (text != want) throw new InvalidOperationException($"{field.Name} is '{text}', expected '{want}'");
                }
                if (step.TryGetProperty("aimedAt", out var aimed))
                {
                    var cam = Engine.ActiveCamera ?? throw new InvalidOperationException("no camera");
                    string got = Physics.Raycast(cam.Owner.Position, cam.Owner.Forward, 100f, out var hit) ? hit.Object.Path : "(nothing)";
                    if (!got.EndsWith(aimed.GetString()!, StringComparison.Ordinal)) throw new InvalidOperationException($"the crosshair is on '{got}', expected '{aimed.GetString()}'");
                }
                if (step.TryGetProperty("object", out var obj))
                {
                    bool want = !step.TryGetProperty("active", out var a) || a.GetBoolean();
                    bool isActive = Find(obj.GetString()!) != null;
                    if (isActive != want) throw new InvalidOperationException($"'{obj.GetString()}' is {(isActive ? "active" : "not active")}");
                }
                return true;
            }
            case "quit":
                Log.Info("script", _failures == 0 ? "all steps passed" : $"{_failures} step(s) failed");
                Host.Quit(_failures == 0 ? 0 : 1);
                return true;
            default:
                throw new InvalidOperationException($"unknown step '{what}'");
        }
    }

    /// <summary>Closed loop on mouse motion: the look turns by motion x sensitivity, so a few moves settle it.</summary>
    private bool Aim(string name)
    {
        var target = Find(name) ?? Scenes.FindAny(name) ?? throw new InvalidOperationException($"no object '{name}'");
        var cam = Engine.ActiveCamera ?? throw new InvalidOperationException("no camera");
        var to = AimPoint(target) - cam.Owner.Position;
        var f = cam.Owner.Forward;
        float yawErr = MathUtil.Wrap180((MathF.Atan2(to.X, to.Z) - MathF.Atan2(f.X, f.Z)) * MathUtil.Rad2Deg);
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z), fFlat = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        float pitchErr = (MathF.Atan2(to.Y, flat) - MathF.Atan2(f.Y, fFlat)) * MathUtil.Rad2Deg;
        if (MathF.Abs(yawErr) < 0.4f && MathF.Abs(pitchErr) < 0.4f) return true;
        // The look answers a frame or two later: move, then let it settle before measuring again.
        if (_frames++ % 4 != 0) return false;
        if (_frames > 240) throw new InvalidOperationException($"could not aim at '{name}' (off by {yawErr:F1} deg yaw, {pitchErr:F1} deg pitch)");
        float sens = MathF.Max(0.05f, Game.State.VariblesGlobal.Sensitivity);
        Input.AddMouseDelta(new Vector2(yawErr, pitchErr) / sens * 0.8f);
        return false;
    }

    private static Vector3 AimPoint(SceneObject target)
    {
        var col = target.GetComponent<Collider>() ?? target.GetComponentInChildren<Collider>();
        return col != null ? col.Owner.TransformPoint(col.Center) : target.Position;
    }

    private bool Tap()
    {
        var centre = Input.ScreenCentre;
        if (_frames == 0) { Engine.InjectPointer(-1, centre, down: true); _frames++; return false; }
        Engine.InjectPointer(-1, centre, down: false);
        return true;
    }
}
