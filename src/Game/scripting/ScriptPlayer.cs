using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Hushhouse.Engine;
using Hushhouse.Engine.Navigation;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.World;

namespace Hushhouse.Game.Scripting;

/// <summary>
/// Plays a scripted session (--script FILE) through the same input paths a player uses: mouse motion to look, the
/// movement keys to walk, a click at the crosshair to tap, a click on a control's rectangle, key presses for the
/// action buttons. A step waits until the previous one is done. Steps ("do" says which; docs/scripted-sessions.md):
///   wait, place, aim, tap, tapObject, tapCode, key, walkTo, click, screenshot, expect, waitUntil, expectSave, shoot, drink, quit.
/// A failed check (expect, expectSave) is logged and the session goes on; any other failed step ends it. The exit
/// code is 1 when anything failed, also when the steps run out without a "quit".
/// </summary>
public sealed class ScriptPlayer : Component
{
    public string ScriptPath = "";
    /// <summary>The script to play; loaded from <see cref="ScriptPath"/> when not given.</summary>
    public ScriptFile? Script;

    /// <summary>Steps or checks that failed so far.</summary>
    public int Failures => _failures;
    /// <summary>The session is over (all steps played, a quit, or a failed step).</summary>
    public bool Finished => _finished;

    private IReadOnlyList<JsonElement> _steps = Array.Empty<JsonElement>();
    private int _index, _phase, _frames, _sub, _failures;
    private float _wait;
    private bool _finished;
    private readonly HashSet<Key> _keysHeld = new();

    /// <summary>A step that cannot go on; checks are counted and the session goes on.</summary>
    private sealed class StepFailed(string message, bool check = false) : Exception(message)
    {
        public bool Check { get; } = check;
    }

    /// <summary>A kept object that plays the script across scene loads.</summary>
    public static ScriptPlayer Attach(Runtime rt, ScriptFile script)
    {
        var o = rt.CreateObject("ScriptPlayer");
        rt.Scenes.KeepAcrossLoads(o);
        return (ScriptPlayer)o.AddComponent(new ScriptPlayer { Script = script, ScriptPath = script.Path });
    }

    protected override void OnCreated()
    {
        try { Script ??= ScriptFile.Load(ScriptPath); }
        catch (ScriptFormatException e)
        {
            Log.Error("script", e.Message);
            _failures++;
            Finish();
            return;
        }
        _steps = Script.Steps;
        Log.Info("script", Script.ToString());
    }

    protected override void OnFrame()
    {
        if (_finished) return;
        if (Trace && (Time.FrameCount % 60 == 0 || SightChanged())) TraceEnemies();
        if (_index >= _steps.Count)
        {
            // A script is a test: one that never says it is done has not shown that it got there.
            Log.Error("script", $"the steps ran out after step {_steps.Count} without a \"quit\"");
            _failures++;
            Finish();
            return;
        }
        var step = _steps[_index];
        string what = step.GetProperty("do").GetString()!;
        bool done;
        try { done = Run(what, step); }
        catch (Exception e) when (e is StepFailed or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException)
        {
            Log.Error("script", $"step {_index + 1} ({what}{Subject(step)}): {e.Message}");
            _failures++;
            if (e is not StepFailed { Check: true })
            {
                Log.Error("script", $"stopped at step {_index + 1} of {_steps.Count}");
                Finish();
                return;
            }
            done = true;
        }
        if (!done) return;
        Log.Info("script", $"step {_index + 1} done: {what}{Subject(step)}");
        _index++; _phase = 0; _frames = 0; _wait = 0; _sub = 0;
        _walk = null;
    }

    protected override void OnDestroyed() => ReleaseKeys();

    private int _seenBefore;

    /// <summary>Whether who sees the player changed since the last frame.</summary>
    private bool SightChanged()
    {
        int now = VariblesGlobal.MaSee * 100 + VariblesGlobal.PaSee * 10 + VariblesGlobal.DogSee;
        bool changed = now != _seenBefore;
        _seenBefore = now;
        return changed;
    }

    /// <summary>HH_SCRIPT_TRACE: where the enemies are and what they do, once a second and whenever who sees the
    /// player changes.</summary>
    private void TraceEnemies()
    {
        var parts = new List<string>();
        if (Find(SceneNamesWorld.Player) is { } p) parts.Add($"player {p.Position:0.0}");
        foreach (var n in new[] { "GrandMA", "GrandPA", "DogGrandPa" })
            if (Find(n) is { } e)
                parts.Add($"{n} {e.Position:0.0} state {(e.GetComponent<Enemies.HumanMa>()?.State ?? e.GetComponent<Enemies.HumanPa>()?.State ?? e.GetComponent<Enemies.DogGrandpa>()?.State ?? -1)}");
        parts.Add($"seen by {VariblesGlobal.MaSee}{VariblesGlobal.PaSee}{VariblesGlobal.DogSee}; heading {Enemies.HumanMa.PositionGo:0.0} {Enemies.DogGrandpa.PositionGo:0.0}");
        Log.Info("script", $"t={Time.GameSeconds:0} " + string.Join("; ", parts));
    }

    private static string Subject(JsonElement step) =>
        step.TryGetProperty("object", out var o) ? " " + o.GetString()
        : step.TryGetProperty("ui", out var u) ? " " + u.GetString()
        : step.TryGetProperty("key", out var k) ? " " + k.GetString()
        : "";

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        ReleaseKeys();
        Log.Info("script", _failures == 0 ? "all steps passed" : $"{_failures} step(s) failed");
        Host.Quit(_failures == 0 ? 0 : 1);
    }

    private bool Run(string what, JsonElement step)
    {
        switch (what)
        {
            case "wait":
                _wait += Time.UnscaledDelta;
                return _wait >= step.GetProperty("seconds").GetSingle();
            case "place":
                Teleport.Controller(PlayerObject(), Vec(step.GetProperty("position")));
                return true;
            case "aim": return Aim(Named(step.GetProperty("object").GetString()!));
            case "tap": return Tap();
            case "tapObject":
                {
                    var target = Named(step.GetProperty("object").GetString()!);
                    if (_phase == 0)
                    {
                        if (!Aim(target)) return false;
                        // A tap that would land on something else fails here, not later as a puzzling state.
                        var cam = Engine.ActiveCamera ?? throw new StepFailed("no camera");
                        if (!Physics.Raycast(cam.Owner.Position, cam.Owner.Forward, 100f, out var hit) || !IsUnder(hit.Object, target))
                            throw new StepFailed($"the crosshair meets {(hit.Collider != null ? $"'{hit.Object.Path}'" : "nothing")} before '{target.Name}'");
                        _phase = 1;
                        _frames = 0;
                        return false;
                    }
                    return Tap();
                }
            case "tapCode":
                {
                    var code = VariblesGlobal.CODEnumberGenerate;
                    if (_sub >= code.Length) return true;
                    if (_phase == 0) { if (Aim(Named("Key" + code[_sub]))) { _phase = 1; _frames = 0; } return false; }
                    if (Tap()) { _sub++; _phase = 0; _frames = 0; }
                    return false;
                }
            case "key":
                {
                    // Held for one frame, as a quick press: the action buttons act on the press.
                    var key = Enum.Parse<Key>(step.GetProperty("key").GetString()!, ignoreCase: true);
                    if (_frames++ == 0) { HoldKey(key, true); return false; }
                    HoldKey(key, false);
                    return true;
                }
            case "walkTo": return Walk(step);
            case "click": return Click(step.GetProperty("ui").GetString()!);
            case "lockPointer":
                {
                    // What a desktop player's click into the view does once a panel that freed the pointer has gone.
                    if (PlayerObject().GetComponent<FirstPersonController>() is { } fpc) fpc.m_MouseLook.m_cursorIsLocked = true;
                    Input.PointerLocked = true;
                    return true;
                }
            case "screenshot":
                Host.RequestScreenshot(step.GetProperty("path").GetString()!);
                if (step.TryGetProperty("mark", out var mark)) MarkOnScreen(Named(mark.GetString()!), step.GetProperty("path").GetString()!);
                return true;
            case "expect":
                {
                    var error = Check(step);
                    if (error != null) throw new StepFailed(error, check: true);
                    return true;
                }
            case "waitUntil":
                {
                    var error = Check(step);
                    if (error == null) return true;
                    if (Trace && Time.FrameCount % 30 == 0) Log.Info("script", $"waiting: {error}");
                    _wait += Time.UnscaledDelta;
                    float timeout = step.TryGetProperty("timeout", out var t) ? t.GetSingle() : 30f;
                    if (_wait > timeout) throw new StepFailed($"after {timeout:0.#} s: {error}");
                    return false;
                }
            case "expectSave": return ExpectSave(step);
            case "shoot": return Shoot(step);
            case "drink": return Drink(step);
            case "quit":
                Finish();
                return true;
            default:
                throw new StepFailed($"unknown step '{what}'");
        }
    }

    // ------------------------------------------------------------ look-ups

    private SceneObject PlayerObject() => Find(SceneNamesWorld.Player) ?? throw new StepFailed($"no '{SceneNamesWorld.Player}' in scene '{Scenes.ActiveSceneName}'");

    /// <summary>An active object by name, or by a path "Parent/Child" where names repeat (the screws of each panel).</summary>
    private SceneObject Named(string name)
    {
        int slash = name.IndexOf('/');
        var o = slash > 0
            ? (Find(name[..slash]) ?? Scenes.FindAny(name[..slash]))?.FindDescendant(name[(slash + 1)..])
            : Find(name) ?? Scenes.FindAny(name);
        if (o == null) throw new StepFailed($"no object '{name}' in scene '{Scenes.ActiveSceneName}'");
        if (!o.ActiveInHierarchy) throw new StepFailed($"'{name}' is not active (hidden, taken, or not there yet)");
        return o;
    }

    /// <summary>An active object by name or "Parent/Child" path; null when there is none.</summary>
    private SceneObject? FindActive(string name)
    {
        int slash = name.IndexOf('/');
        var o = slash > 0 ? (Find(name[..slash]) ?? Scenes.FindAny(name[..slash]))?.FindDescendant(name[(slash + 1)..]) : Find(name);
        return o is { IsDestroyed: false, ActiveInHierarchy: true } ? o : null;
    }

    private static Vector3 Vec(JsonElement p) => new(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());

    /// <summary>The first solid, enabled collider of the object or below it (what the crosshair has to meet).</summary>
    private static Collider? SolidCollider(SceneObject o)
    {
        Collider? found = null;
        o.Walk(x =>
        {
            if (found != null || !x.ActiveInHierarchy) return;
            foreach (var c in x.Components)
                if (c is Collider { IsTrigger: false, Enabled: true } col) { found = col; return; }
        });
        return found;
    }

    private static Vector3 AimPoint(SceneObject target)
    {
        var col = SolidCollider(target) ?? target.GetComponent<Collider>() ?? target.GetComponentInChildren<Collider>();
        return col != null ? col.Owner.TransformPoint(col.Center) : target.Position;
    }

    private static bool IsUnder(SceneObject x, SceneObject root)
    {
        for (var p = x; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    // ------------------------------------------------------------ look and tap

    /// <summary>Closed loop on mouse motion: the look turns by motion x sensitivity, so a few moves settle it.</summary>
    private bool Aim(SceneObject target)
    {
        var cam = Engine.ActiveCamera ?? throw new StepFailed("no camera");
        var to = AimPoint(target) - cam.Owner.Position;
        var (yawErr, pitchErr) = LookError(cam.Owner.Forward, to);
        if (MathF.Abs(yawErr) < 0.4f && MathF.Abs(pitchErr) < 0.4f) return true;
        // The look answers a frame or two later: move, then let it settle before measuring again.
        if (_frames++ % 4 != 0) return false;
        if (_frames > 240) throw new StepFailed($"could not aim at '{target.Name}' (off by {yawErr:F1} deg yaw, {pitchErr:F1} deg pitch)");
        Look(yawErr * 0.8f, pitchErr * 0.8f);
        return false;
    }

    /// <summary>Yaw and pitch, degrees, that turn the view direction <paramref name="f"/> onto <paramref name="to"/>.</summary>
    private static (float Yaw, float Pitch) LookError(Vector3 f, Vector3 to)
    {
        float yaw = MathUtil.Wrap180((MathF.Atan2(to.X, to.Z) - MathF.Atan2(f.X, f.Z)) * MathUtil.Rad2Deg);
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z), fFlat = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        float pitch = (MathF.Atan2(to.Y, flat) - MathF.Atan2(f.Y, fFlat)) * MathUtil.Rad2Deg;
        return (yaw, pitch);
    }

    /// <summary>Mouse motion that turns the view by the given degrees (right and up positive).</summary>
    private void Look(float yawDeg, float pitchDeg)
    {
        float sens = MathF.Max(0.05f, VariblesGlobal.Sensitivity);
        Input.AddMouseDelta(new Vector2(yawDeg, pitchDeg) / sens);
    }

    private bool Tap()
    {
        var centre = Input.ScreenCentre;
        if (_frames == 0) { Engine.InjectPointer(-1, centre, down: true); _frames++; return false; }
        Engine.InjectPointer(-1, centre, down: false);
        return true;
    }

    private void HoldKey(Key k, bool down)
    {
        Input.SetScriptedKey(k, down);
        if (down) _keysHeld.Add(k); else _keysHeld.Remove(k);
    }

    private void ReleaseKeys()
    {
        if (Owner?.Runtime == null) return;
        foreach (var k in _keysHeld) Input.SetScriptedKey(k, false);
        _keysHeld.Clear();
    }

    // ------------------------------------------------------------ the energy drink

    /// <summary>
    /// Drinks an energy drink with its key (E) unless a boost with at least "atLeast" seconds left runs already. The
    /// key does nothing while a boost runs, so a shorter one is first let run out. Without a drink left the step fails,
    /// or with "optional" goes on.
    /// </summary>
    private bool Drink(JsonElement step)
    {
        float atLeast = step.TryGetProperty("atLeast", out var al) ? al.GetSingle() : 0f;
        switch (_phase)
        {
            case 0:
                if (VariblesGlobal.BankaEnergyTime > 0f && VariblesGlobal.BankaEnergyTime >= atLeast) return true;
                if (VariblesGlobal.BankaEnergy <= 0)
                {
                    if (step.TryGetProperty("optional", out var opt) && opt.GetBoolean()) return true;
                    throw new StepFailed($"no energy drink left (the boost has {MathF.Max(0f, VariblesGlobal.BankaEnergyTime):0.#} s to go)");
                }
                if (VariblesGlobal.BankaEnergyTime > 0f) return false;
                HoldKey(Key.E, true);
                _phase = 1;
                return false;
            case 1:
                HoldKey(Key.E, false);
                _phase = 2;
                _frames = 0;
                return false;
            default:
                if (VariblesGlobal.BankaEnergyTime > 0f) return true;
                if (++_frames > 30) throw new StepFailed("the drink key started no boost");
                return false;
        }
    }

    // ------------------------------------------------------------ the stun gun

    private Vector3 _shotTargetLast;

    /// <summary>Whether nothing solid of the house stands between the enemy's eyes and a player's head at
    /// <paramref name="p"/> (the player's position): the enemies' own sight line, without the view angle.</summary>
    private bool ClearLine(Vector3 enemyAt, Vector3 facing, Vector3 p)
    {
        // Beyond 7 m she sees only ahead and to the sides (130 degrees either way, 160 in "Hard").
        var flat = new Vector3(p.X - enemyAt.X, 0, p.Z - enemyAt.Z);
        facing.Y = 0;
        float angleSee = VariblesGlobal.GameMode == 2 ? 160f : 130f;
        if (flat.Length() > 7f && facing.LengthSquared() > 1e-6f && MathUtil.Angle(facing, flat) >= angleSee) return false;
        var eye = enemyAt + new Vector3(0, 1.7f, 0);
        var to = p + new Vector3(0, 0.8f, 0) - eye;
        float d = to.Length();
        if (d < 1e-3f) return true;
        if (!Physics.Raycast(eye, to / d, d, out var hit)) return true;
        // The player and the enemies themselves do not hide a place.
        for (var o = hit.Object; o != null; o = o.Parent)
            if (o.Tag is "Bot" or "Player" or "PlayerHead") return true;
        return false;
    }

    /// <summary>The places a check names under <paramref name="key"/>: a point, a list of points or an object; the
    /// player's place when it names none.</summary>
    private List<Vector3> Places(JsonElement step, string key)
    {
        var list = new List<Vector3>();
        if (!step.TryGetProperty(key, out var of)) { if (Find(SceneNamesWorld.Player) is { } pl) list.Add(pl.Position); }
        else if (of.ValueKind == JsonValueKind.Array && of.GetArrayLength() > 0 && of[0].ValueKind == JsonValueKind.Array)
            foreach (var pt in of.EnumerateArray()) list.Add(Vec(pt));
        else if (of.ValueKind == JsonValueKind.Array) list.Add(Vec(of));
        else if (FindActive(of.GetString()!) is { } o) list.Add(o.Position);
        return list;
    }

    private static readonly Vector3[] Around = { Vector3.Zero, new(1, 0, 0), new(-1, 0, 0), new(0, 0, 1), new(0, 0, -1) };

    /// <summary>Where an enemy is walking to (its navigation goal), if it walks.</summary>
    private static Vector3? Heading(SceneObject o) =>
        o.GetComponent<Enemies.HumanMa>() != null ? Enemies.HumanMa.PositionGo : o.GetComponent<Enemies.HumanPa>() != null ? Enemies.HumanPa.PositionGo : null;

    /// <summary>Seconds of searching an enemy has left where it stands (0 when it is not searching).</summary>
    private static float SearchLeft(SceneObject o) =>
        o.GetComponent<Enemies.HumanMa>() is { State: 1 } ma ? ma.TimerSearch : o.GetComponent<Enemies.HumanPa>() is { State: 1 } pa ? pa.TimerSearch : 0f;

    /// <summary>The state of an enemy's behaviour (2 is knocked out); -1 for anything else.</summary>
    private static int EnemyState(SceneObject o) =>
        o.GetComponent<Enemies.HumanMa>()?.State ?? o.GetComponent<Enemies.HumanPa>()?.State ?? o.GetComponent<Enemies.DogGrandpa>()?.State ?? -1;

    /// <summary>
    /// Waits, the stun gun in hand, until the enemy comes within range in plain view (the ray from the eye meets it
    /// first), turns onto it with a little lead, presses F and waits for the knock-out; a miss shoots again while
    /// charges last. Reads where the enemy is only to decide when to look and fire.
    /// </summary>
    private bool Shoot(JsonElement step)
    {
        var target = Named(step.GetProperty("object").GetString()!);
        float within = step.TryGetProperty("within", out var wi) ? wi.GetSingle() : 7f;
        float timeout = step.TryGetProperty("timeout", out var t) ? t.GetSingle() : 60f;
        if (_phase == 0 && _frames == 0) _sub = VariblesGlobal.Death;
        if (VariblesGlobal.Death != _sub) { ReleaseKeys(); throw new StepFailed($"caught while waiting to shoot '{target.Name}'"); }
        if (VariblesGlobal.SelectObject != "Pistol") throw new StepFailed($"shooting needs the stun gun in the hand (holding '{VariblesGlobal.SelectObject}')");
        _wait += Time.UnscaledDelta;
        if (EnemyState(target) == 2 && _phase < 2) return true;
        var cam = Engine.ActiveCamera ?? throw new StepFailed("no camera");
        var centre = target.Position + new Vector3(0, 1.0f, 0);
        // The charge leaves from the gun's muzzle along the view: aim from there.
        var eye = Find("BulletPos")?.Position ?? cam.Owner.Position;
        var to = centre - eye;
        float dist = to.Length();
        bool inView = dist <= within && Physics.Raycast(eye, to / dist, dist + 0.5f, out var hit) && IsUnder(hit.Object, target);
        // "clearOf": not where she would fall across a way still to be walked (a knocked-out body blocks a corridor).
        if (inView && step.TryGetProperty("clearOf", out _))
            foreach (var p in Places(step, "clearOf"))
                if (Flat(p, target.Position) < 1.3f) { inView = false; break; }
        switch (_phase)
        {
            case 0:
                // Waiting for a clear shot, turned towards where the enemy is (a player listens and watches).
                if (_wait > timeout)
                {
                    // "optional": a shot at her should she follow; when she does not come, the session goes on.
                    if (step.TryGetProperty("optional", out var opt) && opt.GetBoolean()) return true;
                    throw new StepFailed($"after {timeout:0.#} s '{target.Name}' never came within {within:0.#} m in plain view (at {dist:0.0} m)");
                }
                if (_frames++ % 4 == 0) { var (y, pch) = LookError(cam.Owner.Forward, to); Look(y * 0.5f, pch * 0.5f); }
                if (inView) { _phase = 1; _frames = 0; }
                return false;
            case 1:
                {
                    if (!inView) { _phase = 0; _frames = 0; return false; }
                    // Lead by the bullet's flight (26 units/s) at her pace, measured over the last frame.
                    var vel = _frames > 0 ? (target.Position - _shotTargetLast) / MathF.Max(Time.Delta, 1e-3f) : Vector3.Zero;
                    _shotTargetLast = target.Position;
                    vel.Y = 0;
                    var aimAt = centre + vel * (dist / 26f);
                    var (yawErr, pitchErr) = LookError(cam.Owner.Forward, aimAt - eye);
                    // Well inside half her width seen from here: she walks on while the charge flies.
                    float tol = MathF.Max(0.4f, MathF.Atan2(0.08f, dist) * MathUtil.Rad2Deg);
                    if (MathF.Abs(yawErr) < tol && MathF.Abs(pitchErr) < tol * 2f)
                    {
                        Log.Info("script", $"firing at '{target.Name}' at {target.Position:0.00}, {dist:0.0} m from the eye at {eye:0.00} (off by {yawErr:0.0}/{pitchErr:0.0} deg, ammo {VariblesGlobal.Ammo}, camera '{cam.Owner.Path}')");
                        HoldKey(Key.F, true); _phase = 2; _frames = 0; return false;
                    }
                    if (_frames++ % 3 == 0) Look(yawErr * 0.8f, pitchErr * 0.8f);
                    return false;
                }
            case 2:
                HoldKey(Key.F, false);
                _phase = 3;
                _frames = 0;
                return false;
            default:
                if (EnemyState(target) == 2) return true;
                if (Trace && _frames < 20 && Scenes.FindWithTag("bullet") is { } b) Log.Info("script", $"bullet at {b.Position:0.00}; her {target.Position:0.00}");
                if (++_frames < 60) return false;
                if (VariblesGlobal.Ammo <= 0) throw new StepFailed($"the shot missed '{target.Name}' ({dist:0.0} m) and no charge is left");
                _phase = 0;
                _frames = 1;
                return false;
        }
    }

    /// <summary>Logs the screen rectangle the object's meshes cover through the active camera (pixels from the top
    /// left) and writes their triangles on screen beside the screenshot (PATH.tris, a triangle a line: x0 y0 x1 y1 x2
    /// y2), so a screenshot can be measured exactly where the object is drawn.</summary>
    private void MarkOnScreen(SceneObject target, string screenshot)
    {
        var cam = Engine.ActiveCamera ?? throw new StepFailed("no camera");
        var tris = ScreenTriangles(cam, target, Input.ScreenWidth, Input.ScreenHeight);
        float dist = Vector3.Distance(cam.Owner.Position, AimPoint(target));
        if (tris.Count == 0) { Log.Info("script", $"mark {target.Name}: no mesh of it in front of the eye"); return; }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var text = new System.Text.StringBuilder();
        foreach (var t in tris)
        {
            foreach (var v in t) { x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X); y0 = MathF.Min(y0, v.Y); y1 = MathF.Max(y1, v.Y); }
            text.AppendLine(FormattableString.Invariant($"{t[0].X:0.0} {t[0].Y:0.0} {t[1].X:0.0} {t[1].Y:0.0} {t[2].X:0.0} {t[2].Y:0.0}"));
        }
        File.WriteAllText(screenshot + ".tris", text.ToString());
        Log.Info("script", FormattableString.Invariant($"mark {target.Name}: x {x0:0}..{x1:0} y {y0:0}..{y1:0} of {Input.ScreenWidth}x{Input.ScreenHeight}, {dist:0.00} m from the eye"));
    }

    /// <summary>The triangles on screen (pixels, origin top left) of the visible meshes at and below the object, as
    /// the camera projects them (vertical field of view); a triangle reaching behind the near plane is left out.</summary>
    internal static List<Vector2[]> ScreenTriangles(Camera cam, SceneObject target, int width, int height)
    {
        var eye = cam.Owner;
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad), tanX = tanY * width / height;
        var tris = new List<Vector2[]>();
        target.Walk(o =>
        {
            if (!o.ActiveInHierarchy || o.GetComponent<MeshRenderer>() is not { Enabled: true } mr) return;
            var mesh = PrimitiveMesh.Build(mr);
            var screen = new Vector2?[mesh.Positions.Length];
            for (int i = 0; i < screen.Length; i++)
            {
                var d = o.TransformPoint(mesh.Positions[i]) - eye.Position;
                float z = Vector3.Dot(d, eye.Forward);
                if (z > cam.Near)
                    screen[i] = new Vector2((Vector3.Dot(d, eye.Right) / (z * tanX) + 1) * 0.5f * width, (1 - Vector3.Dot(d, eye.Up) / (z * tanY)) * 0.5f * height);
            }
            for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
                if (screen[mesh.Indices[i]] is { } a && screen[mesh.Indices[i + 1]] is { } b && screen[mesh.Indices[i + 2]] is { } c)
                    tris.Add([a, b, c]);
        });
        return tris;
    }

    // ------------------------------------------------------------ clicks on controls

    /// <summary>A mouse click (press, release a frame later) at the centre of the named control's screen rectangle,
    /// which must be on screen and not covered there.</summary>
    private bool Click(string name)
    {
        var o = Find(name) ?? throw new StepFailed(Scenes.FindAny(name) is { } hidden && hidden.GetComponent<UiRect>() != null
            ? $"the control '{name}' is not on screen" : $"no control '{name}' in scene '{Scenes.ActiveSceneName}'");
        var r = o.GetComponent<UiRect>() ?? throw new StepFailed($"'{name}' is not a control (no rectangle)");
        Ui.EnsureLayout();
        var at = r.ScreenRect.Centre;
        if (_frames == 0)
        {
            var hit = Ui.HitTest(at);
            if (hit == null || !(IsUnder(hit, o) || IsUnder(o, hit)))
                throw new StepFailed(hit == null ? $"the control '{name}' does not take the pointer at {at}" : $"the control '{name}' is covered by '{hit.Path}' at {at}");
            Engine.InjectPointer(-1, at, down: true);
            _frames++;
            return false;
        }
        Engine.InjectPointer(-1, at, down: false);
        return true;
    }

    // ------------------------------------------------------------ checks

    /// <summary>Null when every condition of the step holds, else what does not.</summary>
    private string? Check(JsonElement step)
    {
        // "all": several checks that must hold in the same frame (each may use the same members, as two "distance"s).
        if (step.TryGetProperty("all", out var all))
            foreach (var part in all.EnumerateArray())
                if (Check(part) is { } failed) return failed;
        if (step.TryGetProperty("scene", out var sc) && Scenes.ActiveSceneName != sc.GetString())
            return $"the scene is '{Scenes.ActiveSceneName}', expected '{sc.GetString()}'";
        if (step.TryGetProperty("held", out var held))
        {
            var now = VariblesGlobal.SelectObject;
            if (now != held.GetString()) return $"holds '{now}', expected '{held.GetString()}'";
        }
        if (step.TryGetProperty("global", out var g))
        {
            var field = typeof(VariblesGlobal).GetField(g.GetString()!) ?? throw new StepFailed($"no shared field '{g.GetString()}'");
            var text = Convert.ToString(field.GetValue(null), CultureInfo.InvariantCulture);
            var want = step.GetProperty("equals").ToString();
            if (!SameValue(text, want)) return $"{field.Name} is '{text}', expected '{want}'";
        }
        if (step.TryGetProperty("aimedAt", out var aimed))
        {
            var cam = Engine.ActiveCamera ?? throw new StepFailed("no camera");
            string got = Physics.Raycast(cam.Owner.Position, cam.Owner.Forward, 100f, out var hit) ? hit.Object.Path : "(nothing)";
            if (!got.EndsWith(aimed.GetString()!, StringComparison.Ordinal)) return $"the crosshair is on '{got}', expected '{aimed.GetString()}'";
        }
        if (step.TryGetProperty("object", out var obj))
        {
            bool want = !step.TryGetProperty("active", out var a) || a.GetBoolean();
            bool isActive = FindActive(obj.GetString()!) != null;
            if (isActive != want) return $"'{obj.GetString()}' is {(isActive ? "active" : "not active")}";
        }
        if (step.TryGetProperty("playerNear", out var pn))
        {
            var at = Vec(pn);
            float within = step.TryGetProperty("distance", out var pd) ? pd.GetSingle() : 1f;
            var player = Find(SceneNamesWorld.Player);
            if (player == null || Vector3.Distance(player.Position, at) > within)
                return $"the player is at {player?.Position}, not within {within:0.##} of {at}";
        }
        if (step.TryGetProperty("farFrom", out var far))
        {
            float want = step.TryGetProperty("distance", out var dd) ? dd.GetSingle() : 8f;
            bool stunnedIsFar = step.TryGetProperty("orStunned", out var os) && os.GetBoolean();
            float searching = step.TryGetProperty("searching", out var se) ? se.GetSingle() : 0f;
            // "sight": true, or the distance within which a clear view counts (a player seen from further off outruns her).
            float sight = !step.TryGetProperty("sight", out var sg) ? 0f : sg.ValueKind == JsonValueKind.Number ? sg.GetSingle() : sg.GetBoolean() ? float.MaxValue : 0f;
            // From the player, or from places the script is about to go ("of": a point, a list of points or an object;
            // "along": a way).
            var from = step.TryGetProperty("along", out _) ? Places(step) : Places(step, "of");
            // "sightOf": the places whose view counts, when only part of the way lies open (the rest is weighed by distance).
            var seen = step.TryGetProperty("sightOf", out _) ? Places(step, "sightOf") : from;
            var names = far.ValueKind == JsonValueKind.Array ? far.EnumerateArray().Select(n => n.GetString()!).ToArray() : new[] { far.GetString()! };
            foreach (var name in names)
            {
                var other = Find(name);
                if (other == null) continue;
                // A knocked-out enemy is as good as gone, when the step says so.
                if (stunnedIsFar && EnemyState(other) == 2) continue;
                // "searching": only while she has just begun to search somewhere (she stays there that long).
                if (searching > 0 && SearchLeft(other) < searching)
                    return $"'{name}' is not searching with {searching:0.#} s to go (state {EnemyState(other)})";
                foreach (var p in from)
                {
                    // Another storey counts as far: floors stand between.
                    if (MathF.Abs(other.Position.Y - p.Y) >= 2f) continue;
                    float d = Vector3.Distance(other.Position, p);
                    string where = step.TryGetProperty("of", out _) || step.TryGetProperty("along", out _) ? p.ToString() : "the player";
                    if (d <= want) return $"'{name}' is {d:0.0} m from {where}, not beyond {want:0.#}";
                    if (sight > 0 && Heading(other) is { } goal && MathF.Abs(goal.Y - p.Y) < 2f && Vector3.Distance(goal, p) <= want)
                        return $"'{name}' is walking to {goal}, {Vector3.Distance(goal, p):0.0} m from {where}";
                }
                foreach (var p in seen)
                {
                    if (MathF.Abs(other.Position.Y - p.Y) >= 2f) continue;
                    float d = Vector3.Distance(other.Position, p);
                    string where = p.ToString();
                    // "sight": beyond the distance is not enough while the house leaves a clear line from her eyes
                    // to a player standing there.
                    if (d <= sight && ClearLine(other.Position, other.Forward, p)) return $"'{name}' ({d:0.0} m) has a clear view of {where}";
                    // She still walks the last steps to where she was going, and stops only roughly there: from a
                    // metre around it too.
                    if (sight > 0 && Heading(other) is { } to && Vector3.Distance(to, p) <= sight)
                        foreach (var off in Around)
                            if (ClearLine(to + off, to - other.Position, p))
                                return $"'{name}' will have a clear view of {where} from {to + off}";
                }
            }
        }
        if (step.TryGetProperty("near", out var nr))
        {
            // The object within that of a point or another object (an enemy come down, back at its post).
            var other = Find(nr.GetString()!);
            float within = step.TryGetProperty("distance", out var nd) ? nd.GetSingle() : 2f;
            Vector3? at = step.TryGetProperty("of", out var nof)
                ? nof.ValueKind == JsonValueKind.Array ? Vec(nof) : FindActive(nof.GetString()!)?.Position
                : Find(SceneNamesWorld.Player)?.Position;
            if (other == null || at is not { } q || Vector3.Distance(other.Position, q) > within)
                return $"'{nr.GetString()}' is {(other != null && at is { } q2 ? $"{Vector3.Distance(other.Position, q2):0.0} m" : "not there")} from {at}, not within {within:0.#}";
        }
        if (step.TryGetProperty("boost", out var bo))
        {
            // A drink can be taken now, or the boost running lasts that long: a "drink" step right after does not wait.
            float left = VariblesGlobal.BankaEnergyTime;
            if (left > 0f && left < bo.GetSingle()) return $"the boost has {left:0.#} s left, under {bo.GetSingle():0.#} (no drink until it ends)";
        }
        if (step.TryGetProperty("watching", out var wa))
        {
            // The grandfather settled at his post before his monitors: only then does a camera zone call him.
            var pa = Find(wa.GetString()!)?.GetComponent<Enemies.HumanPa>();
            if (pa == null) return $"no grandfather '{wa.GetString()}'";
            if (pa.State != 0 || !Enemies.HumanPa.CameraPosition)
                return $"'{wa.GetString()}' is not at his post watching the cameras (state {pa.State}, {Vector3.Distance(pa.Owner.Position, pa.DefaultPosition):0.0} m from it)";
        }
        if (step.TryGetProperty("unseenBy", out var ubs))
            foreach (var ub in ubs.ValueKind == JsonValueKind.Array ? ubs.EnumerateArray().ToArray() : new[] { ubs })
            {
                var enemy = Find(ub.GetString()!);
                bool allRound = step.TryGetProperty("allRound", out var ar) && ar.GetBoolean();
                // "ahead": also along its way and from where it is walking to (what it will see there); a number asks
                // that it still has at least that far to go, so the walk and the search there leave time.
                bool ahead = step.TryGetProperty("ahead", out var ah) && ah.ValueKind is JsonValueKind.True or JsonValueKind.Number;
                float toGo = ah.ValueKind == JsonValueKind.Number ? ah.GetSingle() : 0f;
                foreach (var p in Places(step))
                {
                    if (enemy == null) break;
                    if (EnemySees(enemy, enemy.Position, p, allRound))
                        return $"'{ub.GetString()}' at {enemy.Position:0.0} has {p:0.0} in sight";
                    if (ahead && TargetOf(enemy) is { } goal)
                    {
                        if (Flat(goal, enemy.Position) < toGo)
                            return $"'{ub.GetString()}' is {Flat(goal, enemy.Position):0.0} from where it heads, not {toGo:0.#}";
                        // On its way it looks where it walks (it may not have turned yet): every 2 units of the way.
                        var way = goal - enemy.Position;
                        int legs = Math.Max(1, (int)(way.Length() / 2f));
                        for (int i = 0; i < legs; i++)
                        {
                            var on = enemy.Position + way * (i / (float)legs);
                            if (EnemySees(enemy, on, p, allRound, way))
                                return $"'{ub.GetString()}' walks towards {goal:0.0} and will have {p:0.0} in sight at {on:0.0}";
                        }
                        // Arrived, it searches there facing the way it came.
                        if (EnemySees(enemy, goal, p, allRound, way))
                            return $"'{ub.GetString()}' heads for {goal:0.0}, from where {p:0.0} is in sight";
                    }
                }
            }
        return null;
    }

    /// <summary>
    /// Whether an enemy's sight ray would reach a head at <paramref name="at"/> (a player position) now: within 50,
    /// inside its view angle or near distance (any bearing with <paramref name="allRound"/>, as if it turned), and
    /// nothing solid in between but the player. What a player judges by looking at the enemy.
    /// </summary>
    private bool EnemySees(SceneObject enemy, Vector3 from, Vector3 at, bool allRound, Vector3? facing = null)
    {
        float angle, near;
        if (enemy.GetComponent<Enemies.HumanMa>() is { } ma) { angle = ma.AngleSee; near = Enemies.CaptorRoutines.NearSight; }
        else if (enemy.GetComponent<Enemies.HumanPa>() is { } pa) { angle = pa.AngleSee; near = Enemies.CaptorRoutines.NearSight; }
        else if (enemy.GetComponent<Enemies.DogGrandpa>() is { } dog) { angle = dog.AngleSee; near = Enemies.DogGrandpa.NearSight; }
        else throw new StepFailed($"'{enemy.Name}' is not an enemy");
        var me = from;
        float distance = Vector3.Distance(at, me);
        if (distance > Enemies.CaptorRoutines.SightRange) return false;
        if (!allRound && distance > near && MathUtil.Angle(facing ?? enemy.Forward, new Vector3(at.X, me.Y, at.Z) - me) >= angle) return false;
        // A place it is only going to stand at is judged with the eye a little higher: the ground rises and falls.
        float lift = from == enemy.Position ? 0f : PredictedEyeLift;
        var eye = me + new Vector3(0f, Enemies.CaptorRoutines.EyeHeight + lift, 0f);
        var ray = at + new Vector3(0f, Enemies.CaptorRoutines.AimHeight, 0f) - eye;
        if (ray.LengthSquared() < 1e-6f) return true;
        if (!Physics.Raycast(eye, ray, ray.Length(), out var hit)) return true;
        var player = Find(SceneNamesWorld.Player);
        return player != null && IsUnder(hit.Object, player) || IsUnder(hit.Object, enemy);
    }

    /// <summary>How much higher the eye is taken at a place an enemy is only going to stand at.</summary>
    private const float PredictedEyeLift = 0.5f;
    /// <summary>Spacing of the places checked along a way.</summary>
    private const float AlongStep = 1.5f;

    /// <summary>The places a check is about: the player (or "of", a point or an object), and with "along" the
    /// player and every <see cref="AlongStep"/> of the way through the listed points.</summary>
    private List<Vector3> Places(JsonElement step)
    {
        var list = new List<Vector3>();
        var player = Find(SceneNamesWorld.Player)?.Position;
        if (step.TryGetProperty("along", out var al))
        {
            if (player is { } me) list.Add(me);
            Vector3? prev = null;
            foreach (var q in al.EnumerateArray())
            {
                var v = Vec(q);
                if (prev is { } a)
                {
                    int n = Math.Max(1, (int)(Vector3.Distance(a, v) / AlongStep));
                    for (int i = 1; i <= n; i++) list.Add(Vector3.Lerp(a, v, i / (float)n));
                }
                else list.Add(v);
                prev = v;
            }
        }
        else if (step.TryGetProperty("of", out var of))
        {
            if ((of.ValueKind == JsonValueKind.Array ? Vec(of) : FindActive(of.GetString()!)?.Position) is { } o) list.Add(o);
        }
        else if (player is { } me) list.Add(me);
        return list;
    }

    /// <summary>The point an enemy is walking to (its target of the moment), on its feet level.</summary>
    private static Vector3? TargetOf(SceneObject enemy)
    {
        Vector3? goal = enemy.GetComponent<Enemies.HumanMa>() != null ? Enemies.HumanMa.PositionGo
            : enemy.GetComponent<Enemies.HumanPa>() != null ? Enemies.HumanPa.PositionGo
            : enemy.GetComponent<Enemies.DogGrandpa>() != null ? Enemies.DogGrandpa.PositionGo : null;
        return goal is { } g ? new Vector3(g.X, enemy.Position.Y, g.Z) : null;
    }

    private static bool SameValue(string? got, string want) =>
        got == want || double.TryParse(got, NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
        && double.TryParse(want, NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && a == b
        || string.Equals(got, want, StringComparison.OrdinalIgnoreCase) && (want is "true" or "false" or "True" or "False");

    /// <summary>A value of the save file as it is on disk now.</summary>
    private bool ExpectSave(JsonElement step)
    {
        string key = step.GetProperty("key").GetString()!, want = step.GetProperty("equals").ToString();
        var store = Saves;
        if (!store.Exists(SaveLoadG.StoreName)) throw new StepFailed($"no save file '{SaveLoadG.StoreName}' in {store.Folder}", check: true);
        var reader = store.OpenReader(SaveLoadG.StoreName);
        if (!reader.Has(key)) throw new StepFailed($"the save file holds no '{key}'", check: true);
        var got = reader.ReadText(key);
        if (!SameValue(got, want)) throw new StepFailed($"the save file holds {key} = {got}, expected {want}", check: true);
        return true;
    }

    // ------------------------------------------------------------ walking

    /// <summary>Distance kept inside a tap range, so the press and the release (a frame apart) are both in it.</summary>
    private const float RangeMargin = 0.25f;
    /// <summary>Seconds without getting closer to the next corner before a walk counts as stuck.</summary>
    private const float StuckSeconds = 2.5f;
    /// <summary>Seconds without progress before a step sideways, and how many such steps a leg may take.</summary>
    private const float SidestepAfter = 0.5f;
    private const int MaxSidesteps = 6;
    /// <summary>How often a walk plans again from where it stands (stuck, or short at the path's end).</summary>
    private const int MaxReplans = 3;
    /// <summary>Longest wait for an enemy standing in the way to move on.</summary>
    private const float BotWaitSeconds = 30f;
    /// <summary>Frames between two look corrections while walking: a correction must show before the next one.</summary>
    private const int LookEvery = 3;

    private sealed class WalkState
    {
        public string Label = "";
        public SceneObject? Target;
        public Vector3 RangePoint, AimAt;
        /// <summary>Distance to end within (a preference, <see cref="Near"/>, may make it shorter than the tap
        /// range) and the tap range less the margin.</summary>
        public float Range, Limit;
        public float? Near;
        public bool MustSee, Straight, Direct;
        public readonly List<Vector3> Corners = new();
        public int Next;
        public float Best = float.MaxValue, SinceProgress, Elapsed, Timeout, BotWait;
        public readonly List<(DoorBase Door, BoxCollider Leaf)> Doors = new();
        public DoorBase? Opening;
        public int DoorPhase, DoorFrames, DoorTries, Settle;
        public int LookFrame, Sidesteps, Replans, Deaths;
        public float SideTime;
        public Key SideKey;
    }

    /// <summary>What the player's capsule touched lately besides the floor, for the message of a stuck walk.</summary>
    private sealed class ControllerHits : Component
    {
        private readonly string[] _recent = new string[6];
        private int _next;
        protected override void OnControllerHit(ControllerHit h)
        {
            if (h.Flags == CollisionFlags.Below && h.Normal.Y > 0.9f) return;
            var text = $"{h.Object.Path}@{h.Object.Position:0.00} n={h.Normal:0.00}";
            if (Array.IndexOf(_recent, text) >= 0) return;
            _recent[_next] = text;
            _next = (_next + 1) % _recent.Length;
        }
        public string Text => string.Join(" | ", _recent.Where(x => x != null));
    }

    private WalkState? _walk;
    private readonly List<Vector3> _path = new();
    private sbyte[] _avoidCache = Array.Empty<sbyte>();
    private static readonly bool Trace = Environment.GetEnvironmentVariable("HH_SCRIPT_TRACE") != null;
    private static readonly HashSet<string> AvoidedBy = new();

    /// <summary>
    /// Walks to within tapping range of the named object (or to a position) along a path of the walkable grid, with the
    /// player's own inputs: mouse motion turns towards the way ahead and W walks. The walk ends where the ray from
    /// the eye meets the object first, so a tap from there reaches it. The path goes round door leaves standing open
    /// and items left lying; shut doors on the way are opened by a tap (locked ones only with their key in the hand);
    /// an enemy in the way is waited for.
    /// </summary>
    private bool Walk(JsonElement step)
    {
        var w = _walk ??= PlanWalk(step);
        float dt = Time.UnscaledDelta;
        if (Find(SceneNamesWorld.Player) == null) { ReleaseKeys(); return true; } // the walk led into an escape: the next scene has no player
        var player = PlayerObject();
        if (VariblesGlobal.Death != w.Deaths)
        {
            HoldKey(Key.W, false);
            throw new StepFailed($"caught on the way to {w.Label} (captures: {VariblesGlobal.Death}); the player is at {player.Position}");
        }

        if (w.Opening != null)
        {
            if (OpenDoor(w)) Replan(w, player);
            return false;
        }

        if (Arrived(w, player))
        {
            // The key's release shows a frame later, and a long frame carries the player on: done only once the
            // player stands still and is still there.
            HoldKey(Key.W, false);
            if (++w.Settle >= 3) return true;
            return false;
        }
        w.Settle = 0;

        var feet = Feet(player);
        // Corners reached (flat distance): the last one only when the goal is not met yet.
        while (w.Next < w.Corners.Count && Flat(feet, w.Corners[w.Next]) < (w.Next == w.Corners.Count - 1 ? 0.12f : 0.25f)
               && MathF.Abs(feet.Y - w.Corners[w.Next].Y) < 1f)
        {
            if (Trace) Log.Info("script", $"corner {w.Next} {w.Corners[w.Next]} reached at {feet}");
            w.Next++;
            w.Sidesteps = 0;
            w.Direct = false;
            w.Best = float.MaxValue;
            w.SinceProgress = 0;
        }
        if (w.Next >= w.Corners.Count)
        {
            HoldKey(Key.W, false);
            float d = w.Straight ? Flat(player.Position, w.RangePoint) : Vector3.Distance(player.Position, w.RangePoint);
            // The path ends a few centimetres off its last corner: within the tap range is good enough.
            if (d <= w.Limit && (!w.MustSee || Sees(w, EyeOf(player).Position))) return true;
            if (!w.Straight && w.Replans < MaxReplans)
            {
                // Off by a little (a stair's slope, a nudged corner): plan again from here.
                w.Replans++;
                Replan(w, player);
                return false;
            }
            if (d > w.Limit) throw new StepFailed($"walked the path to {w.Label} but ended {d:0.00} m from it (range {w.Limit + RangeMargin:0.##}), at {player.Position}");
            throw new StepFailed($"reached {w.Label} ({d:0.00} m), but the ray from the eye meets {FirstHitToward(w)} first");
        }

        if (DoorAhead(w, feet) is { } door)
        {
            HoldKey(Key.W, false);
            if (door.Door is Door { Lock: true } locked && locked.LockNameKey != VariblesGlobal.SelectObject)
                throw new StepFailed($"the way to {w.Label} passes '{door.Door.Owner.Name}', locked: it opens with '{locked.LockNameKey}' in the hand (holding '{VariblesGlobal.SelectObject}')");
            if (door.Door is DoorCode && VariblesGlobal.CODEnumberGenerateOpen != "OPEN")
                throw new StepFailed($"the way to {w.Label} passes the code door '{door.Door.Owner.Name}', still shut: key its code first");
            Log.Info("script", $"opening '{door.Door.Owner.Name}' on the way to {w.Label}");
            w.Opening = door.Door;
            w.DoorTries = 0;
            w.DoorPhase = 0;
            w.DoorFrames = 0;
            _frames = 0;
            return false;
        }

        if (w.SideTime > 0)
        {
            // Stepping sideways off a jamb the capsule leans on.
            w.SideTime -= dt;
            if (w.SideTime <= 0) HoldKey(w.SideKey, false);
            return false;
        }

        var corner = w.Corners[w.Next];
        var eye = EyeOf(player);
        var toCorner = new Vector3(corner.X - feet.X, 0, corner.Z - feet.Z);
        // Head for a point a little ahead on the path line, not straight for the corner: drifted off the line,
        // the straight way to a corner behind a door jamb runs into the jamb.
        var carrot = w.Direct ? corner : Carrot(w, feet, 0.3f);
        var (yawErr, _) = LookError(eye.Forward, new Vector3(carrot.X - feet.X, 0, carrot.Z - feet.Z));
        // Keep the view level while walking, so what lies ahead is in sight.
        float pitchErr = -MathF.Asin(Math.Clamp(eye.Forward.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        if (w.LookFrame++ % LookEvery == 0 && (MathF.Abs(yawErr) > 0.5f || MathF.Abs(pitchErr) > 1f)) Look(yawErr, pitchErr * 0.5f);
        HoldKey(Key.W, MathF.Abs(yawErr) < 45f);

        float dist = toCorner.Length();
        if (dist < w.Best - 0.03f) { w.Best = dist; w.SinceProgress = 0; w.BotWait = 0; }
        else w.SinceProgress += dt;
        w.Elapsed += dt;
        if (w.SinceProgress > SidestepAfter && w.Sidesteps < MaxSidesteps && !Ahead(player, feet, toCorner).Bot)
        {
            // The grid keeps 0.3 from walls, the capsule is wider: when it leans on a jamb, step away from the
            // nearer side, then head straight for the corner.
            HoldKey(Key.W, false);
            var right = Vector3.Normalize(new Vector3(player.Right.X, 0, player.Right.Z));
            var chest = feet + new Vector3(0, 0.9f, 0);
            float r = Physics.Raycast(chest, right, 1f, out var hr) && !IsUnder(hr.Object, player) ? hr.Distance : 1f;
            float l = Physics.Raycast(chest, -right, 1f, out var hl) && !IsUnder(hl.Object, player) ? hl.Distance : 1f;
            w.SideKey = r >= l ? Key.D : Key.A;
            HoldKey(w.SideKey, true);
            w.SideTime = 0.1f;
            w.Sidesteps++;
            w.Direct = true;
            w.SinceProgress = 0;
            w.Best = float.MaxValue;
            return false;
        }
        if (w.SinceProgress > StuckSeconds)
        {
            var ahead = Ahead(player, feet, toCorner);
            if (ahead.Bot && w.BotWait < BotWaitSeconds)
            {
                // An enemy stands in the way: keep leaning on, she walks on sooner or later.
                w.BotWait += dt;
                return false;
            }
            HoldKey(Key.W, false);
            if (!w.Straight && w.Replans < MaxReplans)
            {
                // The way planned from where the walk began may not suit where it got stuck: plan again from here.
                w.Replans++;
                Log.Info("script", $"stuck at {player.Position} on the way to {w.Label}: planning again");
                Replan(w, player);
                return false;
            }
            var touched = player.GetComponent<ControllerHits>()?.Text;
            throw new StepFailed($"stuck on the way to {w.Label} at {player.Position} (feet {feet}), heading for corner {w.Next} of {w.Corners.Count - 1} at {corner}{ahead.Text}{(string.IsNullOrEmpty(touched) ? "" : "; touched: " + touched)}");
        }
        if (w.Elapsed > w.Timeout)
        {
            HoldKey(Key.W, false);
            throw new StepFailed($"the walk to {w.Label} took over {w.Timeout:0} s; at {player.Position}");
        }
        return false;
    }

    /// <summary>The point <paramref name="ahead"/> metres along the path past the point of the current leg nearest
    /// to the feet (flat).</summary>
    private static Vector3 Carrot(WalkState w, Vector3 feet, float ahead)
    {
        var a = w.Corners[Math.Max(0, w.Next - 1)];
        var b = w.Corners[w.Next];
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = ab.Length();
        if (len < 1e-4f) return b;
        float t = Math.Clamp(Vector2.Dot(new Vector2(feet.X - a.X, feet.Z - a.Z), ab) / (len * len), 0f, 1f);
        float along = t * len + ahead;
        int i = w.Next;
        while (along > len && i < w.Corners.Count - 1)
        {
            along -= len;
            a = w.Corners[i];
            b = w.Corners[++i];
            len = MathF.Max(Flat(a, b), 1e-4f);
        }
        return along >= len ? b : Vector3.Lerp(a, b, along / len);
    }

    private WalkState PlanWalk(JsonElement step)
    {
        var w = new WalkState { Deaths = VariblesGlobal.Death };
        var player = PlayerObject();
        float? range = step.TryGetProperty("range", out var rg) ? rg.GetSingle() : null;
        if (step.TryGetProperty("object", out var on))
        {
            string name = on.GetString()!;
            var target = Named(name);
            w.Target = target;
            w.Label = $"'{name}'";
            var tap = target.GetComponent<TapTarget>() ?? target.GetComponentInChildren<TapTarget>() ?? target.GetComponentInParent<TapTarget>();
            if (tap != null)
            {
                w.RangePoint = tap.Owner.Position;
                w.Range = MathF.Min(range ?? float.MaxValue, tap.TapRange) - RangeMargin;
                w.MustSee = SolidCollider(target) != null;
            }
            else
            {
                w.RangePoint = target.Position;
                w.Range = range ?? 1.5f;
            }
            w.AimAt = AimPoint(target);
        }
        else
        {
            w.RangePoint = Vec(step.GetProperty("position"));
            w.Label = $"{w.RangePoint}";
            w.Range = range ?? 0.3f;
        }
        // A point to walk to is met on arrival at the grid cell nearest to it (cells lie 0.25 apart).
        w.Limit = w.Target != null ? w.Range : w.Range + 0.15f;
        if (w.Range <= 0) throw new StepFailed($"range {w.Range + RangeMargin:0.##} is too small to walk to");
        if (step.TryGetProperty("near", out var near) && near.GetSingle() < w.Range) w.Near = near.GetSingle();
        w.Straight = step.TryGetProperty("straight", out var st) && st.GetBoolean();

        if (player.GetComponent<ControllerHits>() == null) player.AddComponent(new ControllerHits());
        FindDoors(w);
        Replan(w, player);
        float length = 0;
        for (int i = 1; i < w.Corners.Count; i++) length += Vector3.Distance(w.Corners[i - 1], w.Corners[i]);
        w.Timeout = 15f + length;
        Log.Info("script", string.Create(CultureInfo.InvariantCulture,
            $"walking to {w.Label}: {length:0.0} m by {string.Join(" ", w.Corners.Skip(1).Select(c => $"({c.X:0.0},{c.Y:0.0},{c.Z:0.0})"))}"));
        return w;
    }

    /// <summary>The path from where the player stands now (at the start, and after a door on the way opened: its
    /// leaf stands somewhere new).</summary>
    private void Replan(WalkState w, SceneObject player)
    {
        var feet = Feet(player);
        w.Corners.Clear();
        w.Next = 1;
        w.Best = float.MaxValue;
        w.SinceProgress = 0;
        w.Direct = false;
        if (w.Straight)
        {
            // Places the grid does not cover (a duct, a drop): straight towards the point.
            w.Corners.Add(feet);
            w.Corners.Add(new Vector3(w.RangePoint.X, feet.Y, w.RangePoint.Z));
            return;
        }
        if (w.Near is float near)
        {
            // Closer than the tap range when the place allows (an item let go there falls in front of the player,
            // not in the doorway behind); else anywhere in range.
            float full = w.Range;
            w.Range = near;
            try { PlanPath(w, player, feet); return; }
            catch (StepFailed) { w.Range = full; }
            w.Corners.Clear();
        }
        PlanPath(w, player, feet);
    }

    /// <summary>The nearest walkable place (by path) within range from which the eye sees the target.</summary>
    private void PlanPath(WalkState w, SceneObject player, Vector3 feet)
    {
        var ps = Physics as PhysicsSystem;
        var grid = ps?.NavGrid ?? throw new StepFailed($"scene '{Scenes.ActiveSceneName}' has no walkable grid");
        if (_avoidCache.Length != grid.CellCount) _avoidCache = new sbyte[grid.CellCount];
        else Array.Clear(_avoidCache);
        bool Avoid(int cell)
        {
            if (_avoidCache[cell] == 0)
            {
                var c = grid.CellCentre(cell);
                // Where the player stands already (the item just let go hangs in front) the way out stays open.
                bool atStart = Flat(c, feet) < 0.8f && MathF.Abs(c.Y - feet.Y) < 1f;
                _avoidCache[cell] = (sbyte)(!atStart && InTheWay(ps!, player, w.Target, c) ? 2 : 1);
            }
            return _avoidCache[cell] == 2;
        }

        var lift = player.Position - feet;
        var eyeOverFeet = EyeOf(player).Position - feet;
        var candidates = new List<(float D, Vector3 C)>();
        int near = 0;
        for (int i = 0; i < grid.CellCount; i++)
        {
            var c = grid.CellCentre(i);
            // Within range with the slack the arrival at a corner allows (0.12).
            if (Vector3.Distance(c + lift, w.RangePoint) > w.Range - (w.Target != null ? 0.15f : 0f)) continue;
            near++;
            if (w.MustSee && !SeesClearly(w, c + eyeOverFeet)) continue;
            if (Avoid(i)) continue;
            candidates.Add((Vector3.Distance(c, feet), c));
        }
        if (candidates.Count == 0)
            throw new StepFailed(near == 0
                ? $"no walkable floor lies within {w.Range + RangeMargin:0.##} m of {w.Label} (at {w.RangePoint})"
                : $"{near} walkable places lie within range of {w.Label}, but from none of them does the eye see it{BlockedView(w, grid, lift, eyeOverFeet, feet)}");
        candidates.Sort((a, b) => a.D.CompareTo(b.D));
        float best = float.MaxValue;
        int tries = 0;
        for (int k = 0; k < candidates.Count && tries < 24; k += Math.Max(1, candidates.Count / 24), tries++)
        {
            var c = candidates[k].C;
            if (!grid.FindPath(feet, c, _path, Avoid) || Vector3.Distance(_path[^1], c) > 0.3f) continue;
            float length = 0;
            for (int i = 1; i < _path.Count; i++) length += Vector3.Distance(_path[i - 1], _path[i]);
            if (length >= best) continue;
            best = length;
            w.Corners.Clear();
            w.Corners.AddRange(_path);
        }
        if (Trace && w.Corners.Count == 0 && grid.FindPath(feet, candidates[0].C, _path))
        {
            for (int i = 0; i < _path.Count - 1; i++)
                for (float f = 0; f < 1; f += 0.1f)
                {
                    var p = Vector3.Lerp(_path[i], _path[i + 1], f);
                    AvoidedBy.Clear();
                    if (InTheWay(ps!, player, w.Target, p)) Log.Info("script", $"blocked at {p}: {string.Join(", ", AvoidedBy)}");
                }
        }
        if (w.Corners.Count == 0)
            throw new StepFailed($"no walkable path from {feet} to a place within range of {w.Label} (the nearest is {candidates[0].C})");
        NudgeCorners(w, ps!, player);
    }

    /// <summary>What the eye meets first from the place in range nearest to the player (for a failure message).</summary>
    private string BlockedView(WalkState w, NavGrid grid, Vector3 lift, Vector3 eyeOverFeet, Vector3 feet)
    {
        float best = float.MaxValue;
        Vector3? at = null;
        for (int i = 0; i < grid.CellCount; i++)
        {
            var c = grid.CellCentre(i);
            if (Vector3.Distance(c + lift, w.RangePoint) > w.Range) continue;
            float d = Vector3.Distance(c, feet);
            if (d < best) { best = d; at = c; }
        }
        if (at == null) return "";
        var eye = at.Value + eyeOverFeet;
        var to = w.AimAt - eye;
        return Physics.Raycast(eye, Vector3.Normalize(to), to.Length() + 0.5f, out var hit)
            ? $" (from {at.Value} the ray meets '{hit.Object.Path}' at {hit.Point} first)" : "";
    }

    /// <summary>
    /// Whether the player standing on a cell would touch what the bake leaves out and a walk cannot open: a door
    /// leaf standing open, an item left lying (the item walked to and shut doors, which a tap opens, do not count).
    /// </summary>
    private static bool InTheWay(PhysicsSystem ps, SceneObject player, SceneObject? target, Vector3 cell)
    {
        var cc = player.GetComponent<CharacterController>();
        float r = (cc?.Radius ?? 0.35f) + 0.02f, h = cc?.Height ?? 1.8f, step = cc?.StepOffset ?? 0.3f;
        // From a step's height up: what lies lower on the floor is stepped over.
        return ps.OverlapCapsuleAny(cell + new Vector3(0, step + (h - step) * 0.5f, 0), r, h - step, c =>
        {
            if (c.IsTrigger || IsUnder(c.Owner, player)) return false;
            if (target != null && IsUnder(c.Owner, target)) return false;
            // A knocked-out enemy lies where it fell for a long while: the way goes round it.
            if (c.Owner.Tag == "Bot" && EnemyState(c.Owner) == 2)
            {
                if (Trace) AvoidedBy.Add($"{c.Owner.Path}@{c.Owner.Position:0.00}");
                return true;
            }
            var tap = c.Owner.GetComponent<TapTarget>() ?? c.Owner.GetComponentInParent<TapTarget>();
            bool inWay = tap switch
            {
                null => false,            // the house itself: the bake knows it
                DoorBase d => d.Open,     // shut: the walk opens it
                _ => c.Owner.ActiveInHierarchy,
            };
            if (inWay && Trace) AvoidedBy.Add($"{c.Owner.Path}@{c.Owner.Position:0.00}");
            return inWay;
        });
    }

    /// <summary>
    /// The grid keeps its corners 0.3 from walls, the player's capsule is wider: a corner where the capsule would
    /// touch a wall or a jamb moves a few centimetres off it, so the legs do not scrape along door jambs.
    /// </summary>
    private static void NudgeCorners(WalkState w, PhysicsSystem ps, SceneObject player)
    {
        var grid = ps.NavGrid!;
        var cc = player.GetComponent<CharacterController>();
        float r = (cc?.Radius ?? 0.35f) + 0.04f, h = cc?.Height ?? 1.8f;
        // From 0.15 up: the capsule steps onto anything higher (the side of a stair's first step), and a leg that
        // brushes a stair's side climbs it.
        bool Blocked(Vector3 feet) => ps.OverlapCapsuleAny(feet + new Vector3(0, 0.15f + (h - 0.15f) * 0.5f, 0), r, h - 0.15f,
            c => c is { IsTrigger: false, NavPassable: false } && c.AttachedBody == null && !IsUnder(c.Owner, player));
        Vector3? Free(Vector3 c)
        {
            for (float d = 0.05f; d <= 0.25f; d += 0.05f)
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    var p = c + new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
                    if (!Blocked(p) && grid.SampleNearest(p, 0.1f, out var on)) return on;
                }
            return null;
        }
        for (int i = 1; i < w.Corners.Count - 1; i++)
            if (Blocked(w.Corners[i]) && Free(w.Corners[i]) is { } moved) w.Corners[i] = moved;
        // A straightened leg may still pass a convex corner (a jamb) closer than the capsule: a corner goes in
        // beside the first place that touches.
        int added = 0;
        for (int i = 0; i < w.Corners.Count - 1 && added < 24; i++)
        {
            var a = w.Corners[i];
            var b = w.Corners[i + 1];
            float len = Flat(a, b);
            for (float f = 0.15f; f < len - 0.15f; f += 0.1f)
            {
                var p = Vector3.Lerp(a, b, f / len);
                if (!Blocked(p)) continue;
                if (Free(p) is { } q && Flat(q, a) > 0.05f && Flat(q, b) > 0.05f)
                {
                    w.Corners.Insert(i + 1, q);
                    added++;
                }
                break;
            }
        }
    }

    private bool Arrived(WalkState w, SceneObject player)
    {
        // A straight walk may end with a drop (through the garage hatch): only the flat distance counts there.
        float d = w.Straight ? Flat(player.Position, w.RangePoint) : Vector3.Distance(player.Position, w.RangePoint);
        if (d > w.Range) return false;
        // With a margin, as the place was chosen: seen only past a jamb's edge, a head bob or a long frame loses it.
        return !w.MustSee || SeesClearly(w, EyeOf(player).Position);
    }

    /// <summary>Whether a ray from <paramref name="eye"/> towards the target's aim point meets the target first.</summary>
    private bool Sees(WalkState w, Vector3 eye)
    {
        if (w.Target == null) return true;
        var to = w.AimAt - eye;
        float d = to.Length();
        if (d < 1e-3f) return true;
        return Physics.Raycast(eye, to / d, d + 0.5f, out var hit) && IsUnder(hit.Object, w.Target);
    }

    /// <summary>Seen from the point and from a hand's breadth around it: the place must not depend on a slit
    /// (beside a shut door's leaf), which the player, arriving a few centimetres off, would miss.</summary>
    private bool SeesClearly(WalkState w, Vector3 eye)
    {
        const float D = 0.15f;
        return Sees(w, eye) && Sees(w, eye + new Vector3(D, 0, 0)) && Sees(w, eye - new Vector3(D, 0, 0))
               && Sees(w, eye + new Vector3(0, 0, D)) && Sees(w, eye - new Vector3(0, 0, D));
    }

    private string FirstHitToward(WalkState w)
    {
        var eye = EyeOf(PlayerObject()).Position;
        var to = w.AimAt - eye;
        return Physics.Raycast(eye, Vector3.Normalize(to), to.Length() + 0.5f, out var hit) ? $"'{hit.Object.Path}'" : "nothing";
    }

    private static SceneObject EyeOf(SceneObject player) => player.FindDescendant("FirstPersonCharacter") ?? player;

    /// <summary>Feet of the controller's capsule (the player's origin is the capsule centre).</summary>
    private static Vector3 Feet(SceneObject player)
    {
        var cc = player.GetComponent<CharacterController>();
        if (cc == null) return player.Position;
        return player.Position + cc.Center - new Vector3(0, MathF.Max(cc.Height * 0.5f, cc.Radius), 0);
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    // ------------------------------------------------------------ doors on the way

    private void FindDoors(WalkState w)
    {
        foreach (var root in Scenes.AllRoots())
            root.Walk(o =>
            {
                if (o.GetComponent<DoorBase>() is not { } door) return;
                foreach (var c in o.Components)
                    if (c is BoxCollider { IsTrigger: false, NavPassable: true } leaf) { w.Doors.Add((door, leaf)); return; }
            });
    }

    /// <summary>A shut door whose leaf the path crosses within the next metres.</summary>
    private static (DoorBase Door, BoxCollider Leaf)? DoorAhead(WalkState w, Vector3 feet)
    {
        const float Look = 1.6f;
        foreach (var d in w.Doors)
        {
            var o = d.Door.Owner;
            if (d.Door.Open || o.IsDestroyed || !o.ActiveInHierarchy || !d.Leaf.Enabled) continue;
            var centre = o.TransformPoint(d.Leaf.Center);
            if (Vector3.Distance(centre, feet) > Look + 2f) continue;
            var inv = Quaternion.Inverse(o.Rotation);
            var from = feet + new Vector3(0, 1f, 0);
            float left = Look;
            for (int i = w.Next; i < w.Corners.Count && left > 0; i++)
            {
                var to = w.Corners[i] + new Vector3(0, 1f, 0);
                float seg = Vector3.Distance(from, to);
                if (seg > left) to = from + (to - from) * (left / seg);
                if (CrossesShutLeaf(Vector3.Transform(from - centre, inv), Vector3.Transform(to - centre, inv), d.Leaf.Size * o.LossyScale * 0.5f)) return d;
                left -= seg;
                from = to;
            }
        }
        return null;
    }

    /// <summary>Whether a segment (leaf-local: the leaf spans x, its faces look along z) passes through the shut
    /// leaf's plane within the doorway: from one side of the door to the other, not along the wall beside it.</summary>
    private static bool CrossesShutLeaf(Vector3 a, Vector3 b, Vector3 half)
    {
        if (MathF.Abs(a.Y) > half.Y + 0.5f) return false;
        const float Skin = 0.05f;
        // Touching the leaf already counts (the capsule stands against it).
        if (MathF.Abs(a.Z) < half.Z + 0.4f && MathF.Abs(a.X) < half.X && MathF.Sign(a.Z) != MathF.Sign(b.Z)) return true;
        if (a.Z * b.Z >= 0 && MathF.Abs(b.Z) > half.Z + Skin) return false;
        float t = MathF.Abs(a.Z - b.Z) < 1e-6f ? 0f : a.Z / (a.Z - b.Z);
        float x = a.X + (b.X - a.X) * Math.Clamp(t, 0f, 1f);
        return MathF.Abs(x) <= half.X + 0.1f;
    }

    /// <summary>Aims at the shut door on the way, steps out of its swing and taps it; true once it is open.</summary>
    private bool OpenDoor(WalkState w)
    {
        var door = w.Opening!;
        switch (w.DoorPhase)
        {
            case 0:
                if (Aim(door.Owner)) { w.DoorPhase = 1; _frames = 0; w.DoorFrames = 0; }
                return false;
            case 1:
                // Out of the leaf's swing first: a leaf swung through the capsule pushes the player to either side.
                if (InSwing(door, PlayerObject()) && w.DoorFrames++ < 60) { HoldKey(Key.S, true); return false; }
                HoldKey(Key.S, false);
                w.DoorPhase = 2;
                _frames = 0;
                return false;
            case 2:
                if (Tap()) { w.DoorPhase = 3; w.DoorFrames = 0; }
                return false;
            default:
                if (++w.DoorFrames < 3) return false;
                if (!door.Open && w.DoorTries++ < 2)
                {
                    // A tap can be lost to a long frame (the press and the release fall more than 0.3 s apart): again.
                    w.DoorPhase = 0;
                    _frames = 0;
                    return false;
                }
                if (!door.Open) throw new StepFailed($"the way to {w.Label} passes '{door.Owner.Name}', which did not open at a tap (holding '{VariblesGlobal.SelectObject}')");
                w.Opening = null;
                _frames = 0;
                return true;
        }
    }

    /// <summary>Whether the player's capsule lies in the quarter circle a turning door's leaf sweeps as it opens.</summary>
    private static bool InSwing(DoorBase door, SceneObject player)
    {
        if (door is not YawDoor yd) return false;
        var o = door.Owner;
        var c = Vector3.Transform(Vector3.UnitX, MathUtil.FromEuler(0, yd.AngleY, 0));
        var e = Vector3.Transform(Vector3.UnitX, MathUtil.FromEuler(0, yd.AngleY + door.Angle, 0));
        var v = player.Position - o.Position;
        v.Y = 0;
        const float Reach = 0.9f + 0.45f;
        if (v.Length() > Reach) return false;
        // Inside the sector between the shut and the open leaf, widened by the capsule.
        return Vector3.Dot(v, c) > -0.4f && Vector3.Dot(v, e) > -0.4f;
    }

    /// <summary>What stands in front of the player along the way (for a stuck walk's message), and whether it is an enemy.</summary>
    private (string Text, bool Bot) Ahead(SceneObject player, Vector3 feet, Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-6f) return ("", false);
        dir = Vector3.Normalize(dir);
        var names = new List<string>();
        bool bot = false;
        foreach (float h in new[] { 0.1f, 0.3f, 0.9f, 1.6f })
        {
            if (!Physics.Raycast(feet + new Vector3(0, h, 0), dir, 1.0f, out var hit) || IsUnder(hit.Object, player)) continue;
            for (var p = hit.Object; p != null; p = p.Parent) if (p.Tag == "Bot") bot = true;
            names.Add($"{hit.Object.Path}@{h:0.0}");
        }
        return (names.Count == 0 ? " (nothing in front: a gap too narrow, a step too high?)" : "; in front: " + string.Join(", ", names.Distinct()), bot);
    }
}
