/*
 * Holds the state of the developer's overlay and draws it over the game. TakeKeys runs on the raw
 * input, removes the keys the overlay claims and turns presses into state changes; RunsFrame then
 * tells the caller whether to advance the game, and FrameDone feeds the graph. Draw reads that
 * state and hands over to one page. The platform page keeps its selection as a plain row number,
 * so Rows, DrawPlatform and Apply must agree on the order of rows.
 */
using Raylib_cs;
using Rook.Desktop.Input;
using Rook.Engine;
using Rook.Host.Net;
using Rook.Host.Services;
using Color = Raylib_cs.Color;

namespace Rook.Desktop.Development;

/// <summary>
/// The developer's overlay, F1: the frame-time graph and frame rate, and a page (F3) of the log (its last
/// lines, by level and a typed filter), of the network (each network manager's connection and its last
/// frames sent and delivered) or of the simulated phone platform (its services, their options and the
/// requests waiting for an answer, which a person answers here). F8 pauses the game's frames and F10 steps
/// one frame while paused, overlay shown or not. While the overlay is shown it takes the keys it uses and
/// typed text.
/// </summary>
internal sealed class DevOverlay
{
    public const int LogLines = 200;
    public const string Keys = "F1 hide  F2 level  F3 page  F8 pause  F10 step";
    private const int FontSize = 14;
    private const int LineHeight = 17;
    private const int GraphHeight = 60;
    /// <summary>
    /// Ordered from least to most severe, because the log page shows the chosen level and
    /// everything above it; F2 cycles through by index.
    /// </summary>
    private static readonly LogLevel[] Levels = [LogLevel.Info, LogLevel.Warning, LogLevel.Error];

    /// <summary>
    /// Keeps 240 frames, which fill at most 480 pixels of graph at two pixels a bar.
    /// </summary>
    private readonly FrameTimes _times = new(240);
    private int _levelIndex;
    private string _filter = "";
    private Page _page = Page.Log;
    /// <summary>
    /// Row number on the platform page, counted over pending requests, service headings and options
    /// together. It may run past the end until DrawPlatform clamps it.
    /// </summary>
    private int _selected;
    /// <summary>
    /// Unbounded and possibly negative; Mod wraps it to the selected row's number of choices
    /// wherever it is used.
    /// </summary>
    private int _choice;
    private bool _stepWanted;

    private enum Page
    {
        Log,
        Network,
        Platform,
    }

    public LogBuffer Log { get; } = new(LogLines);

    public bool Shown { get; private set; }

    /// <summary>The game's frames are held (F8).</summary>
    public bool Paused { get; private set; }

    /// <summary>Whether the game runs a frame now: always unless paused, and once per F10 while paused.</summary>
    public bool RunsFrame()
    {
        // Asking while paused uses up the wanted step, so call this once per frame: a second call
        // would answer false and lose the step.
        if (!Paused) return true;
        var step = _stepWanted;
        _stepWanted = false;
        return step;
    }

    /// <summary>After each drawn frame, stepped or not.</summary>
    public void FrameDone() => _times.Mark();

    /// <summary>Takes this frame's overlay keys (and, while shown, typed text) out of the input.</summary>
    public void TakeKeys(RawInput raw)
    {
        for (var i = 0; i < raw.Keys.Count; i++)
        {
            var (key, down) = raw.Keys[i];
            if (!Takes(key)) continue;
            // Stepping the index back after the removal keeps the next entry from being skipped.
            // Releases are removed as well as presses, but only presses act.
            raw.Keys.RemoveAt(i--);
            if (down) Press(key);
        }
        // Typed text is cleared on each page while the overlay is shown, so it does not reach the
        // game, but only the log page adds it to the filter.
        if (!Shown || raw.Typed.Length == 0) return;
        if (_page == Page.Log) _filter += raw.Typed.ToString();
        raw.Typed.Clear();
    }

    /// <summary>
    /// The first three keys work with the overlay hidden; the rest are claimed only while it is
    /// shown and otherwise stay in the input. Shown is read per key, so an F1 earlier in the same
    /// frame already counts.
    /// </summary>
    private bool Takes(Key key) =>
        key is Key.F1 or Key.F8 or Key.F10
        || (Shown && key is Key.F2 or Key.F3 or Key.Backspace or Key.UpArrow or Key.DownArrow or Key.LeftArrow or Key.RightArrow or Key.Enter);

    private void Press(Key key)
    {
        switch (key)
        {
            case Key.F1: Shown = !Shown; break;
            case Key.F8: Paused = !Paused; break;
            // A step is only recorded while paused; F10 in a running game leaves nothing behind
            // for a later pause.
            case Key.F10: _stepWanted = Paused; break;
            case Key.F2: _levelIndex = (_levelIndex + 1) % Levels.Length; break;
            // Wraps by the number of enum members, which relies on Page's values running from zero
            // without gaps.
            case Key.F3: _page = (Page)(((int)_page + 1) % Enum.GetValues<Page>().Length); break;
            case Key.Backspace when _filter.Length > 0: _filter = _filter[..^1]; break;
            case Key.UpArrow: Select(-1); break;
            case Key.DownArrow: Select(+1); break;
            case Key.LeftArrow: _choice--; break;
            case Key.RightArrow: _choice++; break;
            case Key.Enter: Apply(); break;
        }
    }

    private void Select(int by)
    {
        // Only the lower end is held here, since the number of rows is known when they are built
        // for drawing. The choice starts over because another row has other choices.
        _selected = Math.Max(0, _selected + by);
        _choice = 0;
    }

    public void Draw(Player player, int width, int height)
    {
        if (!Shown) return;
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 200));
        var mean = _times.MeanMilliseconds();
        // The mean is 0 until a frame has been marked, so the rate shows 0 instead of dividing by
        // zero.
        var rate = mean > 0 ? 1000 / mean : 0;
        Text($"{rate:0} fps  {mean:0.0} ms{(Paused ? "  PAUSED (F10 steps)" : "")}", 8, 6, Paused ? Color.Orange : Color.White);
        Text(Keys, 8, 6 + LineHeight, new Color(180, 180, 180, 255));
        DrawGraph(8, 44, width - 16);
        var top = 44 + GraphHeight + 8;
        switch (_page)
        {
            case Page.Log: DrawLog(top, width, height); break;
            case Page.Network: DrawNetwork(player, top, height); break;
            default: DrawPlatform(top, height); break;
        }
    }

    private static void DrawNetwork(Player player, int top, int height)
    {
        Text("network: each network manager, its last frames sent and delivered (protocol, flags, bytes)", 8, top, Color.Yellow);
        var y = top + LineHeight;
        var managers = player.Scene.AllObjects().Select(o => o.GetComponent<NetworkManager>()).OfType<NetworkManager>().ToList();
        if (managers.Count == 0) Text("  no network manager in the scene", 8, y, Color.LightGray);
        foreach (var manager in managers)
        {
            var state = manager.socketIsConnected() ? "connected" : manager.HasSocket ? "not connected" : "no connection made";
            var cause = manager.socketEndCause();
            Text($"{manager.SceneObject.Path}: {state}{(cause.Length > 0 ? " (" + cause + ")" : "")}, event {manager.PendingEvent}, {manager.QueuedCount} queued", 8, y, Color.White);
            y += LineHeight;
            foreach (var (title, entries) in new[] { ("sent", manager.Traffic.Sent), ("delivered", manager.Traffic.Received) })
            {
                Text($"  {title}:", 8, y, Color.LightGray);
                y += LineHeight;
                foreach (var e in entries.Reverse())
                {
                    // Leaves the whole method, not just this list, once the next line would not
                    // fit: everything after it would lie lower still.
                    if (y > height - LineHeight) return;
                    Text($"    {e.Protocol}  [{e.Flags}]  {e.BodyBytes} B", 8, y, Color.RayWhite);
                    y += LineHeight;
                }
            }
        }
    }

    private void DrawGraph(int x, int y, int width)
    {
        Raylib.DrawRectangle(x, y, width, GraphHeight, new Color(30, 30, 30, 255));
        // Bars up to 50 ms; the line marks a 60 fps frame.
        var budget = y + GraphHeight - (int)(GraphHeight * 16.7f / 50f);
        Raylib.DrawLine(x, budget, x + width, budget, new Color(90, 160, 90, 255));
        // Each bar is two pixels wide, so a narrow window shows fewer frames than are kept.
        var bars = Math.Min(_times.Count, width / 2);
        for (var i = 0; i < bars; i++)
        {
            var ms = _times[i];
            var h = (int)Math.Min(GraphHeight, GraphHeight * ms / 50f);
            // The newest frame (i = 0) sits at the right edge and older ones run leftwards.
            // Colours follow the uncapped time, so a 200 ms frame is red though its bar stops at
            // full height.
            Raylib.DrawRectangle(x + width - 2 * (i + 1), y + GraphHeight - h, 2, h, ms > 33.4f ? Color.Red : ms > 16.8f ? Color.Orange : Color.SkyBlue);
        }
    }

    private void DrawLog(int top, int width, int height)
    {
        Text($"log, {Levels[_levelIndex]} and above, filter: {_filter}_", 8, top, Color.Yellow);
        var lines = Log.Matching(Levels[_levelIndex], _filter);
        // Lines that fit below the heading: with top 112 and height 720, 583 / 17 gives 34.
        // Skipping the surplus from the front keeps the newest lines in view.
        var room = (height - top - LineHeight - 8) / LineHeight;
        var y = top + LineHeight;
        foreach (var line in lines.Skip(Math.Max(0, lines.Count - room)))
        {
            var text = line.Text.Replace('\n', ' ').Replace('\t', ' ');
            while (text.Length > 1 && Raylib.MeasureText(text, FontSize) > width - 16) text = text[..(text.Length * 9 / 10)];
            Text(text, 8, y, line.Level switch { LogLevel.Error => new Color(255, 110, 100, 255), LogLevel.Warning => Color.Orange, _ => Color.RayWhite });
            y += LineHeight;
        }
    }

    private void DrawPlatform(int top, int height)
    {
        Text("platform: Up/Down select, Left/Right choose, Enter answer or set", 8, top, Color.Yellow);
        var y = top + LineHeight;
        var rows = Rows();
        // Requests vanish once answered and services can change, so the selection is pulled back
        // to the last row on each draw, or to 0 when there are none.
        _selected = Math.Min(_selected, Math.Max(0, rows.Count - 1));
        for (var i = 0; i < rows.Count && y < height - LineHeight; i++)
        {
            var (label, choices) = rows[i];
            var chosen = choices.Count == 0 ? "" : "  < " + choices[Mod(_choice, choices.Count)] + " >";
            Text((i == _selected ? "> " : "  ") + label + (i == _selected ? chosen : ""), 8, y, i == _selected ? Color.White : Color.LightGray);
            y += LineHeight;
        }
        if (rows.Count == 0) Text("  no simulated services", 8, y, Color.LightGray);
    }

    /// <summary>The platform page's lines: pending requests first, then each service's options.</summary>
    private static List<(string Label, IReadOnlyList<string> Choices)> Rows()
    {
        var rows = new List<(string, IReadOnlyList<string>)>();
        if (PhonePlatform.Current.Control is not { } control) return rows;
        foreach (var request in control.Pending) rows.Add(($"waiting: {request.Service}: {request.Description}", request.Answers));
        foreach (var service in control.Services)
        {
            // The heading takes a row number of its own though it offers no choices; Apply has to
            // count it too.
            rows.Add(($"{service.Name}: {service.Status}", []));
            foreach (var option in service.Options) rows.Add(($"    {option.Name} = {option.Value}", option.Choices));
        }
        return rows;
    }

    /// <summary>
    /// Finds the selected row by counting through the same order as Rows. With one pending request
    /// and a service of two options, row 3 leaves index 2; the heading lowers it to 1, the first
    /// option to 0, and the second option is set. A row past the end does nothing.
    /// </summary>
    private void Apply()
    {
        if (_page != Page.Platform || PhonePlatform.Current.Control is not { } control) return;
        var index = _selected;
        if (index < control.Pending.Count)
        {
            var request = control.Pending[index];
            request.Answer(request.Answers[Mod(_choice, request.Answers.Count)]);
            return;
        }
        index -= control.Pending.Count;
        foreach (var service in control.Services)
        {
            // The selected row is the service's heading, which has nothing to set.
            if (index-- == 0) return;
            foreach (var option in service.Options)
            {
                if (index-- != 0) continue;
                if (option.Choices.Count > 0) option.Set(option.Choices[Mod(_choice, option.Choices.Count)]);
                return;
            }
        }
    }

    /// <summary>
    /// C#'s remainder keeps the sign of the value, so the count is added back: -1 of 3 gives 2, and
    /// Left from the first choice lands on the last. The count must not be zero.
    /// </summary>
    private static int Mod(int value, int count) => ((value % count) + count) % count;

    private static void Text(string text, int x, int y, Color color) => Raylib.DrawText(text, x, y, FontSize, color);
}
