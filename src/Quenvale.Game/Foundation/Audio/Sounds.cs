namespace Quenvale.Game.Foundation.Audio;

/// <summary>The game's named sounds, each a synthesised clip under "Sounds/" + its name.</summary>
public sealed class Sounds
{
    public Audio levelCompleted { get; set; } = new("Sounds/levelCompleted");
    public Audio levelFailed { get; set; } = new("Sounds/levelFailed");
    public Audio hintBooster { get; set; } = new("Sounds/hintBooster");
    public Audio revertBooster { get; set; } = new("Sounds/revertBooster");
    public Audio freezeBooster { get; set; } = new("Sounds/freezeBooster");
    public Audio shuffleBooster { get; set; } = new("Sounds/shuffleBooster");
    public Audio magnetBooster { get; set; } = new("Sounds/magnetBooster");
    public Audio magnetBooster2 { get; set; } = new("Sounds/magnetBooster2");
    public Audio extraTimeBooster { get; set; } = new("Sounds/extraTimeBooster");
    public Audio inGameExtraTimeBooster { get; set; } = new("Sounds/inGameExtraTimeBooster");
    public Audio itemClick { get; set; } = new("Sounds/itemClick", 0.8f, 1f, randomizePitch: true, pitchRange: 0.08f);
    public Audio itemCollectAnim { get; set; } = new("Sounds/itemCollectAnim");
    public Audio itemPlaced { get; set; } = new("Sounds/itemPlaced", 0.8f, 1f, randomizePitch: true, pitchRange: 0.08f);
    public Audio keyCollected { get; set; } = new("Sounds/keyCollected");
    public Audio targetCollected { get; set; } = new("Sounds/targetCollected");
    public Audio collectableItemCollected { get; set; } = new("Sounds/collectableItemCollected");
    public Audio star1 { get; set; } = new("Sounds/star1");
    public Audio star2 { get; set; } = new("Sounds/star2");
    public Audio star3 { get; set; } = new("Sounds/star3");
    public Audio tabbarSlide { get; set; } = new("Sounds/tabbarSlide");
    public Audio buttonClick { get; set; } = new("Sounds/buttonClick");
    public Audio openChest { get; set; } = new("Sounds/openChest");
    public Audio headerAnimationCoin { get; set; } = new("Sounds/headerAnimationCoin");
    public Audio collectSuccess { get; set; } = new("Sounds/collectSuccess");
    public Audio balloonStreakSlider { get; set; } = new("Sounds/balloonStreakSlider");
    public Audio balloonStreakSliderReverse { get; set; } = new("Sounds/balloonStreakSliderReverse");
    public Audio cleanSlot { get; set; } = new("Sounds/cleanSlot", 0.8f, 1f, randomizePitch: true, pitchRange: 0.08f);
    public Audio returnGame { get; set; } = new("Sounds/returnGame");
    public Audio[] mergeSounds { get; set; } = [new("Sounds/mergeSounds1"), new("Sounds/mergeSounds2"), new("Sounds/mergeSounds3")];
    public Audio[] headerAnimationSounds { get; set; } = [new("Sounds/headerAnimationSounds1"), new("Sounds/headerAnimationSounds2"), new("Sounds/headerAnimationSounds3")];
    public Audio[] risingTones { get; set; } = [new("Sounds/risingTones1"), new("Sounds/risingTones2"), new("Sounds/risingTones3"), new("Sounds/risingTones4"), new("Sounds/risingTones5")];
    public Audio itemClickOld { get; set; } = new("Sounds/itemClickOld", 0.8f, 1f, randomizePitch: true, pitchRange: 0.08f);
    public Audio tileClick { get; set; } = new("Sounds/tileClick", 0.8f, 1f, randomizePitch: true, pitchRange: 0.08f);
    public Audio tileClickBlocked { get; set; } = new("Sounds/tileClickBlocked");
    public Audio mergeSound { get; set; } = new("Sounds/mergeSound");
    public Audio iceCrackSound { get; set; } = new("Sounds/iceCrackSound");
    public Audio crateCrackSound { get; set; } = new("Sounds/crateCrackSound");
    public Audio rubberSound { get; set; } = new("Sounds/rubberSound");

    /// <summary>Every entry, the lists' items included, in declaration order.</summary>
    public IEnumerable<Audio> All()
    {
        foreach (var p in typeof(Sounds).GetProperties())
        {
            switch (p.GetValue(this))
            {
                case Audio a: yield return a; break;
                case Audio[] list: foreach (var a in list) yield return a; break;
            }
        }
    }
}
