using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.UI;
using Hushhouse.Game.World;
using Xunit.Sdk;

namespace Hushhouse.Game.Tests.Chapter1;

/// <summary>
/// Where a tap can come from: for a tap target, a walkable cell of the navigation grid from which the player's eye
/// (standing or crouched) has the object within its tap range and a ray to one of the object's own colliders meets
/// that collider first, as the crosshair's ray must for the press to reach the object. The player is parked away
/// from the house while cells are tried, so its own body never shadows a ray.
/// </summary>
internal sealed class TapSight
{
    public sealed record Posture(string Name, Vector3 Centre, Vector3 Eye);
    public sealed record Spot(Vector3 Feet, Posture Posture, Vector3 Aim)
    {
        public Vector3 Eye => Feet + Posture.Eye;
        public override string ToString() => $"{Posture.Name} at {Feet}";
    }

    public static readonly Vector3 Parking = new(-89.54f, 2.5f, -90.31f); // the ladder shaft, outside the grid

    private readonly GameWorld _w;
    private readonly HouseWalker _walk;
    private readonly Vector3[] _cells;
    public readonly Posture[] Postures;

    public TapSight(GameWorld w, HouseWalker walk)
    {
        _w = w;
        _walk = walk;
        var grid = walk.Grid;
        _cells = new Vector3[grid.CellCount];
        for (int i = 0; i < _cells.Length; i++) _cells[i] = grid.CellCentre(i);

        // Eye and capsule centre over the feet, standing and crouched, measured on the player as it settles.
        var eye = walk.Player.FindDescendant("FirstPersonCharacter") ?? throw new XunitException("the player has no camera 'FirstPersonCharacter'");
        walk.Settle(20);
        var standing = new Posture("standing", walk.Player.Position - walk.Feet, eye.Position - walk.Feet);
        var crouch = walk.All<IcoDown>().Single();
        crouch.HumanDown();
        walk.Settle(40);
        var crouched = new Posture("crouched", walk.Player.Position - walk.Feet, eye.Position - walk.Feet);
        crouch.HumanUp();
        walk.Settle(40);
        Postures = [standing, crouched];
        Park();
        // Cells on the house's own floors and stairs come first: a cell on a piece of furniture (a crib, a table) is
        // a walkable surface of the grid, but not one the player walks onto, so it is only a last resort.
        _onFurniture = new bool[_cells.Length];
        for (int i = 0; i < _cells.Length; i++)
            _onFurniture[i] = !(w.Rt.Physics.Raycast(_cells[i] + new Vector3(0, 0.1f, 0), -Vector3.UnitY, 0.3f, out var ground)
                && ground.Collider.Owner.Path.StartsWith("Statics/", StringComparison.Ordinal));
    }

    private readonly bool[] _onFurniture;

    public void Park() => Teleport.Controller(_walk.Player, Parking);

    /// <summary>The object's own solid colliders (only they pass a press to it) and points on them to aim at: their
    /// middles, and with <paramref name="corners"/> also points near the corners of boxes.</summary>
    public static List<Vector3> AimPoints(SceneObject o, bool corners = false)
    {
        var points = new List<Vector3>();
        foreach (var c in o.Components)
        {
            if (c is not Collider { IsTrigger: false, Enabled: true } col) continue;
            var centre = o.Position + Vector3.Transform(col.Center * o.LossyScale, o.Rotation);
            points.Add(centre);
            if (col is not BoxCollider box || !corners) continue;
            var half = box.Size * o.LossyScale * 0.5f * 0.7f;
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sy in new[] { -1f, 1f })
                    foreach (var sz in new[] { -1f, 1f })
                        points.Add(centre + Vector3.Transform(new Vector3(sx * half.X, sy * half.Y, sz * half.Z), o.Rotation));
        }
        return points;
    }

    /// <summary>The solid collider of another object that holds the middle of one of this object's colliders (an
    /// item sunk into the furniture it lies on), or null.</summary>
    public Collider? EnclosedBy(SceneObject o)
    {
        var middles = AimPoints(o);
        foreach (var c in _walk.All<Collider>())
        {
            if (c.IsTrigger || !c.Enabled || !c.Owner.ActiveInHierarchy || IsUnder(c.Owner, o) || IsUnder(o, c.Owner)) continue;
            var t = c.Owner;
            var inv = Quaternion.Inverse(t.Rotation);
            foreach (var p in middles)
            {
                var local = Vector3.Transform(p - t.Position, inv) / t.LossyScale - c.Center;
                bool inside = c switch
                {
                    BoxCollider b => MathF.Abs(local.X) < b.Size.X / 2 && MathF.Abs(local.Y) < b.Size.Y / 2 && MathF.Abs(local.Z) < b.Size.Z / 2,
                    SphereCollider sp => local.Length() < sp.Radius,
                    _ => false,
                };
                if (inside) return c;
            }
        }
        return null;
    }

    private static bool IsUnder(SceneObject x, SceneObject root)
    {
        for (var p = x; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>Whether a ray from <paramref name="eye"/> to <paramref name="aim"/> meets the object first.</summary>
    public bool RayMeets(Vector3 eye, Vector3 aim, SceneObject o, out string firstHit)
    {
        var to = aim - eye;
        float d = to.Length();
        if (d < 1e-4f) { firstHit = "(the eye is at the aim point)"; return false; }
        if (!_w.Rt.Physics.Raycast(eye, to / d, d + 0.5f, out var hit)) { firstHit = "nothing"; return false; }
        firstHit = hit.Collider.Owner.Path;
        return hit.Collider.Owner == o;
    }

    /// <summary>The nearest spot from which the object can be tapped in its middle (a tap on what one sees of it,
    /// not on a corner sticking out of the furniture it lies in), on a floor before on furniture, or null with the reason. With
    /// <paramref name="anyPoint"/> a corner will do (what must stay out of reach must not show even a corner).</summary>
    public Spot? Find(TapTarget t, out string why, bool anyPoint = false)
    {
        var o = t.Owner;
        float range = HouseWalker.RangeOf(t) - 0.02f;
        var aims = AimPoints(o, anyPoint);
        if (aims.Count == 0) { why = "it has no enabled solid collider of its own, so no press can reach it"; return null; }
        var firstHits = new Dictionary<string, int>();
        int inRange = 0;
        foreach (bool furniture in new[] { false, true })
            foreach (var p in Postures)
            {
                var near = new List<(float D, Vector3 Cell)>();
                for (int i = 0; i < _cells.Length; i++)
                {
                    if (_onFurniture[i] != furniture) continue;
                    var c = _cells[i];
                    float d = Vector3.Distance(c + p.Centre, o.Position);
                    if (d <= range) near.Add((d, c));
                }
                near.Sort((a, b) => a.D.CompareTo(b.D));
                inRange += near.Count;
                foreach (var (_, cell) in near)
                    foreach (var aim in aims)
                    {
                        if (RayMeets(cell + p.Eye, aim, o, out var first)) { why = ""; return new Spot(cell, p, aim); }
                        firstHits[first] = firstHits.GetValueOrDefault(first) + 1;
                    }
            }
        why = inRange == 0
            ? $"no walkable cell lies within its tap range {range + 0.02f:0.#} m"
            : $"from none of {inRange} cells in range does a ray meet it first; the rays meet " +
              string.Join(", ", firstHits.OrderByDescending(kv => kv.Value).Take(3).Select(kv => $"{kv.Key} ({kv.Value})"));
        return null;
    }

    /// <summary>Puts the player on the spot's cell in its posture, looking along the ray at the aim point.</summary>
    public void Stand(Spot s, Vector3 aim)
    {
        var crouch = _walk.All<IcoDown>().Single();
        if (s.Posture.Name == "crouched") crouch.HumanDown(); else crouch.HumanUp();
        Teleport.Controller(_walk.Player, s.Feet + s.Posture.Centre + new Vector3(0, 0.01f, 0));
        Look(aim);
    }

    /// <summary>Turns the player's body (yaw) and camera (pitch) so the screen centre's ray goes through the point.</summary>
    public void Look(Vector3 aim)
    {
        var cam = _walk.Player.FindDescendant("FirstPersonCharacter")!;
        var to = aim - cam.Position;
        float yaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * MathUtil.Rad2Deg;
        _walk.Player.Rotation = MathUtil.FromEuler(0, yaw, 0);
        cam.LocalRotation = MathUtil.FromEuler(pitch, 0, 0);
    }

    /// <summary>A tap through the crosshair as the game makes it: a press and a release at the screen centre.</summary>
    public void CrosshairTap()
    {
        var centre = new Vector2(_w.Rt.Input.ScreenWidth * 0.5f, _w.Rt.Input.ScreenHeight * 0.5f);
        _w.Host.MouseDown(centre);
        _w.Host.Step();
        _w.Host.MouseUp(centre);
        _w.Host.Step();
    }

    /// <summary>Solves a step as the player would with <paramref name="held"/> in the hand, from right beside the
    /// object (the ray is not the point here; the tap checks above are).</summary>
    public void Use(SceneObject o, string held)
    {
        VariblesGlobal.SelectObject = held;
        VariblesGlobal.SelectObjectOld = held;
        Teleport.Controller(_walk.Player, o.Position + new Vector3(0, 0.2f, 0));
        _w.Host.Step();
        _w.Host.PressObject(o);
        _w.Host.Step();
        _w.Host.ReleaseObject();
        _w.Host.Step();
        if (VariblesGlobal.SelectObject == held) VariblesGlobal.SelectObject = "";
        VariblesGlobal.SelectObjectOld = VariblesGlobal.SelectObject;
        _w.Host.Step();
        Park();
        _w.Host.Step();
    }
}
