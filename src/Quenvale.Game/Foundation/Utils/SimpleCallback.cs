namespace Quenvale.Game.Foundation.Utils;

/// <summary>A completion notice without arguments (a level loaded, an animation finished, a deferred step ran).</summary>
public delegate void SimpleCallback();
