using Quenvale.Engine;
using Quenvale.Engine.Tutorials;

namespace Quenvale.Game.Shell.Tutorials;

/// <summary>Stages whose text cards are the game's own (<see cref="PopupModuleTMP"/>), with the game's highlight colour.</summary>
public static class TutorialCards
{
    /// <summary>Marked words in tutorial texts: a warm orange that reads on the cream card.</summary>
    public static readonly Color HighlightColor = Color.FromBytes(232, 96, 20);

    /// <summary>A text stage passed by a tap.</summary>
    public static TutorialStage Text(string name, string text, bool dim = true) => WithGameCards(TutorialStage.Text(name, text, dim));

    /// <summary>A stage pointing at a target (bound by the level) and passed by its event.</summary>
    public static TutorialStage Focus(string name, string text) => WithGameCards(TutorialStage.Focus(name, text));

    /// <summary>Registers the type's tutorial with its cards' translations.</summary>
    public static Tutorial Register(TutorialType type, params TutorialStage[] stages)
    {
        var tutorial = new Tutorial(type.ToString(), stages);
        TutorialTexts.Apply(tutorial);
        TutorialSequencer.Register(tutorial);
        return tutorial;
    }

    /// <summary>"&lt;color=#highlight#&gt;text&lt;/color&gt;": a marked word in a tutorial text.</summary>
    public static string Mark(string words) => "<color=" + PopupModuleTMP.HighlightMark + ">" + words + "</color>";

    private static TutorialStage WithGameCards(TutorialStage stage)
    {
        for (var i = 0; i < stage.popupModules.Count; i++)
        {
            var plain = stage.popupModules[i];
            stage.popupModules[i] = new PopupModuleTMP
            {
                text = plain.text, title = plain.title, buttonLabel = plain.buttonLabel, translations = plain.translations,
                target = plain.target, offset = plain.offset, keepInsideCanvas = plain.keepInsideCanvas,
                messageHighlightColor = HighlightColor,
            };
        }
        return stage;
    }
}
