using Hushhouse.Engine;

namespace Hushhouse.Game.State;

/// <summary>
/// Language panel: each operation is bound to one button. The choice is only recorded in
/// <see cref="VariblesGlobal.SelectLanguage"/> (the text table stays Chinese); every button then
/// goes back to the main menu.
/// </summary>
public class ChangeLanguage : Component
{
    /// <summary>Scene the panel returns to.</summary>
    public const string MainMenuScene = SceneNames.Main;

    /// <summary>Records "English" and goes back.</summary>
    public void aEnglish() => Choose("English");

    /// <summary>Records "Russian" and goes back.</summary>
    public void aRussian() => Choose("Russian");

    /// <summary>Records "German" and goes back.</summary>
    public void aGerman() => Choose("German");

    /// <summary>Records "Turkish" and goes back.</summary>
    public void aTurkish() => Choose("Turkish");

    /// <summary>Records "Spanish" and goes back.</summary>
    public void aSpanish() => Choose("Spanish");

    /// <summary>Records "Japanese" and goes back.</summary>
    public void aJapanese() => Choose("Japanese");

    /// <summary>Goes back to the main menu without a choice.</summary>
    public void BackButon() => Scenes.Load(MainMenuScene);

    private void Choose(string language)
    {
        VariblesGlobal.SelectLanguage = language;
        Scenes.Load(MainMenuScene);
    }
}
