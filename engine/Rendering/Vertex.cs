using System.Numerics;

namespace Obrinax.Engine.Rendering;

/// <summary>One corner of a textured triangle: position in window pixels, texture coordinate in 0..1, tint.</summary>
public readonly record struct Vertex(Vector2 Position, Vector2 Uv, Color Color);
