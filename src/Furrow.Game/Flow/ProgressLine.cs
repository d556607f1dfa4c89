using System.Globalization;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// On a level's root: a HUD line with the level's count so far, so a player never wonders whether a load
/// counted. It counts the shown objects of <see cref="counted"/> (the stages and planted objects that a tool
/// shows one per step); with <see cref="piecesOf"/> set, the pieces still standing in that object above
/// <see cref="piecesLeft"/> (what is still to break before the level ends); with <see cref="filled"/> listed, the
/// places of it that hold something (a block set on a truck point becomes its child); with <see cref="tool"/> set,
/// the loads that tool has delivered, counted at the dump itself; with <see cref="stepsOf"/> set, the steps that
/// object's objective counts itself (the loads tipped at a dump).
/// </summary>
public sealed class ProgressLine : Behaviour
{
    public Text? label;

    /// <summary>{0} is the count, {1} the total; {2} and {3} the same for the second job.</summary>
    public string format = "{0} / {1}";
    public int total;
    public List<GameObject> counted = new();
    public GameObject? piecesOf;
    public List<GameObject> filled = new();
    public GameObject? stepsOf;

    /// <summary>With <see cref="piecesOf"/>: how many may still stand when the level ends; the line counts those above it.</summary>
    public int piecesLeft;

    public Objectives.DiggingTool? tool;
    /// <summary>Counted with <see cref="counted"/>: objects whose own mesh is shown (a placed thing that only appears).</summary>
    public List<GameObject> shown = new();

    /// <summary>A level with two jobs (the first one done wins) counts the second one here.</summary>
    public int total2;
    public List<GameObject> counted2 = new();

    /// <summary>A note under the count while there is one (why the work does not go on from where the player is), shown in <see cref="noteLabel"/>.</summary>
    public GameObject? noteOf;
    public Text? noteLabel;

    /// <summary>The count as shown now.</summary>
    public int Count { get; private set; }

    /// <summary>The second job's count as shown now.</summary>
    public int Count2 { get; private set; }

    private bool written;
    private string note = "";
    private IProgressNote? notes;

    protected override void Update()
    {
        if (label == null) return;
        var count = tool != null ? tool.Delivered
            : stepsOf != null ? stepsOf.GetComponent<IStepCount>()?.Steps ?? 0
            : piecesOf != null && !piecesOf.IsDestroyed ? Math.Max(0, piecesOf.Transform.ChildCount - piecesLeft)
            : filled.Count > 0 ? filled.Count(o => o != null && !o.IsDestroyed && o.Transform.ChildCount > 0)
            : Shown(counted) + shown.Count(o => o != null && !o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<MeshRenderer>() is { Visible: true });
        var count2 = Shown(counted2);
        var now = noteOf != null && (notes ??= noteOf.GetComponent<IProgressNote>()) is { } n ? n.Note : "";
        // the text only changes with a step or a note, not every frame
        if (written && count == Count && count2 == Count2 && now == note) return;
        (Count, Count2, note, written) = (count, count2, now, true);
        label.Value = string.Format(CultureInfo.InvariantCulture, format, Count, total, Count2, total2);
        if (noteLabel != null) noteLabel.Value = note;
    }

    private static int Shown(List<GameObject> objects) => objects.Count(o => o != null && !o.IsDestroyed && o.ActiveSelf);

    protected override void OnDisable()
    {
        written = false;
        note = "";
        if (label != null) label.Value = "";
        if (noteLabel != null) noteLabel.Value = "";
    }
}

/// <summary>Something that may have a word for the HUD's count line: empty while it has none.</summary>
public interface IProgressNote
{
    string Note { get; }
}

/// <summary>An objective that counts its own steps, for a HUD line to show.</summary>
public interface IStepCount
{
    int Steps { get; }
}
