/*
 * Tells whether a Press came from a pointer or a key.
 */
namespace Engine;

public enum PressKind { Pointer, Key }
