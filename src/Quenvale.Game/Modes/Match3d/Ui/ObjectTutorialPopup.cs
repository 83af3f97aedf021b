using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Modes.Match3d.Ui;

/// <summary>The popup that introduces the objects of a level; its continue button unlocks after 4.2 s.</summary>
public sealed class ObjectTutorialPopup : UIPopup
{
    public const float UnlockDelay = 4.2f;

    /// <summary>How many object pictures the popup has room for.</summary>
    public const int MaxPictures = 5;

    public Button? btnContinue { get; private set; }

    /// <summary>The picture slots, filled left to right by <see cref="ShowObjects"/>; unused ones are hidden.</summary>
    public Image[] objectIcons { get; private set; } = [];

    /// <summary>The kinds now pictured.</summary>
    public IReadOnlyList<RuntimeMatchableObject> shownObjects { get; private set; } = [];

    protected override void BuildLayout()
    {
        var panel = UiStyle.PopupFrame(this, ScriptLocalization.OBJECT_TUTORIAL_TITLE, new Vector2(880f, 860f), out _);
        var row = UiStyle.Element("Pictures", panel, new Vector2(0f, 170f), new Vector2(760f, 150f));
        objectIcons = Enumerable.Range(0, MaxPictures).Select(i =>
        {
            var plate = UiStyle.Panel("Object" + i, row, Vector2.Zero, new Vector2(136f, 136f), Color.white, UiStyle.RadiusSmall);
            plate.raycastTarget = false;
            var icon = UiStyle.Element("Icon", plate.rectTransform, Vector2.Zero, new Vector2(120f, 120f)).gameObject.AddComponent<Image>();
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            plate.gameObject.SetActive(false);
            return icon;
        }).ToArray();
        UiStyle.Label("Message", panel, ScriptLocalization.OBJECT_TUTORIAL_DESC, UiStyle.FontBody, UiStyle.Ink,
            new Vector2(0f, -60f), new Vector2(760f, 220f));
        btnContinue = UiStyle.Button("Continue", panel, ScriptLocalization.GENERAL_CONTINUE, ColorType.Green, new Vector2(0f, -280f), new Vector2(400f, 150f),
            () => UIController.HidePage<ObjectTutorialPopup>());
    }

    /// <summary>The objects of the level, goals first, one picture per kind, centred in the row.</summary>
    public void ShowObjects(IEnumerable<RuntimeMatchableObject> kinds)
    {
        var chosen = kinds.Where(k => k is { Type: CollectableItemType.Object })
            .GroupBy(k => k.Info.id).Select(g => g.First())
            .OrderBy(k => k.IsTarget ? 0 : 1)
            .Take(MaxPictures).ToList();
        shownObjects = chosen;
        for (var i = 0; i < objectIcons.Length; i++)
        {
            var icon = objectIcons[i];
            var plate = (RectTransform)icon.transform.parent!;
            var used = i < chosen.Count;
            plate.gameObject.SetActive(used);
            icon.sprite = null;
            if (!used) continue;
            plate.anchoredPosition = new Vector2((i - (chosen.Count - 1) / 2f) * 150f, 0f);
            MatchableIcon.Render(chosen[i], sprite =>
            {
                if (sprite is not null && icon) icon.sprite = sprite;
            });
        }
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        if (btnContinue is { } b)
        {
            b.interactable = false;
            Tweens.DelayedCall(UnlockDelay, () => { if (b) b.interactable = true; }, target: b);
        }
        GamePage.RaycasterEnabled = false;
    }

    public override void PlayHideAnimation(Action? callback)
    {
        GamePage.RaycasterEnabled = true;
        onHide?.Invoke();
        base.PlayHideAnimation(callback);
    }
}
