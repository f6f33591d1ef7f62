/*
 * Tells which kind of component a Drawable's Source holds.
 */
namespace Engine.Rendering;

public enum DrawableKind { Mesh, Line, Particles }
