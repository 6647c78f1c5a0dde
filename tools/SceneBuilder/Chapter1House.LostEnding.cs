using Hushhouse.Game.Enemies;

namespace Hushhouse.Tools.SceneBuilder;

public sealed partial class Chapter1House
{
    /// <summary>After a grandparent's capture in "Hard" has opened the death panel, the lost ending follows.</summary>
    void PlaceLostEndingCue() =>
        Add(new Obj("BadEndLoad") { Comment = "a lost game in Hard goes on to the grandparent's lost ending (scene badend)" }.With(Comp.Of<BadEndLoad>()));
}
