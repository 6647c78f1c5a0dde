using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>
/// The radio: a tap within 3 units switches its music on or off; the first switch grants the fourth achievement
/// and saves it. It starts silent in every run.
/// </summary>
public class RadioAchiv : Component
{
    public const float Range = 3f;
    public const float TapSeconds = 0.3f;

    /// <summary>The player ("FPSController").</summary>
    public SceneObject? Player;
    /// <summary>Game time of the last accepted press.</summary>
    public float clickTime;
    /// <summary>The audio source of the same object.</summary>
    public AudioSource? radioSource;

    protected override void OnCreated()
    {
        Player = Find("FPSController");
        radioSource = Owner.GetComponent<AudioSource>();
        if (radioSource != null) radioSource.Volume = 0f;
    }

    private bool InRange => Player != null && Vector3.Distance(Player.Position, Position) <= Range;

    protected override void OnPointerPress()
    {
        if (InRange) clickTime = Time.GameSeconds;
    }

    protected override void OnPointerRelease()
    {
        if (Time.GameSeconds - clickTime > TapSeconds) return;
        if (!InRange) return;
        TakeObject();
    }

    /// <summary>Grants the radio achievement once (saved), then toggles the music.</summary>
    public void TakeObject()
    {
        if (VariblesGlobal.Achievement4 == 0)
        {
            VariblesGlobal.Achievement4 = 1;
            SaveLoadG.SaveData();
        }
        if (radioSource != null) radioSource.Volume = radioSource.Volume == 0f ? 1f : 0f;
    }
}
