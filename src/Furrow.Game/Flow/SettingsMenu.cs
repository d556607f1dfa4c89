/*
 * Builds the screen in code once, then serves both pages from the same pool of rows: Items lists
 * what the current page holds, and Refresh writes the slice of it that starts at offset into the
 * rows. HandleKeys and Clicked both find an item by its index in that list, change it directly or
 * through Act, and then redraw. A chosen binding cell sets listening, which makes the next key
 * press a rebind instead of navigation. Key changes are stored by SaveBindings, setting changes go
 * through GameSettings.Step. BindingLabels supplies the wording for bindings and axes.
 */
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// The settings and controls screens, one over the other on their own canvas. Settings: every choice of
/// <see cref="GameSettings.All"/>, changed with the arrows or the ‹ › buttons, applied and saved at once. Controls:
/// every binding of the key map with its two keys and its pad button; choosing a cell and pressing a key or a pad
/// button rebinds it (a key in use elsewhere is swapped), Delete empties a cell, and a row resets everything.
/// Up and Down choose a row, Left and Right a value or a column, Enter or the pad's A acts, Esc or B goes back.
/// The scene keeps the object inactive; <see cref="Open"/> and <see cref="OpenControls"/> show it.
/// </summary>
public sealed class SettingsMenu : MenuFocus
{
    /// <summary>Rows shown at once; longer lists scroll with the selection.</summary>
    public const int VisibleRows = 14;

    /// <summary>
    /// Fourteen rows of 34 starting at y 96 end at 572; the scroll hint at 574 and the footer at
    /// 602 to 658 just fit the card's 680, so a taller row or a higher VisibleRows needs a taller
    /// card.
    /// </summary>
    private const float RowHeight = 34f;
    private readonly List<Row> rows = new();
    private Text? title;
    private Text? footer;
    private Text? scrollHint;
    private readonly Text[] heads = new Text[3];
    private bool built;
    private bool controlsPage;
    /// <summary>
    /// Set when the controls were opened on their own: Back then closes the screen instead of going
    /// to the settings page.
    /// </summary>
    private bool controlsOnly;
    /// <summary>
    /// An index into the list from Items, not a row on the screen; the row is selected minus
    /// offset.
    /// </summary>
    private int selected;
    private int column;
    /// <summary>
    /// Index of the item in the top row, kept from 0 to the item count less VisibleRows, or at 0
    /// when the list is shorter than that.
    /// </summary>
    private int offset;
    private (InputBinding Binding, int Slot)? listening;
    /// <summary>
    /// The frame in which listening began; HandleKeys ignores keys during it.
    /// </summary>
    private long listenFrame;
    private string message = "";

    /// <summary>Whether the controls page shows (else the settings page).</summary>
    public bool ShowsControls => controlsPage;

    /// <summary>The binding cell waiting for a key, if any.</summary>
    public (InputBinding Binding, int Slot)? Listening => listening;

    /// <summary>The last sentence said at the foot: a rebind's outcome or what the keys do.</summary>
    public string Message => message;

    /// <summary>The data row chosen by the keyboard and the column in it (controls: 0, 1 keys, 2 pad).</summary>
    public int Selected => selected;
    public int Column => column;

    public void Open()
    {
        controlsOnly = false;
        ShowPage(controls: false);
    }

    public void OpenControls()
    {
        controlsOnly = true;
        ShowPage(controls: true);
    }

    /// <summary>
    /// Drops a pending rebind before hiding, because OnEnable alone does not clear it and the cell
    /// would still be waiting when the object is next shown.
    /// </summary>
    public void Close()
    {
        listening = null;
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Sets the page state before activating the object, since OnEnable draws from it. The explicit
    /// Build and Refresh serve a switch between pages, when the object is active already; Build
    /// does nothing the second time.
    /// </summary>
    private void ShowPage(bool controls)
    {
        controlsPage = controls;
        selected = column = offset = 0;
        listening = null;
        message = "";
        GameObject.SetActive(true);
        Build();
        Refresh();
    }

    /// <summary>
    /// Draws the screen however the object was activated, keeping the page and selection as they
    /// were; only ShowPage resets those.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        Build();
        Refresh();
    }

    // ---------------------------------------------------------------- what the rows hold

    private abstract record Item(string Label);
    private sealed record SettingItem(SettingChoice Choice) : Item(Choice.Label);
    private sealed record BindingItem(InputBinding Binding) : Item(BindingLabels.Of(Binding));
    private sealed record ActionItem(string Label, Action Run) : Item(Label);

    /// <summary>
    /// Rebuilt on each call for the current page. The order matters: selected, offset and a clicked
    /// row all resolve to positions in this list, so everything that uses them must read the same
    /// order.
    /// </summary>
    private List<Item> Items()
    {
        var items = new List<Item>();
        if (!controlsPage)
        {
            items.AddRange(GameSettings.All.Select(c => new SettingItem(c)));
            items.Add(new ActionItem("Controls…", () => ShowPage(controls: true)));
            items.Add(new ActionItem("Back", btn_Back));
            return items;
        }
        items.AddRange(Input.Bindings.All.Select(b => new BindingItem(b)));
        items.Add(new ActionItem("Reset to defaults", ResetBindings));
        items.Add(new ActionItem("Back", btn_Back));
        return items;
    }

    /// <summary>Back: listening stops, the controls page returns to settings (unless opened on its own), else the screen closes.</summary>
    public void btn_Back()
    {
        // A pending rebind is cancelled first, so going back while a cell waits for a key leaves
        // the page open.
        if (listening != null)
        {
            listening = null;
            message = "Nothing changed.";
        }
        else if (controlsPage && !controlsOnly) ShowPage(controls: false);
        else
        {
            Close();
            base.GoBack();
        }
        Refresh();
    }

    private void ResetBindings()
    {
        Input.Bindings.ResetAll();
        SaveBindings();
        message = "Every key is back to its default.";
    }

    /// <summary>
    /// Puts the bindings into the runtime settings, then writes the file if the settings have one.
    /// Without a file path nothing is written and no notice appears; a failed write is reported,
    /// and the new keys stay in force for the session.
    /// </summary>
    private void SaveBindings()
    {
        Input.Bindings.Store(Runtime.Settings);
        if (Runtime.Settings.FilePath != null && !Runtime.Settings.Save())
            Runtime.Ui.Notice("The keys could not be saved; they hold until the game closes.", 4);
    }

    // ---------------------------------------------------------------- keys

    protected override void HandleKeys()
    {
        var items = Items();
        // While a cell waits, this branch returns before any navigation, so arrows, Enter, Tab and
        // Delete can be bound like other keys.
        if (listening is { } l)
        {
            // The press that chose the cell may still count as down in this frame and would be
            // bound at once.
            if (Time.FrameCount == listenFrame) return;
            // Only Escape cancels here, which means Escape cannot be assigned, while the pad's B,
            // a back key elsewhere on this screen, can.
            if (Take(Key.Escape)) { btn_Back(); return; }
            // If several keys go down in one frame, the first one listed wins; with none down the
            // cell goes on waiting.
            var key = Input.KeysDown.FirstOrDefault(k => k != Key.None);
            if (key == Key.None) return;
            // Consumed so that the press does not also act as a command in this frame.
            Input.Consume(key);
            // The sentence Rebind returns is shown in the footer whatever the outcome.
            message = Input.Bindings.Rebind(l.Binding.Id, l.Slot, key).Message;
            listening = null;
            SaveBindings();
            Refresh();
            return;
        }
        var scroll = Input.GetAxis("Mouse ScrollWheel");
        // Rolling the wheel up gives a positive value and moves the list towards its start, one
        // row per frame.
        if (scroll != 0) Scroll(scroll > 0 ? -1 : 1, items.Count);

        // One chain, so at most one of these keys acts per frame. Indexing items with selected is
        // in range because each Refresh clamps it to the list.
        if (Take(Key.UpArrow, Key.GamepadDpadUp)) Select(selected - 1, items.Count);
        else if (Take(Key.DownArrow, Key.GamepadDpadDown)) Select(selected + 1, items.Count);
        else if (Take(Key.Tab)) Select(selected + ((Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift)) ? -1 : 1), items.Count);
        else if (Take(Key.LeftArrow, Key.GamepadDpadLeft)) Sideways(items[selected], -1);
        else if (Take(Key.RightArrow, Key.GamepadDpadRight)) Sideways(items[selected], +1);
        else if (Take(Key.Enter, Key.Space, Key.GamepadSouth)) Act(items[selected], column);
        else if (Take(Key.Delete) && items[selected] is BindingItem b)
        {
            Input.Bindings.Clear(b.Binding.Id, column);
            SaveBindings();
            message = $"{BindingLabels.Of(b.Binding)} has no {(column == InputBindings.PadSlot ? "pad button" : "key")} there now.";
        }
        else if (Take(Key.Escape, Key.GamepadEast)) { btn_Back(); return; }
        else return;
        // Reached only after a key has acted; idle frames return above without redrawing.
        Refresh();
    }

    private void Select(int index, int count)
    {
        // Wraps at both ends. C# keeps the sign of the dividend, so the count is added before the
        // second remainder: with 17 items, index -1 gives -1, then 16, the last item.
        selected = ((index % count) + count) % count;
        if (selected < offset) offset = selected;
        // Scrolls just far enough to make the selection the bottom row: item 16 with 14 rows gives
        // offset 3, showing items 3 to 16.
        if (selected >= offset + VisibleRows) offset = selected - VisibleRows + 1;
    }

    private void Scroll(int by, int count)
    {
        offset = Math.Clamp(offset + by, 0, Math.Max(0, count - VisibleRows));
        // Drags the selection along when it would leave the visible rows: at offset 3, a selection
        // of 2 becomes 3.
        selected = Math.Clamp(selected, offset, offset + VisibleRows - 1);
        Refresh();
    }

    /// <summary>
    /// Steps a setting's value, or moves between a binding's cells, stopping at the first and the
    /// pad column without wrapping. Action rows ignore it.
    /// </summary>
    private void Sideways(Item item, int direction)
    {
        if (item is SettingItem s) GameSettings.Step(Runtime, s.Choice, direction);
        else if (item is BindingItem) column = Math.Clamp(column + direction, 0, InputBindings.PadSlot);
    }

    /// <summary>What Enter (or a click on cell <paramref name="cell"/>) does to an item.</summary>
    private void Act(Item item, int cell)
    {
        switch (item)
        {
            case SettingItem s:
                GameSettings.Step(Runtime, s.Choice, cell == 0 ? -1 : 1);
                break;
            case BindingItem b:
                column = cell;
                // Only marks the cell as waiting; the rebind itself happens in HandleKeys on a
                // later frame. Choosing another cell meanwhile moves the wait there.
                listening = (b.Binding, cell);
                listenFrame = Time.FrameCount;
                message = cell == InputBindings.PadSlot
                    ? $"Press a pad button for {BindingLabels.Of(b.Binding)} (Esc: keep it)."
                    : $"Press a key for {BindingLabels.Of(b.Binding)} (Esc: keep it).";
                break;
            case ActionItem a:
                a.Run();
                break;
        }
    }

    // ---------------------------------------------------------------- drawing

    private sealed class Row
    {
        public required GameObject Root;
        public required Panel Back;
        public required Text Label;
        /// <summary>
        /// Cells and CellTexts share one index: 0 left, 1 middle, 2 right.
        /// </summary>
        public required Button[] Cells;
        public required Text[] CellTexts;
    }

    private void Refresh()
    {
        if (!built) return;
        var items = Items();
        // The two pages differ in length, so both positions are brought back into range before any
        // row is read.
        selected = Math.Clamp(selected, 0, items.Count - 1);
        offset = Math.Clamp(offset, 0, Math.Max(0, items.Count - VisibleRows));
        title!.Value = controlsPage ? "Controls" : "Settings";
        string[] columns = controlsPage ? ["Key", "Second key", "Gamepad"] : ["", "", ""];
        for (var c = 0; c < 3; c++) heads[c].Value = columns[c];
        for (var r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            var index = offset + r;
            // Rows past the end of a short list are hidden, not destroyed, and return when a
            // longer page needs them.
            row.Root.SetActive(index < items.Count);
            if (index >= items.Count) continue;
            var item = items[index];
            var chosen = index == selected;
            // The stripes follow the screen row, not the item, so they stay still while the list
            // scrolls beneath them.
            row.Back.Color = chosen ? new Color(1f, 0.85f, 0.45f, 0.55f) : (r % 2 == 0 ? new Color(1, 1, 1, 0.35f) : new Color(1, 1, 1, 0.12f));
            // An action's name goes into its middle cell, written by FillCells, so the label on
            // the left stays blank.
            row.Label.Value = item is ActionItem ? "" : item.Label;
            FillCells(row, item, chosen);
        }
        // Counts from 1 for the reader: offset 3 in a list of 17 shows 4–17 of 17.
        scrollHint!.Value = items.Count > VisibleRows
            ? $"{offset + 1}–{Math.Min(items.Count, offset + VisibleRows)} of {items.Count}   (↑ ↓ or the wheel scroll)"
            : "";
        // A message replaces the key help and stays until another message or ShowPage clears it.
        footer!.Value = message.Length > 0 ? message : controlsPage
            ? "↑ ↓ choose   ← → column   Enter rebind   Delete empty   Esc back"
            : "↑ ↓ choose   ← → change   Enter next value   Esc back";
    }

    private void FillCells(Row row, Item item, bool chosen)
    {
        // Rows are reused for other items as the list scrolls, so whatever an earlier item hid or
        // focused is undone first; otherwise a binding could lack the outer cells an action row
        // had switched off.
        for (var c = 0; c < row.Cells.Length; c++)
        {
            row.Cells[c].GameObject.SetActive(true);
            row.Cells[c].IsFocused = false;
        }
        switch (item)
        {
            case SettingItem s:
                row.CellTexts[0].Value = "‹";
                row.CellTexts[1].Value = s.Choice.Show(s.Choice.ValueIn(Runtime.Settings));
                row.CellTexts[2].Value = "›";
                row.Cells[1].IsFocused = chosen;
                break;
            case BindingItem b:
                for (var c = 0; c <= InputBindings.PadSlot; c++)
                {
                    // Matches binding and slot together, so just the one cell being rebound shows
                    // the prompt.
                    var waiting = listening is { } l && l.Binding == b.Binding && l.Slot == c;
                    row.CellTexts[c].Value = waiting ? "press…"
                        : c == InputBindings.PadSlot ? PadText(b.Binding)
                        : b.Binding.Keys[c] == Key.None ? "—" : KeyNames.Short(b.Binding.Keys[c]);
                    row.Cells[c].IsFocused = chosen && column == c;
                }
                break;
            case ActionItem a:
                row.Cells[0].GameObject.SetActive(false);
                row.Cells[2].GameObject.SetActive(false);
                row.CellTexts[1].Value = a.Label;
                row.Cells[1].IsFocused = chosen;
                break;
        }
    }

    /// <summary>
    /// Shows the pad button and the stick together when a binding has both, one alone when it has
    /// one, and a dash when it has neither.
    /// </summary>
    private static string PadText(InputBinding b) =>
        b.Pad != Key.None ? (b.Stick != null ? $"{KeyNames.Short(b.Pad)}, {b.Stick}" : KeyNames.Short(b.Pad))
        : b.Stick ?? "—";

    private void Build()
    {
        if (built) return;
        built = true;
        // A canvas already on the object is kept with its own sorting order; 60 applies only to
        // one added here.
        if (GameObject.GetComponent<Canvas>() == null) GameObject.AddComponent<Canvas>().SortingOrder = 60;
        var shade = Make("Shade", Transform);
        shade.AddComponent<UiRect>().Stretch();
        shade.AddComponent<Panel>().Color = new Color(0.06f, 0.08f, 0.11f, 0.72f);
        var card = Make("Card", Transform);
        card.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 680));
        var cardPanel = card.AddComponent<Panel>();
        cardPanel.Color = Color.Parse("#FFF3D6");
        cardPanel.CornerRadius = 22;
        title = Label(card, "Title", new Vector2(0, 18), new Vector2(600, 50), 38, bold: true, TextAlignment.MiddleCenter);
        float[] xs = [450, 620, 790];
        for (var c = 0; c < 3; c++)
            heads[c] = Label(card, $"Column{c}", new Vector2(30 + xs[c], 66), new Vector2(c == 1 ? 160 : 140, 26), 17, bold: true, TextAlignment.MiddleCenter, left: true);
        for (var r = 0; r < VisibleRows; r++) rows.Add(MakeRow(card, r));
        scrollHint = Label(card, "Scroll", new Vector2(0, 96 + VisibleRows * RowHeight + 2), new Vector2(900, 24), 16, bold: false, TextAlignment.MiddleCenter);
        footer = Label(card, "Footer", new Vector2(0, 96 + VisibleRows * RowHeight + 30), new Vector2(940, 56), 20, bold: false, TextAlignment.MiddleCenter);
    }

    private Row MakeRow(GameObject card, int r)
    {
        var root = Make($"Row{r}", card.Transform);
        root.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 96 + r * RowHeight), new Vector2(940, RowHeight - 4), new Vector2(0.5f, 0));
        var back = root.AddComponent<Panel>();
        back.CornerRadius = 8;
        // The back only carries the row's colour; pointer hits are left to the cells.
        back.RaycastTarget = false;
        var label = Label(root, "Label", new Vector2(14, 0), new Vector2(420, RowHeight - 4), 21, bold: false, TextAlignment.MiddleLeft, left: true);
        var cells = new Button[3];
        var texts = new Text[3];
        // These offsets and the cell widths repeat those of the headings in Build; change both
        // together or the headings drift off their columns.
        float[] xs = [450, 620, 790];
        for (var c = 0; c < 3; c++)
        {
            var cell = Make($"Cell{c}", root.Transform);
            cell.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(xs[c], 2), new Vector2(c == 1 ? 160 : 140, RowHeight - 8), Vector2.Zero);
            var panel = cell.AddComponent<Panel>();
            panel.Color = Color.Parse("#E8DCC4");
            panel.CornerRadius = 8;
            var button = cell.AddComponent<Button>();
            var row = r;
            // The handler needs its own copy, because a for loop shares one variable among its
            // passes: capturing c itself would make every click report cell 3.
            var col = c;
            button.Clicked += () => Clicked(row, col);
            cells[c] = button;
            texts[c] = Label(cell, "Text", Vector2.Zero, new Vector2(c == 1 ? 160 : 140, RowHeight - 8), 19, bold: true, TextAlignment.MiddleCenter, left: true);
        }
        return new Row { Root = root, Back = back, Label = label, Cells = cells, CellTexts = texts };
    }

    /// <summary>
    /// Takes the row on the screen and adds the scroll offset to find the item, since a button
    /// keeps its row while the items move through it.
    /// </summary>
    private void Clicked(int row, int cell)
    {
        var items = Items();
        var index = offset + row;
        if (index >= items.Count) return;
        selected = index;
        var item = items[index];
        // the middle cell of a setting steps forward, its arrows each way; an action row's one button runs it
        if (item is SettingItem) Act(item, cell == 0 ? 0 : 2);
        else Act(item, cell);
        Refresh();
    }

    private GameObject Make(string name, Transform parent) => Runtime.CreateObject(name, parent);

    /// <summary>
    /// With left set, x counts from the parent's left edge to the text box's left edge; otherwise
    /// it is the shift of the box's middle from the parent's middle.
    /// </summary>
    private Text Label(GameObject parent, string name, Vector2 position, Vector2 size, float fontSize, bool bold, TextAlignment align, bool left = false)
    {
        var go = Make(name, parent.Transform);
        go.AddComponent<UiRect>().Place(left ? Vector2.Zero : new Vector2(0.5f, 0), position, size, left ? Vector2.Zero : new Vector2(0.5f, 0));
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Alignment = align;
        text.Color = Color.Parse("#2B2113");
        return text;
    }
}

/// <summary>What the screens call each binding: the known ones by what they do, any other by its axis or name.</summary>
public static class BindingLabels
{
    /// <summary>
    /// Keyed by binding id, ignoring case; an axis has one id per direction, with a plus or minus
    /// at the end.
    /// </summary>
    private static readonly Dictionary<string, string> known = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Brake"] = "Brake",
        ["Recover"] = "Recover (back on the wheels)",
        ["Board"] = "Open the cab door",
        ["Restart"] = "Restart the level",
        ["Pause"] = "Pause (Esc too)",
        ["Look"] = "Look around (free camera)",
        ["Vertical+"] = "Throttle / walk forward",
        ["Vertical-"] = "Reverse / walk back",
        ["Horizontal-"] = "Steer left / walk left",
        ["Horizontal+"] = "Steer right / walk right",
    };

    /// <summary>
    /// Tries the fixed labels, then the axis with its direction, then the id in words. An axis
    /// binding on Slide with a negative sign and no fixed label becomes "Swing −".
    /// </summary>
    public static string Of(InputBinding b) =>
        known.TryGetValue(b.Id, out var label) ? label
        : b.Axis != null ? $"{Words(AxisWord(b.Axis))} {(b.Sign < 0 ? "−" : "+")}"
        : Words(b.Id);

    // the tool axes by the words their panels use, not by their names in the key map
    private static readonly Dictionary<string, string> axisWords = new(StringComparer.Ordinal)
    {
        ["Lifter"] = "arm",
        ["Bucket"] = "tilt",
        ["Slide"] = "swing",
        ["upperArm"] = "boom",
        ["LowerArm"] = "stick",
        ["Hand"] = "hand / bucket",
    };

    /// <summary>What the tool panels call an axis ("Slide" → "swing"); any other axis by its name in words.</summary>
    public static string AxisWord(string axis) =>
        axisWords.TryGetValue(axis, out var word) ? word : Words(axis).ToLowerInvariant();

    /// <summary>"upperArm" → "Upper arm", "LowerArm" → "Lower arm".</summary>
    public static string Words(string name)
    {
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            // Each capital after the first letter starts a new word in lower case, so a run of
            // capitals is split letter by letter: "RPM" gives "R p m". An empty name gives an
            // empty text.
            if (i > 0 && char.IsUpper(c)) text.Append(' ').Append(char.ToLowerInvariant(c));
            else text.Append(i == 0 ? char.ToUpperInvariant(c) : c);
        }
        return text.ToString();
    }
}
