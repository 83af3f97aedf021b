using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.Match3d.Objects;
using Ease = Quenvale.Engine.Tween.TMEase.Type;

namespace Quenvale.Game.Modes.Match3d.Ui;

/// <summary>One goal of the level: the picture of its object and how many of it are still in the room.</summary>
public sealed class LevelTargetItemLayout : Behaviour
{
    public Image? imageIcon { get; set; }
    public Image? imgBg { get; set; }
    public Text? textAmount { get; set; }
    public RuntimeMatchableObject? targetMatchable { get; private set; }

    public RuntimeMatchableObject? GetTargetMatchable() => targetMatchable;
    public void Release() => targetMatchable = null;

    public void FillContent(RuntimeMatchableObject matchable, Action? completion, LevelDifficulty difficulty)
    {
        transform.localScale = Vector3.Zero;
        if (imgBg is not null) imgBg.color = GamePage.DifficultyColour(difficulty);
        targetMatchable = matchable;
        if (textAmount is not null) textAmount.text = matchable.Info.amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        transform.ScaleTo(1f, 0.5f).SetEase(Ease.SineInOut);
        MatchableIcon.Render(matchable, sprite =>
        {
            if (sprite is not null && imageIcon is not null && this) imageIcon.sprite = sprite;
            completion?.Invoke();
        });
    }

    public void UpdateCount(bool isRevert)
    {
        if (targetMatchable is null) return;
        var count = QuenvaleLevelController.instance?.matchableObjects.Count(o => Equals(o.MatchableObject, targetMatchable)) ?? 0;
        if (textAmount is not null) textAmount.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (isRevert) return;
        transform.ScaleTo(1.1f, 0.1f).SetEase(Ease.SineInOut).OnComplete(() =>
        {
            AudioManager.sInstance?.PlaySound(AudioManager.Sounds.targetCollected);
            if (count > 0) transform.ScaleTo(1f, 0.3f).SetEase(Ease.SineInOut);
            else transform.ScaleTo(0f, 0.3f).SetEase(Ease.SineInOut).OnComplete(() =>
            {
                gameObject.SetActive(false);
                targetMatchable = null;
            });
        });
    }
}
