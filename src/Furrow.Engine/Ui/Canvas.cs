namespace Furrow.Engine;

/// <summary>
/// The root of a user-interface tree. A top-level canvas (one with no canvas above it) fills the 1280 × 720
/// reference screen; canvases draw in ascending <see cref="SortingOrder"/> and take the pointer in descending
/// order, and of two with the same order the one created later is on top. A canvas that is disabled, or whose
/// object is inactive, draws and hits nothing. A canvas nested inside another is laid out like any widget and
/// its <see cref="SortingOrder"/> is ignored; disabling it still hides its subtree.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Higher orders draw later, on top of lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Creation rank among canvases, for ties in sorting order.</summary>
    internal long Sequence;

    internal override void InternalAwake() => Runtime.Ui.Register(this);

    internal override void InternalDestroy() => Runtime.Ui.Unregister(this);
}

/// <summary>
/// Fades and locks a whole subtree. Effects multiply down the tree: the effective alpha is the product of every
/// enabled group's <see cref="Alpha"/> from the widget up to its canvas, and one group that is not
/// <see cref="Interactable"/> or does not <see cref="BlocksRaycasts"/> is enough for the whole subtree.
/// A subtree whose effective alpha is 0 counts as hidden: it neither draws nor takes the pointer.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    /// <summary>Opacity, 0 (hidden) to 1; values outside are clamped.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(Alpha), "A CanvasGroup's Alpha must be a number in 0..1.") : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, no button, slider or hold button below reacts (they still block the pointer).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the pointer passes through the whole subtree to whatever lies below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
