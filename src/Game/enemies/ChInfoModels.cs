using Hushhouse.Engine;

namespace Hushhouse.Game.Enemies;

/// <summary>
/// A figure of the character gallery: walks in place on its stand and turns at 40 degrees a second. When it starts
/// it parks its capture camera and silences its steps; each time the gallery shows it again the walk restarts.
/// </summary>
public abstract class ChInfoModel : Component
{
    public const float TurnRate = 40f;

    /// <summary>The scene the figure started in.</summary>
    public Scene? sceneName;
    /// <summary>The figure's step sound (silent in the gallery).</summary>
    public AudioSource? StepSound;
    /// <summary>The last animation parameter set.</summary>
    public string? AnimT2;
    /// <summary>Turn angle, degrees.</summary>
    public float Yrot;

    protected abstract string CameraName { get; }
    protected abstract string WalkParameter { get; }
    protected abstract string[] Parameters { get; }
    protected abstract bool SilencesSteps { get; }

    private Animator? _animator;

    /// <summary>The figure's capture camera, found by name and switched off.</summary>
    protected SceneObject? Camera;

    protected override void OnCreated()
    {
        sceneName = Scenes.Current;
        StepSound = Owner.GetComponent<AudioSource>();
        _animator = Owner.GetComponent<Animator>() ?? Owner.GetComponentInChildren<Animator>();
        Camera = Owner.FindDescendant(CameraName) ?? Find(CameraName);
        Camera?.SetActive(false);
        if (_animator == null) Log.Once(LogLevel.Warning, "gallery-noanim:" + Owner.Path, "gallery", $"'{Owner.Path}' has no animator: it turns without walking");
        SetAnimate(WalkParameter);
        if (SilencesSteps && StepSound != null) StepSound.Volume = 0f;
        Yrot = Owner.EulerAngles.Y;
    }

    protected override void OnEnabled()
    {
        AnimT2 = "";
        SetAnimate(WalkParameter);
    }

    protected override void OnFrame()
    {
        Yrot += TurnRate * Time.Delta;
        var e = Owner.EulerAngles;
        Owner.EulerAngles = new System.Numerics.Vector3(e.X, Yrot, e.Z);
    }

    /// <summary>Sets one parameter of the figure's set and clears the others; nothing when it is the one set last.
    /// The gallery's figures never touch their sound here.</summary>
    public void SetAnimate(string AnimT) => LostEnding.SetAnimate(_animator, Parameters, AnimT, ref AnimT2);
}

/// <summary>The grandmother on her stand.</summary>
public class ChInfoMa : ChInfoModel
{
    public SceneObject? CameraGrandMA => Camera;
    protected override string CameraName => "CameraGrandMA";
    protected override string WalkParameter => "walk";
    protected override string[] Parameters => HumanMa.AnimationParameters;
    protected override bool SilencesSteps => true;
}

/// <summary>The grandfather on his stand.</summary>
public class ChInfoPa : ChInfoModel
{
    public SceneObject? CameraGrandPA => Camera;
    protected override string CameraName => "CameraGrandPA";
    protected override string WalkParameter => "walk";
    protected override string[] Parameters => HumanMa.AnimationParameters;
    protected override bool SilencesSteps => true;
}

/// <summary>The dog on its stand: it trots in place; its sound is left alone.</summary>
public class ChInfoDog : ChInfoModel
{
    public SceneObject? CameraDogPA => Camera;
    protected override string CameraName => "CameraDogPA";
    protected override string WalkParameter => "isWalking2";
    protected override string[] Parameters => LostEnding.DogParameters;
    protected override bool SilencesSteps => false;
}
