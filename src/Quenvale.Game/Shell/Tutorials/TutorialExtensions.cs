using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Shell.Tutorials;

/// <summary>
/// The game's door to the tutorial sequencer: tutorials are found by the name of their <see cref="TutorialType"/>,
/// stages by name, and the sequencer's language follows the game's.
/// </summary>
public static class TutorialExtensions
{
    /// <summary>The tutorial named after <paramref name="type"/>; a missing one is a fault of the tutorial data and is logged.</summary>
    public static Tutorial? GetTutorialByName(TutorialType type) => GetTutorialByName(type.ToString());

    /// <summary>The first tutorial of that name; a missing one is a fault of the tutorial data and is logged.</summary>
    public static Tutorial? GetTutorialByName(string name)
    {
        var tutorial = TutorialSequencer.Tutorials.FirstOrDefault(t => t.name == name);
        if (tutorial is null) Log.Error($"[Tutorial]: the tutorial data has no tutorial named {name}.");
        return tutorial;
    }

    /// <summary>The first tutorial with that id; none when there is no such tutorial.</summary>
    public static Tutorial? GetTutorialById(string id) => TutorialSequencer.Tutorials.FirstOrDefault(t => t.id == id);

    /// <summary>The type whose name is the tutorial's name, else <see cref="TutorialType.None"/>.</summary>
    public static TutorialType GetTutorialType(this Tutorial? tutorial)
    {
        if (tutorial is null) return TutorialType.None;
        foreach (var type in Enum.GetValues<TutorialType>())
            if (type.ToString() == tutorial.name) return type;
        return TutorialType.None;
    }

    /// <summary>The first stage of that name; none (not an error) when the tutorial has no such stage.</summary>
    public static TutorialStage? GetStageByName(this Tutorial? tutorial, string name) => tutorial?.stages.FirstOrDefault(s => s.name == name);

    public static bool IsTutorialActive(TutorialType type) => TutorialSequencer.IsTutorialActive(type.ToString());

    /// <summary>The power-up tutorials of both modes: each, with the free use it gives, comes once in a player's life.</summary>
    public static bool IsOncePerPlayer(this TutorialType type) => type is TutorialType.HintTutorial or TutorialType.RevertTutorial
        or TutorialType.ShuffleTutorial or TutorialType.FreezeTutorial or TutorialType.TileMatchHintTutorial
        or TutorialType.TileMatchRevertTutorial or TutorialType.TileMatchShuffleTutorial or TutorialType.TileMatchExtraSlotTutorial;

    /// <summary>A once-per-player tutorial this player has already had.</summary>
    public static bool IsShownTo(this TutorialType type, Data.Player.User? user) =>
        type.IsOncePerPlayer() && user?.IsTutorialShown((int)type) == true;

    /// <summary>Starts the tutorial and, when it is a once-per-player one, remembers it with the player.</summary>
    public static Tutorial? StartForPlayer(TutorialType type, Data.Player.User? user)
    {
        var tutorial = MainGameController.StartTutorial(type.ToString());
        if (tutorial is not null && type.IsOncePerPlayer()) user?.MarkTutorialShown((int)type);
        return tutorial;
    }

    /// <summary>The sequencer's index of a game language (its data orders the languages its own way).</summary>
    public static int SequencerLanguageIndex(Language language) => language switch
    {
        Language.ENGLISH => 0,
        Language.TURKISH => 1,
        Language.GERMAN => 2,
        Language.FRENCH => 5,
        Language.DUTCH => 7,
        Language.PORTUGUESE => 4,
        Language.ITALIAN => 3,
        Language.SPANISH => 6,
        _ => 0,
    };

    public static void SetLanguage(Language language) => TutorialSequencer.LanguageIndex = SequencerLanguageIndex(language);

    /// <summary>Runs <paramref name="prepare"/> on the type's tutorial, then starts it.</summary>
    public static Tutorial? PrepareAndStartTutorial(TutorialType type, Action<Tutorial>? prepare)
    {
        var tutorial = GetTutorialByName(type);
        if (tutorial is not null) prepare?.Invoke(tutorial);
        return TutorialSequencer.StartTutorial(type.ToString());
    }

    /// <summary>Points the stage's first arrow, popup and highlight at <paramref name="target"/>; a click of <paramref name="button"/> passes the stage.</summary>
    public static void SetButtonTarget(this TutorialStage stage, RectTransform target, Button button)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (stage.arrowModules.FirstOrDefault() is { } arrow) arrow.PointAt(target);
        if (stage.popupModules.FirstOrDefault() is { } popup) popup.PointAt(target);
        if (stage.highlightModules.FirstOrDefault() is { } highlight)
        {
            highlight.PointAt(target);
            highlight.referenceRect = target;
        }
        stage.trigger.SetButtonTrigger(button);
    }
}
