using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// Where a widget sits inside its parent's rectangle, in reference pixels (1280 × 720, origin top-left, y down).
/// <para>
/// The anchors pick a sub-rectangle of the parent as fractions of it: (0, 0) is the parent's top-left corner,
/// (1, 1) its bottom-right. Equal anchors pin the widget to one point of the parent; different anchors stretch it
/// with the parent. <see cref="SizeDelta"/> is the widget's size minus the size of the anchor rectangle (so with
/// equal anchors it is simply the size), <see cref="Pivot"/> is the widget's own reference point as fractions of
/// its size, and <see cref="AnchoredPosition"/> is how far the pivot lies from the matching point of the anchor
/// rectangle.
/// </para>
/// The parent is the nearest object above with a <see cref="UiRect"/>; a top-level <see cref="Canvas"/> fills the
/// reference screen whatever its own rect says, and objects without a rect pass their parent's rectangle through.
/// The transform's position, rotation and scale play no part in the layout.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    /// <summary>Top-left corner of the anchor rectangle, as fractions of the parent (0..1, y down). Default (0.5, 0.5).</summary>
    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = Finite(value, nameof(AnchorMin)); }

    /// <summary>Bottom-right corner of the anchor rectangle, as fractions of the parent (0..1, y down). Default (0.5, 0.5).</summary>
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = Finite(value, nameof(AnchorMax)); }

    /// <summary>The widget's reference point as fractions of its own size: (0, 0) top-left, (1, 1) bottom-right. Default the centre.</summary>
    public Vector2 Pivot { get => pivot; set => pivot = Finite(value, nameof(Pivot)); }

    /// <summary>Offset of the pivot from its point in the anchor rectangle, in reference pixels (y down).</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = Finite(value, nameof(AnchoredPosition)); }

    /// <summary>Size minus the anchor rectangle's size, in reference pixels. Default 100 × 100.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = Finite(value, nameof(SizeDelta)); }

    /// <summary>The rectangle inside a given parent rectangle (reference pixels).</summary>
    public Rect Layout(Rect parent)
    {
        var left = parent.X + parent.Width * anchorMin.X;
        var top = parent.Y + parent.Height * anchorMin.Y;
        var anchorW = parent.Width * (anchorMax.X - anchorMin.X);
        var anchorH = parent.Height * (anchorMax.Y - anchorMin.Y);
        var w = anchorW + sizeDelta.X;
        var h = anchorH + sizeDelta.Y;
        // the transform's local position shifts the widget too (x right, y up, as tweens of panels move it)
        var shift = GameObject.Transform.LocalPosition;
        var pivotX = left + anchorW * pivot.X + anchoredPosition.X + shift.X;
        var pivotY = top + anchorH * pivot.Y + anchoredPosition.Y - shift.Y;
        return new Rect(pivotX - w * pivot.X, pivotY - h * pivot.Y, w, h);
    }

    /// <summary>The rectangle on the reference screen, from the chain of rects up to the top-level canvas.</summary>
    public Rect ScreenRect => RectOf(GameObject);

    /// <summary>Stretches across the parent with insets from its edges, in reference pixels (positive insets shrink).</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>
    /// Pins to one point of the parent (<paramref name="anchor"/>, fractions) with a fixed size; the pivot defaults
    /// to the same fractions, so (1, 1) with position (−10, −10) puts the widget 10 px inside the bottom-right corner.
    /// </summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The reference-screen rectangle of any object: its own rect laid out in its parents', or its parent's when it has none.</summary>
    internal static Rect RectOf(GameObject go)
    {
        var chain = new List<GameObject>();
        var start = -1;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            chain.Add(t.GameObject);
            if (t.GameObject.GetComponent<Canvas>() != null) start = chain.Count - 1;
        }
        var rect = UiLayout.ReferenceRect;
        if (start < 0) start = chain.Count; // no canvas: lay the whole chain out against the screen
        for (var i = start - 1; i >= 0; i--)
        {
            var own = chain[i].GetComponent<UiRect>();
            if (own != null) rect = own.Layout(rect);
        }
        return rect;
    }

    private static Vector2 Finite(Vector2 v, string name) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : throw new ArgumentOutOfRangeException(name, $"{name} must be a finite vector, not {v}.");
}
