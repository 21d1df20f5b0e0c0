/*
 * One queued input change; Kind decides whether Id is a finger, button, key or character, and
 * Wheel carries its delta in Position.
 */
using System.Numerics;

namespace Pelacor.Engine;

internal readonly record struct InputEvent(InputEventKind Kind, int Id, Vector2 Position, float Value = 0f);
