namespace Zorvik.App.Shell.Art;

/// <summary>The colours every generated picture draws from, so avatars, badges and icons sit together.</summary>
public static class ArtPalette
{
    // The four seats, as the board paints them.
    public static readonly ArtColor Red = ArtColor.Hex("#E23A3E");
    public static readonly ArtColor Green = ArtColor.Hex("#2EAA5C");
    public static readonly ArtColor Yellow = ArtColor.Hex("#F6BE28");
    public static readonly ArtColor Blue = ArtColor.Hex("#2E76E0");

    public static readonly ArtColor Purple = ArtColor.Hex("#8B5CF6");
    public static readonly ArtColor Teal = ArtColor.Hex("#14B8A6");
    public static readonly ArtColor Orange = ArtColor.Hex("#F97316");
    public static readonly ArtColor Pink = ArtColor.Hex("#EC4899");
    public static readonly ArtColor Sky = ArtColor.Hex("#38BDF8");
    public static readonly ArtColor Lime = ArtColor.Hex("#84CC16");
    public static readonly ArtColor Indigo = ArtColor.Hex("#6366F1");
    public static readonly ArtColor Rose = ArtColor.Hex("#F43F5E");

    // Ink and panels: the navy of the game's panels, and the off-white of the board track.
    public static readonly ArtColor Navy = ArtColor.Hex("#1E2442");
    public static readonly ArtColor NavyLight = ArtColor.Hex("#343C6A");
    public static readonly ArtColor Ink = ArtColor.Hex("#2B2118");
    public static readonly ArtColor Paper = ArtColor.Hex("#F6F3EC");
    public static readonly ArtColor Shadow = new(0.05f, 0.06f, 0.14f, 0.35f);

    // Metals for the rank badges: (light, mid, dark).
    public static readonly (ArtColor Light, ArtColor Mid, ArtColor Dark) Gold =
        (ArtColor.Hex("#FFF1A8"), ArtColor.Hex("#F5C431"), ArtColor.Hex("#B7791F"));
    public static readonly (ArtColor Light, ArtColor Mid, ArtColor Dark) Silver =
        (ArtColor.Hex("#FFFFFF"), ArtColor.Hex("#C9D1DC"), ArtColor.Hex("#7B8794"));
    public static readonly (ArtColor Light, ArtColor Mid, ArtColor Dark) Bronze =
        (ArtColor.Hex("#FFD6B0"), ArtColor.Hex("#D98A4E"), ArtColor.Hex("#8A4B22"));

    // Smiley faces.
    public static readonly ArtColor FaceLight = ArtColor.Hex("#FFE36E");
    public static readonly ArtColor Face = ArtColor.Hex("#FFC832");
    public static readonly ArtColor FaceDark = ArtColor.Hex("#F09A1A");
    public static readonly ArtColor FaceInk = ArtColor.Hex("#5B3A12");
}
