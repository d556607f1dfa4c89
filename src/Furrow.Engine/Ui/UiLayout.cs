using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// The reference layout: every widget is laid out in a 1280 × 720 space with the origin at the top-left
/// corner and y growing downwards, whatever the window's size. The host maps that space into the window with
/// <see cref="Scale"/>.
/// </summary>
public static class UiLayout
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>The whole reference screen, which every top-level <see cref="Canvas"/> fills.</summary>
    public static Rect ReferenceRect => new(0, 0, ReferenceWidth, ReferenceHeight);

    /// <summary>
    /// How the reference layout maps into a window of <paramref name="screenWidth"/> × <paramref name="screenHeight"/>
    /// pixels: scaled uniformly by the smaller of the two factors and centred, so that the whole 1280 × 720 layout
    /// is on screen and undistorted at any aspect ratio (the spare band on the longer side shows the 3D view).
    /// A point in reference pixels therefore names the same widget at every window size, which keeps clicks by
    /// position in tests and the autoplay independent of the window.
    /// </summary>
    public static UiScale Scale(float screenWidth, float screenHeight)
    {
        if (!(screenWidth > 0) || !(screenHeight > 0) || !float.IsFinite(screenWidth) || !float.IsFinite(screenHeight))
            throw new ArgumentOutOfRangeException(nameof(screenWidth),
                $"A window of {screenWidth} × {screenHeight} pixels has no area; pass the window's current size in pixels.");
        var factor = MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);
        return new UiScale(factor, (screenWidth - ReferenceWidth * factor) / 2, (screenHeight - ReferenceHeight * factor) / 2);
    }
}

/// <summary>
/// The mapping from reference pixels to window pixels: <c>window = reference × Factor + (OffsetX, OffsetY)</c>.
/// Font sizes and corner radii scale by <see cref="Factor"/> too.
/// </summary>
public readonly record struct UiScale(float Factor, float OffsetX, float OffsetY)
{
    public Vector2 ToScreen(Vector2 reference) => new(reference.X * Factor + OffsetX, reference.Y * Factor + OffsetY);

    public Rect ToScreen(Rect reference) =>
        new(reference.X * Factor + OffsetX, reference.Y * Factor + OffsetY, reference.Width * Factor, reference.Height * Factor);

    public float ToScreen(float referenceLength) => referenceLength * Factor;

    /// <summary>A window pixel (the mouse position) in reference pixels, for <see cref="UiSystem.SetPointer"/>.</summary>
    public Vector2 ToReference(Vector2 screen) => new((screen.X - OffsetX) / Factor, (screen.Y - OffsetY) / Factor);
}
