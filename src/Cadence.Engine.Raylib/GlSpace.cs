using System.Numerics;

namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// The one place where the game's left-handed world (x right, y up, z forward) becomes OpenGL's
/// right-handed one: x is mirrored. Every position, direction and matrix handed to Raylib passes
/// through here, so +x in game logic shows on the right of the screen when the camera looks along +z.
/// </summary>
internal static class GlSpace
{
    public static Vector3 Point(Vector3 game) => new(-game.X, game.Y, game.Z);

    public static Vector3 Direction(Vector3 game) => new(-game.X, game.Y, game.Z);

    /// <summary>
    /// A game local-to-world matrix (row vectors) as a Raylib model matrix for meshes whose vertices
    /// were converted with <see cref="Point"/>: mirror, apply, mirror back (S·M·S keeps the
    /// determinant, so triangle winding and culling stay right), then transpose into Raylib's
    /// column-vector layout.
    /// </summary>
    public static Matrix4x4 Model(in Matrix4x4 game)
    {
        var s = Matrix4x4.CreateScale(-1f, 1f, 1f);
        return Matrix4x4.Transpose(s * game * s);
    }
}
