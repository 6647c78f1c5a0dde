using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.World;

/// <summary>
/// World sign: when its object is created, puts the table text chosen by <see cref="Number"/> on
/// the 3D text of the same object. Numbers without a text leave the scene's own text.
/// </summary>
public class Pictures : Component
{
    /// <summary>Which sign this is (1 to 7); set per object in the scene.</summary>
    public int Number;

    /// <summary>The table text of sign <paramref name="number"/>, or null for a number without one.</summary>
    public static string? TextFor(int number) => number switch
    {
        1 => VariblesGlobalText.NO_translate1,
        2 => VariblesGlobalText.NO_translate2,
        3 => VariblesGlobalText.Text19,
        4 => VariblesGlobalText.Text36,
        5 => VariblesGlobalText.Text47,
        6 => VariblesGlobalText.Text48,
        7 => VariblesGlobalText.Text52,
        _ => null,
    };

    protected override void OnCreated()
    {
        string? text = TextFor(Number);
        if (text == null) return;
        Text3D? label = Owner.GetComponent<Text3D>();
        if (label != null) label.Content = text;
    }
}
