using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>
/// The character gallery ("infocharacter"): one of the three figures at a time on its lit stand. A figure missing
/// from the scene is logged once and its button shows nothing.
/// </summary>
public class ChInfoMain : Component
{
    public const string MaName = "GrandMA", PaName = "GrandPA", DogName = "DogGrandPa";

    /// <summary>The grandmother, the grandfather and the dog figures.</summary>
    public SceneObject? Ma, Pa, Dog;

    protected override void OnCreated()
    {
        Ma = Look(MaName);
        Pa = Look(PaName);
        Dog = Look(DogName);
        Pa?.SetActive(false);
        Dog?.SetActive(false);
    }

    private SceneObject? Look(string name)
    {
        var o = Find(name) ?? Scenes.FindAny(name);
        if (o == null) Log.Once(LogLevel.Warning, "gallery-missing:" + name, "gallery", $"no figure '{name}' in the gallery: its button shows nothing");
        return o;
    }

    public void SelectMa() => Only(Ma);
    public void SelectPa() => Only(Pa);
    public void SelectDog() => Only(Dog);

    /// <summary>Hides all three; the gallery shows none until another figure is chosen.</summary>
    public void SelectSon() => Only(null);

    public void BackMenu() => Scenes.Load(SceneNames.Main);

    private void Only(SceneObject? shown)
    {
        Ma?.SetActive(false);
        Pa?.SetActive(false);
        Dog?.SetActive(false);
        shown?.SetActive(true);
    }
}
