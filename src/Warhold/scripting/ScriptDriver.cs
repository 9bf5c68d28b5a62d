using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Platform.UI;
using Warhold.Screens;

namespace Warhold.Scripting;

/// <summary>
/// Feeds a game script to a running game, lock-step: before every logic frame the host asks for this frame's
/// input, and each command takes a fixed number of frames (a click: press, release and two frames to settle), so a
/// script gives the same run on any machine. Clicks go through the same pointer path as a real mouse. A failed
/// expect or wait-for ends the run with <see cref="EXIT_FAILED"/>, printing what the screen shows instead; an
/// unknown target ends it with <see cref="EXIT_UNKNOWN"/>, naming the line.
/// </summary>
public sealed class ScriptDriver
{
    public const int EXIT_OK = 0, EXIT_UNKNOWN = 2, EXIT_FAILED = 3;
    public const float DEFAULT_TIMEOUT = 10f;
    public const int SETTLE_FRAMES = 2, DRAG_STEPS = 10;

    /// <summary>A touch on the battlefield is held past the touch panel's first-touch delay (0.1 s), as a finger is.</summary>
    public const int FIELD_HOLD_FRAMES = 12;

    private readonly Runtime _runtime;
    private readonly IReadOnlyList<ScriptLine> _lines;
    private readonly TextWriter _out;
    private readonly Func<string, bool>? _screenshot;
    private readonly ScriptScreens _screens;
    private readonly IEnumerator<bool> _run;

    /// <param name="screenshot">Saves the next drawn frame (the window); null when nothing is drawn (headless).</param>
    public ScriptDriver(Runtime runtime, IReadOnlyList<ScriptLine> lines, TextWriter output, Func<string, bool>? screenshot = null)
    {
        _runtime = runtime;
        _lines = lines;
        _out = output;
        _screenshot = screenshot;
        _screens = new ScriptScreens(runtime);
        _run = Run().GetEnumerator();
    }

    public bool Finished { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>Prepares the input of the next logic frame; false when the script has ended (see <see cref="ExitCode"/>).</summary>
    public bool BeforeFrame()
    {
        if (Finished) return false;
        if (!_run.MoveNext())
        {
            Finished = true;
            return false;
        }
        return true;
    }

    /// <summary>Runs a whole script headless on <paramref name="host"/>; returns the exit code.</summary>
    public int RunHeadless(HeadlessHost host)
    {
        while (BeforeFrame())
        {
            // A script frame stands for a drawn frame: a faster watched battle runs that many logic frames in it
            // (the first takes the script's input); with no real time to stretch, slower speeds run one.
            int frames = Math.Max(1, (int)FramePace.Of(host.Runtime));
            for (int i = 0; i < frames && !host.Runtime.QuitRequested; i++)
            {
                host.Runtime.StepFrame();
                host.Runtime.Input.BeginFrame();
            }
            if (host.Runtime.QuitRequested) break;
        }
        return ExitCode;
    }

    private IEnumerable<bool> Run()
    {
        foreach (ScriptLine line in _lines)
        {
            foreach (bool frame in Command(line)) yield return frame;
            if (Finished) yield break;
        }
        Finished = true;
    }

    private void End(int code, string message)
    {
        ExitCode = code;
        Finished = true;
        _out.WriteLine(message);
    }

    private IEnumerable<bool> Command(ScriptLine line)
    {
        IReadOnlyList<ScriptWord> w = line.words;
        switch (line.verb)
        {
            case "quit":
                Finished = true;
                yield break;
            case "wait":
                for (int i = Frames(ScriptLine.Seconds(w[0].text)!.Value); i > 0; i--) yield return true;
                yield break;
            case "key":
                if (!Enum.TryParse(w[0].text, ignoreCase: true, out Key key) || key == Key.None)
                {
                    End(EXIT_UNKNOWN, $"line {line.number}: unknown key '{w[0].text}': {line.text}");
                    yield break;
                }
                _runtime.Input.TapKey(key);
                yield return true;
                for (int i = 0; i < SETTLE_FRAMES; i++) yield return true;
                yield break;
            case "click":
                {
                    Vector2? at = TargetPoint(line, w[0], requireVisible: true);
                    if (at == null) yield break;
                    foreach (bool f in Press(at.Value, at.Value, 0)) yield return f;
                    yield break;
                }
            case "hover":
                {
                    Vector2? at = ScriptLine.Point(w[0].text) ?? TargetPoint(line, w[0], requireVisible: true);
                    if (at == null) yield break;
                    foreach (bool f in Hover(at.Value)) yield return f;
                    yield break;
                }
            case "hover-field":
                {
                    Vector2? at = FieldPoint(line, ScriptLine.Number(w[0].text)!.Value, ScriptLine.Number(w[1].text)!.Value);
                    if (at == null) yield break;
                    foreach (bool f in Hover(at.Value)) yield return f;
                    yield break;
                }
            case "type":
                {
                    // Sets the field's text as a keyboard would end up, so a form can be filled without a key per letter.
                    Component? c = _screens.Find(w[0], out bool unknown);
                    if (unknown || c is not InputField field)
                    {
                        End(EXIT_UNKNOWN, $"line {line.number}: '{w[0].text}' is not a text field: {line.text}");
                        yield break;
                    }
                    if (!ScriptScreens.IsVisible(field) || !field.IsInteractable())
                    {
                        End(EXIT_FAILED, $"line {line.number}: {Describe(w[0])} is not shown or is locked, so it cannot be typed in: {line.text}\n{_screens.Describe()}");
                        yield break;
                    }
                    field.Value = w[1].text;
                    for (int i = 0; i < SETTLE_FRAMES; i++) yield return true;
                    yield break;
                }
            case "drag":
                {
                    Vector2? from = ScriptLine.Point(w[0].text) ?? TargetPoint(line, w[0], requireVisible: true);
                    if (from == null) yield break;
                    foreach (bool f in Press(from.Value, ScriptLine.Point(w[2].text)!.Value, DRAG_STEPS)) yield return f;
                    yield break;
                }
            case "click-field":
            case "drag-field":
                {
                    Vector2? a = FieldPoint(line, ScriptLine.Number(w[0].text)!.Value, ScriptLine.Number(w[1].text)!.Value);
                    if (a == null) yield break;
                    Vector2? b = a;
                    if (line.verb == "drag-field") b = FieldPoint(line, ScriptLine.Number(w[3].text)!.Value, ScriptLine.Number(w[4].text)!.Value);
                    if (b == null) yield break;
                    foreach (bool f in Press(a.Value, b.Value, line.verb == "drag-field" ? DRAG_STEPS : 0, FIELD_HOLD_FRAMES)) yield return f;
                    yield break;
                }
            case "wait-for":
                {
                    float timeout = w.Count > 1 ? ScriptLine.Seconds(w[1].text)!.Value : DEFAULT_TIMEOUT;
                    int frames = Frames(timeout);
                    for (int i = 0; ; i++)
                    {
                        bool? shown = Shown(line, w[0]);
                        if (shown == null) yield break;
                        if (shown == true) yield break;
                        if (i >= frames)
                        {
                            End(EXIT_FAILED, $"line {line.number}: {Describe(w[0])} did not show within {timeout:0.##} s: {line.text}\n{_screens.Describe()}");
                            yield break;
                        }
                        yield return true;
                    }
                }
            case "expect":
                {
                    bool? shown = Shown(line, w[0]);
                    if (shown == false) End(EXIT_FAILED, $"line {line.number}: {Describe(w[0])} is not shown: {line.text}\n{_screens.Describe()}");
                    yield break;
                }
            case "expect-store":
                {
                    KeyValueStore? store = _runtime.Services.Get<KeyValueStore>();
                    if (store == null || !store.Flush())
                    {
                        End(EXIT_FAILED, $"line {line.number}: the saved data could not be flushed: {line.text}");
                        yield break;
                    }
                    string storeKey = w[0].text, want = w[1].text;
                    string? have = !store.HasKey(storeKey) ? null
                        : store.GetString(storeKey, "\0") is var s && s != "\0" ? s : store.GetInt(storeKey).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    if (have != want) End(EXIT_FAILED, $"line {line.number}: saved {storeKey} is {(have == null ? "absent" : $"'{have}'")}, not '{want}': {line.text}");
                    yield break;
                }
            case "screenshot":
                if (_screenshot == null)
                {
                    _out.WriteLine($"line {line.number}: no window, so no screenshot {w[0].text}.");
                    yield break;
                }
                if (!_screenshot(w[0].text))
                {
                    End(EXIT_FAILED, $"line {line.number}: the screenshot {w[0].text} could not be taken: {line.text}");
                    yield break;
                }
                yield return true;
                yield return true;
                yield break;
        }
    }

    private int Frames(float seconds) => Math.Max(1, (int)MathF.Ceiling(seconds / _runtime.FrameDelta - 1e-4f));

    private static string Describe(ScriptWord w) => w.quoted ? $"\"{w.text}\"" : w.text;

    /// <summary>Whether a screen or target is shown now; null (and the run ended) when the name can match nothing.</summary>
    private bool? Shown(ScriptLine line, ScriptWord target)
    {
        if (!target.quoted && _screens.IsScreenName(target.text)) return _screens.ScreenShown(target.text);
        Component? c = _screens.Find(target, out bool unknown);
        if (unknown)
        {
            End(EXIT_UNKNOWN, $"line {line.number}: unknown target '{target.text}': {line.text}");
            return null;
        }
        return c != null && ScriptScreens.IsVisible(c);
    }

    /// <summary>The centre of a target in screen pixels; null (and the run ended) when unknown or not shown.</summary>
    private Vector2? TargetPoint(ScriptLine line, ScriptWord target, bool requireVisible)
    {
        Component? c = _screens.Find(target, out bool unknown);
        if (unknown)
        {
            End(EXIT_UNKNOWN, $"line {line.number}: unknown target '{target.text}': {line.text}");
            return null;
        }
        if (c == null || (requireVisible && !ScriptScreens.IsVisible(c)))
        {
            End(EXIT_FAILED, $"line {line.number}: {Describe(target)} is not shown, so it cannot be clicked: {line.text}\n{_screens.Describe()}");
            return null;
        }
        RectTransform? rt = c.GetComponent<RectTransform>();
        if (rt == null)
        {
            End(EXIT_UNKNOWN, $"line {line.number}: '{target.text}' is not an element on screen: {line.text}");
            return null;
        }
        Rect r = rt.WorldRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>A battlefield point through the live camera (the set-up camera during set-up).</summary>
    private Vector2? FieldPoint(ScriptLine line, float x, float z)
    {
        Camera? cam = _runtime.GetSystem<RenderWorld>()?.MainCamera;
        if (cam == null)
        {
            End(EXIT_FAILED, $"line {line.number}: no camera shows the battlefield now: {line.text}\n{_screens.Describe()}");
            return null;
        }
        Vector3 s = cam.WorldToScreenPoint(new Vector3(x, 0f, z));
        if (s.Z <= 0f)
        {
            End(EXIT_FAILED, $"line {line.number}: the point {x}, {z} is behind the camera: {line.text}");
            return null;
        }
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Moves the mouse to <paramref name="at"/> without a press and pins it there until the next press (a window's
    /// real mouse would move it back); settles.
    /// </summary>
    private IEnumerable<bool> Hover(Vector2 at)
    {
        _runtime.Input.PinnedMousePosition = at;
        _runtime.Input.MousePosition = at;
        for (int i = 0; i < SETTLE_FRAMES + 1; i++) yield return true;
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release, settle.</summary>
    private IEnumerable<bool> Press(Vector2 from, Vector2 to, int steps, int hold = 0)
    {
        const int id = EventSystem.MousePointerId;
        Input input = _runtime.Input;
        input.PinnedMousePosition = null;
        input.MousePosition = from;
        input.AddPointer(new Pointer(id, from, Vector2.Zero, PointerPhase.Began));
        yield return true;
        for (int i = 0; i < hold; i++)
        {
            input.AddPointer(new Pointer(id, from, Vector2.Zero, PointerPhase.Stationary));
            yield return true;
        }
        Vector2 at = from;
        for (int i = 1; i <= steps; i++)
        {
            Vector2 next = Vector2.Lerp(from, to, i / (float)steps);
            input.MousePosition = next;
            input.AddPointer(new Pointer(id, next, next - at, PointerPhase.Moved));
            at = next;
            yield return true;
        }
        input.MousePosition = to;
        input.AddPointer(new Pointer(id, to, to - at, PointerPhase.Ended));
        yield return true;
        for (int i = 0; i < SETTLE_FRAMES; i++) yield return true;
    }
}
