/*
 * Tells input events apart; Input.ApplyFrame passes the pointer kinds to ApplyPointer.
 */
namespace Engine;

public enum InputEventKind { PointerDown, PointerUp, PointerMove, Scroll, KeyDown, KeyUp }
