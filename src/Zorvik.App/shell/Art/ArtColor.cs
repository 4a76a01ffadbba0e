/*
 * Represents an immutable colour whose operations return new values; lightening and darkening are
 * both built on the same linear mix.
 */
using System.Numerics;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Shell.Art;

/// <summary>A straight (not premultiplied) colour with float channels 0..1, for mixing and shading.</summary>
public readonly record struct ArtColor(float R, float G, float B, float A = 1f)
{
    public static readonly ArtColor White = new(1, 1, 1);
    public static readonly ArtColor Black = new(0, 0, 0);
    public static readonly ArtColor Clear = new(0, 0, 0, 0);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static ArtColor Hex(string hex) => From(Rgba.FromHex(hex));

    public static ArtColor From(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public ArtColor WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Interpolates alpha too and doesn't clamp t: 0.2 towards 0.6 at t = 0.25 gives 0.3.
    /// </summary>
    public ArtColor Mix(ArtColor other, float t) =>
        new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);

    /// <summary>
    /// White takes on this colour's alpha first, so mixing changes the shade but not the opacity.
    /// </summary>
    public ArtColor Lighten(float t) => Mix(White with { A = A }, t);

    public ArtColor Darken(float t) => Mix(new ArtColor(0, 0, 0, A), t);

    /// <summary>Premultiplied form used while blending.</summary>
    public Vector4 Premultiplied => new(R * A, G * A, B * A, A);
}
