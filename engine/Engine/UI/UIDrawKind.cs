/*
 * Tells which group of a UIDrawItem's fields the item fills.
 */
namespace Engine.UI;

public enum UIDrawKind { Image, Text, Particles }
