using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>
/// Chapter-2 intro: a scripted fly-over of the intro object (a camera rig with an audio source) that keeps looking at
/// "PromoSphere". Phase 1 (4 s) sinks, phase 2 (6 s) slows the sideways drift and rises, phase 3 (7 s) lifts the
/// looked-at point; then the chapter-2 title appears and "PanelBlock" and the intro object go. The enemies stand
/// still (<see cref="VariblesGlobal.PauseGame"/>) until the last second. Distances in world units, times in seconds
/// of game time.
/// </summary>
public class PromoGame2 : Component
{
    public const string SphereName = "PromoSphere";

    /// <summary>The object looked at.</summary>
    public SceneObject? PromoSphere;
    /// <summary>Position being animated (own position at start, after the lift).</summary>
    public float Xpos, Ypos, Zpos;
    /// <summary>Height of the looked-at point being animated.</summary>
    public float YYpos;
    /// <summary>Start heading, degrees.</summary>
    public float Yrot = 90f;
    /// <summary>Sideways speed, units per second.</summary>
    public float SpeedX = 5f;
    /// <summary>Phase 1 time, seconds.</summary>
    public float TimeLeft1 = 4f;
    /// <summary>Phase 2 time, seconds; set again when phase 2 begins.</summary>
    public float TimeLeft2 = 6f;
    /// <summary>Phase 3 time, seconds; set again when phase 3 begins.</summary>
    public float TimerLeft3 = 7f;
    public int State1, State2, State3;

    private AudioSource? _audio;
    private bool _finished;

    protected override void OnCreated()
    {
        Position += new Vector3(0f, 3f, 0f);
        PromoSphere = Find(SphereName);
        var p = Position;
        Xpos = p.X; Ypos = p.Y; Zpos = p.Z;
        if (PromoSphere != null) YYpos = PromoSphere.Position.Y;
        else Log.Once(LogLevel.Warning, "promo2-no-sphere", "intro", $"no '{SphereName}': the chapter-2 intro looks straight ahead");
        Owner.EulerAngles = new Vector3(0f, Yrot, 0f);
        _audio = Owner.GetComponent<AudioSource>();
        VariblesGlobal.PauseGame = true;
    }

    protected override void OnFrame()
    {
        if (_finished) return;
        float dt = Time.Delta;

        if (State1 == 0)
        {
            TimeLeft1 -= dt;
            if (TimeLeft1 > 0f)
            {
                if (Position.Y > 1.8f) Ypos -= 0.9f * dt;
            }
            else
            {
                TimeLeft2 = 6f;
                State1 = 1;
                State2 = 1;
            }
        }

        if (State2 == 1)
        {
            TimeLeft2 -= dt;
            if (TimeLeft2 > 0f)
            {
                if (SpeedX > 1f)
                {
                    SpeedX -= 0.9f * dt;
                    Zpos += 0.9f * dt;
                }
                Ypos += 0.2f * dt;
            }
            else
            {
                TimerLeft3 = 7f;
                State2 = 0;
                State3 = 1;
            }
        }

        if (State3 == 1)
        {
            TimerLeft3 -= dt;
            if (TimerLeft3 > 0f)
            {
                YYpos += 1.5f * dt;
                if (PromoSphere != null)
                {
                    var s = PromoSphere.Position;
                    PromoSphere.Position = new Vector3(s.X, YYpos, s.Z);
                }
            }
            else Finish();
            if (TimerLeft3 < 1f)
            {
                if (_audio != null) _audio.Volume = MathF.Max(0f, _audio.Volume - dt);
                VariblesGlobal.PauseGame = false;
            }
        }

        Xpos += SpeedX * dt;
        if (PromoSphere != null) Owner.LookAt(PromoSphere.Position);
        Position = new Vector3(Xpos, Ypos, Zpos);
    }

    private void Finish()
    {
        _finished = true;
        UiAttach.Create(Engine, "UI/Chapter2", "Chapter2");
        if (Find("PanelBlock") is { } block) Destroy(block);
        Destroy(Owner);
    }
}
