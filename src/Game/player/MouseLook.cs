using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.Player;

/// <summary>
/// The look state of the first-person controller: turns the body about the vertical axis and the camera about its
/// X axis by the look input times <see cref="VariblesGlobal.Sensitivity"/> (degrees per pixel), keeps the pitch
/// within [<see cref="MinimumX"/>, <see cref="MaximumX"/>] and manages the pointer lock (a left click locks,
/// Escape frees).
/// </summary>
public sealed class MouseLook
{
    public bool clampVerticalRotation = true;
    /// <summary>Pitch limits, degrees (positive looks down).</summary>
    public float MinimumX = -90f, MaximumX = 90f;
    public bool smooth;
    /// <summary>Smoothing rate, per second.</summary>
    public float smoothTime = 5f;
    public bool lockCursor = true;

    public Quaternion m_CharacterTargetRot = Quaternion.Identity;
    public Quaternion m_CameraTargetRot = Quaternion.Identity;
    public bool m_cursorIsLocked = true;

    /// <summary>Look input, screen pixels this frame (Y up: dragging up looks up).</summary>
    public Vector2 LookAxis;

    private Input? _input;

    /// <summary>Stores the body's and the camera's current local rotations as the targets.</summary>
    public void Init(SceneObject character, SceneObject camera)
    {
        m_CharacterTargetRot = character.LocalRotation;
        m_CameraTargetRot = camera.LocalRotation;
        _input = character.Runtime?.Input;
    }

    /// <summary>Applies this frame's look input.</summary>
    public void LookRotation(SceneObject character, SceneObject camera)
    {
        if (!VariblesGlobal.MouseLookControll) return;
        _input ??= character.Runtime?.Input;
        float yRot = LookAxis.X * VariblesGlobal.Sensitivity;
        float xRot = LookAxis.Y * VariblesGlobal.Sensitivity;
        // Input outside the contract (NaN, infinity) must not poison the rotations.
        if (!float.IsFinite(yRot)) yRot = 0f;
        if (!float.IsFinite(xRot)) xRot = 0f;

        // A drag of more than half a turn in one frame would wrap round and land on the wrong side of the clamp:
        // limit the pitch change to what is left before the limit (any smaller change is untouched).
        if (clampVerticalRotation)
        {
            float pitch = PitchOf(m_CameraTargetRot);
            xRot = Math.Clamp(xRot, MathF.Min(0f, pitch - MaximumX), MathF.Max(0f, pitch - MinimumX));
        }

        m_CharacterTargetRot *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, yRot * MathUtil.Deg2Rad);
        m_CameraTargetRot *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, -xRot * MathUtil.Deg2Rad);
        m_CharacterTargetRot = Quaternion.Normalize(m_CharacterTargetRot);
        m_CameraTargetRot = Quaternion.Normalize(m_CameraTargetRot);

        if (clampVerticalRotation) m_CameraTargetRot = ClampRotationAroundXAxis(m_CameraTargetRot);

        if (smooth)
        {
            float t = Math.Clamp(smoothTime * (character.Runtime?.Time.Delta ?? 0f), 0f, 1f);
            character.LocalRotation = Quaternion.Slerp(character.LocalRotation, m_CharacterTargetRot, t);
            camera.LocalRotation = Quaternion.Slerp(camera.LocalRotation, m_CameraTargetRot, t);
        }
        else
        {
            character.LocalRotation = m_CharacterTargetRot;
            camera.LocalRotation = m_CameraTargetRot;
        }
        UpdateCursorLock();
    }

    /// <summary>Sets <see cref="lockCursor"/>; switching it off frees the pointer at once.</summary>
    public void SetCursorLock(bool value)
    {
        lockCursor = value;
        if (!lockCursor && _input != null) _input.PointerLocked = false;
    }

    /// <summary>Escape (on release) frees the pointer; otherwise a left-button release locks it.</summary>
    public void UpdateCursorLock()
    {
        if (!lockCursor || _input == null) return;
        if (_input.GetKeyUp(Key.Escape)) m_cursorIsLocked = false;
        else if (_input.GetMouseButtonUp(0)) m_cursorIsLocked = true;
        _input.PointerLocked = m_cursorIsLocked;
    }

    /// <summary>Angle about X of a camera rotation, degrees (positive looks down).</summary>
    private static float PitchOf(Quaternion q) =>
        MathF.Abs(q.W) < 1e-6f ? (q.X >= 0 ? 180f : -180f) : 2f * MathF.Atan(q.X / q.W) * MathUtil.Rad2Deg;

    /// <summary>Limits a rotation about X to [MinimumX, MaximumX] degrees (y and z are expected near zero).</summary>
    public Quaternion ClampRotationAroundXAxis(Quaternion q)
    {
        if (MathF.Abs(q.W) < 1e-6f)
        {
            // Exactly half a turn: the division below has no finite answer; stop at the nearer limit.
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, (q.X >= 0 ? MaximumX : MinimumX) * MathUtil.Deg2Rad);
        }
        q.X /= q.W; q.Y /= q.W; q.Z /= q.W; q.W = 1f;
        float angleX = 2f * MathF.Atan(q.X) * MathUtil.Rad2Deg;
        angleX = Math.Clamp(angleX, MinimumX, MaximumX);
        q.X = MathF.Tan(0.5f * angleX * MathUtil.Deg2Rad);
        return Quaternion.Normalize(q);
    }
}
