using System.Globalization;
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.Enemies;

/// <summary>
/// The pieces the grandparents share word for word: the sight ray, the animation switch, the knock of the capture
/// camera, the release after a capture, the respawn of the player and the death panel. Each enemy keeps its own
/// state machine and fields and calls these with them.
/// </summary>
internal static class CaptorRoutines
{
    // Sight limits, scene units.
    public const float EyeHeight = 1.7f, AimHeight = 0.8f, SightRange = 50f, NearSight = 7f, CatchRange = 2f;

    public const string SpawnPointName = "SpawnPoint";
    public const string SkullTextName = "IcoSkullText";
    public const string PlayerHeadTag = "PlayerHead";
    public const string DeathPanelResource = "UI/PanelDeath";
    public const string DeathPanelName = "mPanelDead";
    public const string KickSound = "sound/kickSound";
    public const string DeadSound = "sound/deadman";

    /// <summary>One ray from the eye (1.7 up) towards the player's head (0.8 up) whose first hit must be tagged
    /// "PlayerHead"; within 50 units; inside <paramref name="angleSee"/> or within <paramref name="nearSight"/>;
    /// never in the ghost mode, while the player hides, or while the enemy is <paramref name="blind"/> (stunned, or the
    /// dog eating). The cheap conditions are tested before the ray.</summary>
    public static bool CanSee(IPhysicsSystem physics, SceneObject self, SceneObject? player, bool blind, float angleSee, float nearSight, out float distance)
    {
        distance = 0f;
        if (player == null) return false;
        if (VariblesGlobal.PlayerHide != 0 || blind || VariblesGlobal.GameMode < 1) return false;
        var me = self.Position;
        var target = player.Position;
        distance = Vector3.Distance(target, me);
        if (distance > SightRange) return false;
        var flat = new Vector3(target.X, me.Y, target.Z) - me;
        float bearing = MathUtil.Angle(self.Forward, flat);
        if (!(bearing < angleSee || distance <= nearSight)) return false;
        var eye = me + new Vector3(0f, EyeHeight, 0f);
        var ray = target + new Vector3(0f, AimHeight, 0f) - eye;
        if (ray.LengthSquared() < 1e-12f) return false;
        if (!physics.Raycast(eye, Vector3.Normalize(ray), float.PositiveInfinity, out var hit)) return false;
        return hit.Collider != null && hit.Collider.Owner.Tag == PlayerHeadTag;
    }

    /// <summary>After <see cref="NavAgent.SetDestination"/>: the agent stands at the end of its path, as close to the
    /// target as the walkable surface comes (which may be more than the arrival distance away, as for a player on a
    /// place an enemy cannot step up on).</summary>
    public static bool AtPathEnd(NavAgent agent) => agent.RemainingDistance <= agent.StoppingDistance + PathEndSlack;

    private const float PathEndSlack = 0.05f;

    /// <summary>Clears the five pose parameters in their fixed order and sets <paramref name="animT"/>; footsteps sound
    /// only while walking. Nothing happens when <paramref name="animT"/> is the one set last.</summary>
    public static void SetAnimate(Animator? animator, AudioSource? steps, ref string? current, string animT, string[] parameters)
    {
        if (animT == current) return;
        current = animT;
        if (animator != null)
        {
            for (int i = 0; i < parameters.Length; i++) animator.SetBool(parameters[i], false);
            animator.SetBool(animT, true);
        }
        if (steps != null) steps.Volume = animT == "walk" ? 1f : 0f;
    }

    /// <summary>Captures the camera's rest pose and parks it inactive and kinematic. Returns its rigid body.</summary>
    public static RigidBody? ParkCamera(SceneObject camera, out Vector3 localPos, out Vector3 localRot, string who, string cameraName)
    {
        localPos = camera.LocalPosition;
        localRot = camera.LocalEulerAngles;
        var body = camera.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = true;
        else Log.Once(LogLevel.Warning, who + "-nocambody", "enemies", $"'{cameraName}' has no RigidBody: the view does not fall at a capture");
        camera.SetActive(false);
        return body;
    }

    /// <summary>End of the attack pose: the hand is emptied, blood shown, the capture camera tilts 45 degrees and is
    /// pushed over sideways by <see cref="VariblesGlobal.SpeedKick"/>; the kick and death sounds play.</summary>
    public static void Knock(Runtime rt, SceneObject? camera, RigidBody? body, Vector3 at)
    {
        VariblesGlobal.SelectObject = "";
        VariblesGlobal.ActionDropDown = 1;
        VariblesGlobal.tCanvasBlood = 1;
        if (camera != null)
        {
            var e = camera.EulerAngles;
            camera.EulerAngles = new Vector3(e.X, e.Y, e.Z - 45f);
            if (body != null)
            {
                body.IsKinematic = false;
                body.AddForce(camera.Right * VariblesGlobal.SpeedKick);
            }
        }
        rt.Resources.Instantiate(KickSound, at, Quaternion.Identity);
        rt.Resources.Instantiate(DeadSound, at, Quaternion.Identity);
    }

    /// <summary>End of the after-capture phase, the part before the enemy resets itself: the count goes up and is
    /// shown, the capture view is put back at rest. <paramref name="missing"/> reports an absent skull text.</summary>
    public static void Release(Runtime rt, SceneObject? camera, RigidBody? body, Vector3 localPos, Vector3 localRot, Action<string, string> missing)
    {
        VariblesGlobal.tCanvasUpDown = 0;
        VariblesGlobal.PlayerHide = 0;
        VariblesGlobal.Death += 1;
        if (!UiAttach.SetText(rt, null, SkullTextName, VariblesGlobal.Death.ToString(CultureInfo.InvariantCulture)))
            missing(SkullTextName, "the capture count is not shown");
        if (camera != null)
        {
            if (body != null) body.IsKinematic = true;
            camera.LocalEulerAngles = localRot;
            camera.LocalPosition = localPos;
        }
    }

    /// <summary>The player wakes at "SpawnPoint" (the controller is off for the move).</summary>
    public static void MovePlayerToSpawn(Runtime rt, SceneObject? player, Action<string, string> missing)
    {
        var spawn = rt.Scenes.Find(SpawnPointName);
        if (spawn == null) { missing(SpawnPointName, "the player is not moved after a capture"); return; }
        if (player == null) return;
        Teleport.Controller(player, spawn.Position);
    }

    /// <summary>The lost game of "Hard": which grandparent's ending, then the death panel under "Canvas".</summary>
    public static void OpenDeathPanel(Runtime rt, int badEndNumber)
    {
        VariblesGlobal.BadEndNumber = badEndNumber;
        UiAttach.Create(rt, DeathPanelResource, DeathPanelName);
    }
}
