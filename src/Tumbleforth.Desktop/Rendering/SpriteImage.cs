using System.Numerics;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Where a rasterised picture sits in a texture: the texture and the coordinates of the
/// picture's left, right, bottom and top edges in it (already half a texel in, so the edge
/// texels are sampled as a clamped texture would sample them and a neighbour never bleeds in).
/// </summary>
/// <remarks>Opaque: the picture covers its whole box in opaque colour, so it hides what lies under it.</remarks>
internal readonly record struct SpriteImage(uint Texture, float Left, float Right, float Bottom, float Top, bool Opaque = false)
{
    /// <summary>Texture coordinates of a point of the picture: s from left (0) to right (1), t from bottom (0) to top (1).</summary>
    public Vector2 Uv(float s, float t) => new(Left + (Right - Left) * s, Bottom + (Top - Bottom) * t);
}
