namespace Quenvale.Engine;

/// <summary>What a material in a renderer's list does: the surface itself, or one of the outline's passes.</summary>
public enum MaterialRole
{
    /// <summary>The lit surface (the first such material gives the object its colours).</summary>
    Surface = 0,
    /// <summary>The outline's hull: its colour and width draw the outline.</summary>
    OutlineFill = 1,
    /// <summary>Marks the outline's inside; drawn by the same hull pass, nothing of its own.</summary>
    OutlineMask = 2,
    /// <summary>A pulsing highlight over the object (a tip).</summary>
    OutlineOverlay = 3,
}
