/*
 * Draws the watch strip, the timeline and the camera hint from the state in BattleWatch, and turns
 * clicks into changes of that same state, so a key and a button end up with the same effect.
 * Layout and TimelineRect are the one source of rectangles for both Draw and Press, which keeps
 * what is seen and what is clickable in step. Draw stores the surface size that Press later tests
 * against. Coordinates run from the top left, so callers flip the mouse's Y before they call
 * Press.
 */
using System.Globalization;
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Watch;

/// <summary>
/// The watch buttons along the top of the battle view — the six speeds, the health bars, the director, the
/// statistics once there are some — and the camera's state under them. Drawn with the game's own painter; a
/// click reaches <see cref="Press"/> from <see cref="WatchControls"/>.
/// </summary>
public sealed class WatchHud : IOverlay
{
    public const float BUTTON_HEIGHT = 30f;
    public const float MARGIN = 10f;

    private static readonly Color Plate = new(0.08f, 0.09f, 0.12f, 0.72f);
    private static readonly Color Lit = new(0.95f, 0.72f, 0.2f, 0.95f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.95f, 1f);
    private static readonly Color Dark = new(0.1f, 0.1f, 0.1f, 1f);

    private readonly BattleWatch _watch;
    private readonly Camera _camera;
    /// <summary>
    /// Holds the labels in the order of BattleWatch.Speeds, since a label's index is also what
    /// Press writes to SpeedIndex.
    /// </summary>
    private readonly string[] _speedLabels;

    public WatchHud(BattleWatch watch, Camera camera)
    {
        _watch = watch;
        _camera = camera;
        // The invariant culture keeps a dot in a fractional speed whatever the desktop's locale.
        _speedLabels = BattleWatch.Speeds.Select(s => s.ToString(CultureInfo.InvariantCulture) + "x").ToArray();
    }

    public int Order => 50;

    /// <summary>Whether the buttons are drawn here; a screen with buttons of its own turns them off.</summary>
    public bool DrawButtons { get; init; } = true;

    private enum Button { Speed, Bars, Director, Statistics }

    /// <summary>The rectangles of the buttons for a surface <paramref name="width"/> wide, in drawing order.</summary>
    private IEnumerable<(Button kind, int index, Rect rect)> Layout(float width)
    {
        if (!DrawButtons) yield break;
        float x = MARGIN;
        for (int i = 0; i < _speedLabels.Length; i++)
        {
            yield return (Button.Speed, i, new Rect(x, MARGIN, 50f, BUTTON_HEIGHT));
            x += 54f;
        }
        // Puts the three wide buttons at the right edge, but never closer than 16 pixels past the
        // speeds' last step. With six speeds x is 334 here; on a 1280 wide surface the group
        // starts at max(350, 898) = 898, and below 732 the 350 wins and the group runs off the
        // right side rather than over the speeds.
        x = MathF.Max(x + 16f, width - MARGIN - 3 * 124f);
        yield return (Button.Bars, 0, new Rect(x, MARGIN, 120f, BUTTON_HEIGHT));
        yield return (Button.Director, 0, new Rect(x + 124f, MARGIN, 120f, BUTTON_HEIGHT));
        if (_watch.Statistics.TroopCount > 0) yield return (Button.Statistics, 0, new Rect(x + 248f, MARGIN, 120f, BUTTON_HEIGHT));
    }

    /// <summary>
    /// Width at the last Draw, used by Press; the starting value serves clicks that come before the
    /// first Draw.
    /// </summary>
    private float _width = 1280f;

    /// <summary>The replay's timeline along the bottom of a surface of <paramref name="size"/>.</summary>
    public static Rect TimelineRect(Vector2 size) => new(size.X * 0.25f, size.Y - MARGIN - 18f, size.X * 0.7f, 12f);

    private Vector2 _size = new(1280f, 720f);

    /// <summary>Acts on a click at <paramref name="gui"/> (top-left pixels) when it hits a button; true when it did.</summary>
    public bool Press(Vector2 gui)
    {
        // The timeline is tested before the buttons, and only once its length is known, because
        // the jump is a share of that length.
        if (_watch.Timeline is { Length: > 0f } timeline)
        {
            Rect bar = TimelineRect(_size);
            // The 12 pixel bar takes clicks 8 pixels above and below it as well, so it is easier
            // to hit.
            var grown = new Rect(bar.X, bar.Y - 8f, bar.Width, bar.Height + 16f);
            if (grown.Contains(gui))
            {
                // On a 1280 by 720 surface the bar starts at 320 and is 896 wide, so a click at x
                // = 768 gives 448 / 896 = 0.5 and asks for the middle of the replay.
                timeline.SeekTo = Math.Clamp((gui.X - bar.X) / bar.Width, 0f, 1f) * timeline.Length;
                return true;
            }
        }
        foreach (var (kind, index, rect) in Layout(_width))
        {
            if (!rect.Contains(gui)) continue;
            switch (kind)
            {
                case Button.Speed: _watch.SpeedIndex = index; break;
                case Button.Bars: _watch.HealthBars = !_watch.HealthBars; break;
                case Button.Director:
                    _watch.CameraMode = _watch.CameraMode == WatchCameraMode.Director ? WatchCameraMode.Orbit : WatchCameraMode.Director;
                    break;
                case Button.Statistics: _watch.StatisticsShown = !_watch.StatisticsShown; break;
            }
            // True tells WatchControls that the click is used up, so it does not go on to pick a
            // troop behind the button.
            return true;
        }
        return false;
    }

    public void Draw(IPainter2D painter)
    {
        // The size is stored before the early return, so Press has the current surface even when
        // nothing is drawn.
        _width = painter.Size.X;
        _size = painter.Size;
        if (!_watch.OnScreen) return;
        if (_watch.Timeline != null) DrawTimeline(painter, _watch.Timeline);
        foreach (var (kind, index, rect) in Layout(_width))
        {
            bool on = kind switch
            {
                Button.Speed => index == _watch.SpeedIndex,
                Button.Bars => _watch.HealthBars,
                Button.Director => _watch.CameraMode == WatchCameraMode.Director,
                _ => _watch.StatisticsShown,
            };
            string label = kind switch
            {
                Button.Speed => _speedLabels[index],
                Button.Bars => "Bars (H)",
                Button.Director => "Director (C)",
                _ => "Stats (Tab)",
            };
            bool hover = rect.Contains(_watch.MouseGui);
            // Lit wins over hover, so a button that is on does not change under the mouse.
            painter.FillRect(rect, on ? Lit : hover ? new Color(0.2f, 0.22f, 0.28f, 0.85f) : Plate);
            Vector2 size = painter.MeasureText(label, 18f);
            painter.DrawText(label, new Vector2(rect.X + (rect.Width - size.X) * 0.5f, rect.Y + (rect.Height - size.Y) * 0.5f), 18f, on ? Dark : Ink);
        }
        // Follow mode without a followed troop falls through to the orbit hint, so no name is
        // asked of a null troop.
        string state = _watch.CameraMode switch
        {
            WatchCameraMode.Follow when _watch.Followed != null => $"Following {TroopNames.Of(_watch.Followed)} - right-click or Backspace returns",
            WatchCameraMode.Director => "Director - C returns to your camera",
            _ => "Wheel flies, click a troop to follow it",
        };
        // Under its own buttons; a screen with buttons of its own along the top has it along the bottom instead.
        Vector2 at = DrawButtons ? new Vector2(MARGIN, MARGIN + BUTTON_HEIGHT + 8f)
            : new Vector2((painter.Size.X - painter.MeasureText(state, 18f).X) * 0.5f, painter.Size.Y - MARGIN - 24f);
        // Without the button strip the hint gets a plate of its own, measured at 18, the text size
        // this case draws with, plus 8 pixels at either side.
        if (!DrawButtons) painter.FillRect(new Rect(at.X - 8f, at.Y - 4f, painter.MeasureText(state, 18f).X + 16f, 28f), Plate);
        painter.DrawText(state, at, DrawButtons ? 16f : 18f, new Color(1f, 1f, 1f, 0.85f));
        // Drawn last so the card lies over the strip and the hint, and left out while the
        // statistics are open.
        if (!_watch.StatisticsShown && _watch.Hovered != null) HoverCard.Draw(painter, _watch, _watch.Hovered, _camera);
    }

    /// <summary>
    /// Drops the fraction and pads the seconds: 125.9 becomes 2:05. Minutes do not roll over into
    /// hours, so 3725 reads 62:05.
    /// </summary>
    private static string Clock(float s) => $"{(int)s / 60}:{(int)s % 60:00}";

    private void DrawTimeline(IPainter2D painter, ReplayTimeline timeline)
    {
        Rect bar = TimelineRect(painter.Size);
        float now = _watch.Statistics.Seconds;
        string state = timeline.Paused ? "Paused - Space plays" : "Replay - Space pauses";
        string time = timeline.Length > 0f ? $"{Clock(now)} / {Clock(timeline.Length)}" : $"{Clock(now)} / ...";
        // The text's plate ends 10 pixels before the bar, and the bar's own plate starts 4 before
        // it, so the two do not overlap.
        painter.FillRect(new Rect(MARGIN, bar.Y - 10f, bar.X - MARGIN * 2f, 32f), Plate);
        painter.DrawText($"{state}  {time}", new Vector2(MARGIN + 8f, bar.Y - 3f), 16f, Ink);
        painter.FillRect(new Rect(bar.X - 4f, bar.Y - 10f, bar.Width + 8f, 32f), Plate);
        painter.FillRect(bar, new Color(1f, 1f, 1f, 0.15f));
        // A length of zero shows "..." and an empty bar; this test also keeps the division below
        // from a zero divisor.
        if (timeline.Length > 0f)
        {
            // Clamped so that a clock past the replay's length leaves the fill and the marker at
            // the bar's end.
            float share = Math.Clamp(now / timeline.Length, 0f, 1f);
            painter.FillRect(bar with { Width = bar.Width * share }, Lit);
            painter.FillRect(new Rect(bar.X + bar.Width * share - 2f, bar.Y - 5f, 4f, bar.Height + 10f), Ink);
        }
        if (timeline.Note.Length > 0) painter.DrawText(timeline.Note, new Vector2(bar.X, bar.Y - 34f), 16f, Ink);
    }
}
