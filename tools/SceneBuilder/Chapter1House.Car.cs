using Hushhouse.Game.World;

namespace Hushhouse.Tools.SceneBuilder;

public sealed partial class Chapter1House
{
    /// <summary>Where the car stands in the garage: nose towards the roll-up door in the west wall.</summary>
    public static readonly V3 CarPosition = (-3.5, 0, 4.5);

    /// <summary>The car escape: the car "BMWX54" with its two front wheels off (<see cref="ActionCar"/> hides
    /// them until fitted), its front resting on two wooden blocks under the bare brake discs.</summary>
    partial void PlaceCar()
    {
        Prefab("Prefabs/World/Car", CarPosition, name: "BMWX54", rot: (0, -90, 0),
            comment: "the way out: both front wheels, fuel and the key", components: Comp.Of<ActionCar>());
        // Front axle 1.32 ahead of the centre (west), discs 0.72 either side.
        var wood = new Look("#5a4028", "planks", 0.4);
        Box("CarBlockLeft", (CarPosition.X - 1.32, 0.1, CarPosition.Z - 0.72), (0.26, 0.2, 0.16), wood);
        Box("CarBlockRight", (CarPosition.X - 1.32, 0.1, CarPosition.Z + 0.72), (0.26, 0.2, 0.16), wood);
        Expect("BMWX54", ActionCar.LeftWheelName, ActionCar.RightWheelName);
    }
}
