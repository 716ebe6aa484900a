using System.Numerics;

namespace Tessel.Desktop.Input;

/// <summary>What the mouse did during one frame, as Raylib reports it after polling.</summary>
internal readonly record struct MouseFrame(Vector2 position, bool pressed, bool released, bool down, Vector2 wheel);
