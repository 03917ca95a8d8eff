/*
 * Selects whether a sprite ignores masks, shows inside them or outside them.
 */
namespace MissingPiece.Engine.Graphics;

public enum SpriteMaskInteraction { None = 0, VisibleInsideMask = 1, VisibleOutsideMask = 2 }
