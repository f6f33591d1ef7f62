/*
 * Pointer actions as given to InputSystem.PushPointer, which maps them to InputEventKind.
 */
namespace Engine;

public enum PointerEventKind { Down, Up, Move }
