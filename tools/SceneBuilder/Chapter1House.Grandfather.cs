using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.World;
using static Hushhouse.Engine.MeshShape;

namespace Hushhouse.Tools.SceneBuilder;

/// <summary>
/// The grandfather's watch room in the loft, the camera zones he watches, the one-time hints, the safe zone and the
/// ventilation shaft of chapter 1.
/// </summary>
public sealed partial class Chapter1House
{
    /// <summary>His post: in the loft (upper floor, x 12..16, z 7..12), facing the monitors on the west wall. The
    /// loft door is shut at the start, so he watches through the cameras until a zone calls him down.</summary>
    public static readonly V3 GrandpaPost = (13.45, 3.0, 9.4);

    /// <summary>The pantry (upper floor, x 6..8, z 7..12): reached only through the duct, which is too low for the
    /// enemies' walkable surface (1.8 m of headroom), so no path of theirs leads in.</summary>
    public static readonly (V3 Min, V3 Max) SafeZone = ((6.0, 3.0, 7.0), (8.0, 6.0, 12.0));

    partial void PlaceGrandfather()
    {
        Remove("PosGrandPA");
        Marker("PosGrandPA", GrandpaPost, comment: "the grandfather's post, removed when he starts: in front of the monitors of the loft");
        Prefab("Prefabs/Enemies/Grandpa", GrandpaPost, name: "GrandPA", rot: (0, 270, 0));

        // The monitor desk against the loft's west wall; the screens face into the room (+x).
        const double deskX = 12.45, deskZ = 9.4, top = 3.76;
        Furniture("MonitorDesk", (deskX, 3.0, deskZ), [
            P(MeshShape.Box, (0, 0.74, 0), (0.7, 0.05, 1.9), "#4a3220", "planks"),
            P(MeshShape.Box, (0, 0.37, -0.88), (0.64, 0.72, 0.06), "#3e2818", "planks"),
            P(MeshShape.Box, (0, 0.37, 0.88), (0.64, 0.72, 0.06), "#3e2818", "planks"),
            P(MeshShape.Box, (-0.3, 0.37, 0), (0.05, 0.72, 1.7), "#3e2818", "planks"),
        ]);
        (double Z, double Y, double W, string Glow, string Label)[] screens =
        [
            (-0.58, top + 0.2, 0.44, "#5d8f86", "CAM 1"),
            (0.0, top + 0.24, 0.52, "#6f8fa8", "CAM 2"),
            (0.58, top + 0.2, 0.44, "#7d9a7a", "CAM 3"),
        ];
        for (int i = 0; i < screens.Length; i++)
        {
            var (z, y, w, glow, label) = screens[i];
            double h = w * 0.78, depth = w * 0.85, cx = deskX - 0.06, face = cx + depth / 2;
            // A squat cathode-ray set: a deep case, its screen a glowing pane just proud of the front.
            Mesh($"Monitor{i + 1}", (cx, y, deskZ + z), MeshShape.Box, (depth, h + 0.06, w + 0.06), "#2a2a2c", "metal", 0.5, solid: true);
            Mesh($"MonitorScreen{i + 1}", (face + 0.004, y + 0.01, deskZ + z), Quad, (w * 0.86, h * 0.8, 1), "#1a2622", rot: (0, 90, 0)).Mesh!.Emissive = glow;
            Add(new Obj($"MonitorLabel{i + 1}") { Position = R((face + 0.008, y - h * 0.26, deskZ + z)), Rotation = (0, 90, 0) }
                .With(Comp.Of<Text3D>().Set(nameof(Text3D.Content), label).Set(nameof(Text3D.Size), 0.04).Set(nameof(Text3D.Color), "#e0f4e8")));
        }
        Mesh("MonitorCable", (deskX - 0.25, 3.4, deskZ + 0.2), Cylinder, (0.03, 0.8, 0.03), "#151515");
        // Their cold glow on the desk and his face.
        Add(new Obj("MonitorGlow") { Position = R((deskX + 0.7, 4.1, deskZ)) }
            .With(Comp.Of<Light>().Set(nameof(Light.Color), "#8fb8d8").Set(nameof(Light.Intensity), 0.45).Set(nameof(Light.Range), 3.2)));
        // His chair, pushed back from the desk as he stood up to look closer.
        Chair("GrandpaChair", (14.15, 3.0, 8.55), (0, -120, 0));

        // The cameras the monitors show: one over the ground corridor by the kitchen, one over the foot of the stairs.
        SecurityCamera("SecurityCam1", (0.2, 2.55, 6.0), 90);
        SecurityCamera("SecurityCam2", (8.2, 2.6, 11.6), 115);
        // The corridor camera's red cable: up from the hall's cable box, along the ceiling and down to the camera, so
        // cutting it at the box plainly blinds that camera.
        const double cy = 2.86, cableZ = 6.0, boxX = 8.58;
        Mesh("CameraCableUp", (boxX, 2.69, 11.92), Cylinder, (0.025, 0.34, 0.025), "#b01010");
        Mesh("CameraCableHall", (boxX, cy, (11.92 + cableZ) / 2), Cylinder, (0.025, 11.92 - cableZ, 0.025), "#b01010", rot: (90, 0, 0));
        Mesh("CameraCableCorr", ((boxX + 0.16) / 2, cy, cableZ), Cylinder, (0.025, boxX - 0.16, 0.025), "#b01010", rot: (0, 0, 90));
        Mesh("CameraCableDown", (0.16, 2.79, cableZ), Cylinder, (0.025, 0.16, 0.025), "#b01010");
    }

    /// <summary>A small wall camera with a red lamp, looking along <paramref name="yaw"/> (0 is +z).</summary>
    void SecurityCamera(string name, V3 at, double yaw)
    {
        var parts = new List<Obj>
        {
            new(name + "Mount") { Position = (0, 0.08, -0.05), Mesh = new MeshSpec(Cylinder, (0.04, 0.16, 0.04), "#2a2a2a") },
            new(name + "Body") { Position = (0, 0, 0.08), Rotation = (90, 0, 0), Mesh = new MeshSpec(Capsule, (0.1, 0.24, 0.1), "#8a8c8e", "metal", 0.3) },
            new(name + "Lens") { Position = (0, 0, 0.21), Rotation = (90, 0, 0), Mesh = new MeshSpec(Cylinder, (0.06, 0.02, 0.06), "#101014") },
            new(name + "Lamp") { Position = (0.035, 0.04, 0.17), Mesh = new MeshSpec(Sphere, (0.018, 0.018, 0.018), "#ff2010", emissive: "#ff2010") },
        };
        Add(new Obj(name) { Position = R(at), Rotation = (0, yaw, 0), Static = true, Children = parts });
    }

    partial void PlaceZonesAndHints()
    {
        Remove("Zone1Place");
        Remove("Zone2Place");

        // Camera zones: while he stands at his post, walking in calls him to the spot.
        Volume<Zone1>("Zone1", (3.0, 1.0, 6.0), (2.0, 2.0, 1.7), "ground corridor by the kitchen and the bathroom; the hall's cable box switches its camera off");
        Volume<Zone2>("Zone2", (11.0, 1.4, 10.5), (1.8, 2.8, 2.8), "the foot of the stairs in the hall and their lower steps");

        // Hints, each once.
        Volume<HelpShkaff>("HelpShkaff", (5.25, 4.0, 3.4), (1.3, 2.0, 1.2), "in front of the bedroom wardrobe");
        Volume<HelpCar>("HelpCar", (-4.5, 1.0, 8.3), (3.4, 2.0, 2.4), "where the ladder comes up into the garage, the car in view");
        Volume<HelpDiraPol>("HelpDiraPol", (3.2, -2.0, 9.6), (2.2, 2.0, 1.8), "around the hole in the basement floor");
        // The safe zone: the pantry behind the duct. The notice as the player crawls out, the panel further in.
        Volume<HelpSafeZona>("HelpSafeZona", (6.5, 3.6, 9.6), (1.0, 1.2, 1.4), "the pantry end of the duct");
        Volume<HelpSafeZona2>("HelpSafeZona2", (6.7, 4.0, 7.75), (1.2, 2.0, 1.3), "the south end of the pantry");

        // The duct itself (x 4..6, z 9.1..10.1, 0.9 high): no standing up inside. It has no editor mesh.
        Add(new Obj("Ventilyaciya") { Position = (5.0, 3.5, 9.6), Comment = "the ventilation duct from the upper bathroom to the pantry" }
            .With(Comp.Of<Ventilyaciya>())
            .With(Comp.Of<BoxCollider>().Set(nameof(BoxCollider.IsTrigger), true).Set(nameof(BoxCollider.Size), new V3(2.0, 0.9, 1.0))));
    }

    /// <summary>A trigger box with its component; the box mesh only shows it in the editor and is switched off at start.</summary>
    void Volume<T>(string name, V3 centre, V3 size, string comment) where T : Component =>
        Add(new Obj(name) { Position = R(centre), Comment = comment, Mesh = new MeshSpec(MeshShape.Box, R(size), "#30c0ff") }
            .With(Comp.Of<T>())
            .With(Comp.Of<BoxCollider>().Set(nameof(BoxCollider.IsTrigger), true).Set(nameof(BoxCollider.Size), R(size))));
}
