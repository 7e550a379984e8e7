/*
 * Replays the draw ops of the GUI's last repaint and then those of the widget trees onto the
 * screen, so widgets lie on top. Draw loads the font atlases on first use, DrawOps applies each
 * op's clip and sends it to the screen, and DrawText places single glyphs. Characters that
 * DrawText finds in the font but not in the atlases gather in _missing, and Rebake rebuilds the
 * atlases at the end of that Draw. _fontFailed is never cleared, so a failed load is not retried.
 */
namespace Skarnvold.Engine.Raylib;

/// <summary>
/// Draws, after the cameras, what the immediate-mode GUI recorded in its repaint pass and then
/// the widget trees (touch controls included). Text is placed glyph by glyph with the engine's
/// own font metrics, so what was measured headless is what appears on screen.
/// </summary>
public sealed class UiOverlay : IScreenOverlay
{
    /// <summary>Glyph atlases baked at these line heights; each run uses the nearest one at or above its size.</summary>
    private static readonly int[] BakeSizes = [24, 64];

    private readonly World _world;
    private ScreenFont?[]? _fonts;
    private bool _fontFailed;
    /// <summary>
    /// Code points asked for in the atlases of both sizes; the set only grows, so a rebake keeps
    /// the earlier characters.
    /// </summary>
    private readonly HashSet<int> _baked = new();
    private readonly HashSet<int> _missing = new();
    private readonly List<DrawOp> _guiOps = new();

    public UiOverlay(World world) => _world = world;

    public int Order => 100;

    /// <summary>Whether the shipped font was loaded (false: the backend's built-in font is used).</summary>
    public bool FontLoaded => _fonts is not null && _fonts.Any(f => f is not null);

    public void Draw(RaylibScreen screen)
    {
        EnsureFonts(screen);
        if (_world.GetSystem<GuiSystem>()?.LastRepaint is { } pass)
        {
            pass.Flatten(_guiOps);
            DrawOps(screen, _guiOps);
        }
        if (_world.GetSystem<WidgetSystem>() is { } widgets) DrawOps(screen, widgets.DrawOps);
        // A text used a character the atlases lack but the font has: bake it for the next frame.
        if (_missing.Count > 0) Rebake(screen);
    }

    private void Rebake(RaylibScreen screen)
    {
        _baked.UnionWith(_missing);
        _world.Log.Info($"font: adding {_missing.Count} character(s) ({string.Join(" ", _missing.Select(c => $"U+{c:X4}"))})");
        _missing.Clear();
        if (_fonts is null) return;
        foreach (var f in _fonts)
            if (f is not null) Raylib_cs.Raylib.UnloadFont(f.Font);
        _fonts = null;
        EnsureFonts(screen);
    }

    private void EnsureFonts(RaylibScreen screen)
    {
        if (_fonts is not null || _fontFailed) return;
        var metrics = FontMetrics.Default;
        if (metrics.Path.Length == 0)
        {
            _fontFailed = true;
            _world.Log.Error(FontMetrics.DefaultProblem ?? "font not found");
            return;
        }
        if (_baked.Count == 0) _baked.UnionWith(FontMetrics.GameCodepoints.Where(metrics.HasGlyph));
        _fonts = new ScreenFont?[BakeSizes.Length];
        for (int i = 0; i < BakeSizes.Length; i++)
        {
            _fonts[i] = screen.LoadFont(metrics.Path, BakeSizes[i], _baked.Order(), out var error);
            if (_fonts[i] is null)
            {
                _world.Log.Error(error ?? "font could not be loaded");
                _fontFailed = true;
            }
        }
    }

    /// <summary>
    /// Picks the smallest loaded atlas not below the size, so glyphs are shrunk rather than
    /// enlarged: size 20 uses 24 and size 30 uses 64. Above 64, or when no fitting atlas loaded,
    /// the largest loaded one is stretched.
    /// </summary>
    private ScreenFont? FontFor(float size)
    {
        if (_fonts is null) return null;
        for (int i = 0; i < BakeSizes.Length; i++)
            if (size <= BakeSizes[i] && _fonts[i] is not null) return _fonts[i];
        return _fonts.LastOrDefault(f => f is not null);
    }

    private void DrawOps(RaylibScreen screen, IReadOnlyList<DrawOp> ops)
    {
        Rect? clip = null;
        foreach (var op in ops)
        {
            // Neighbouring ops with the same clip share one push; a change pops the old clip
            // first, so this method has at most one pushed.
            if (op.Clip != clip)
            {
                if (clip is not null) screen.PopClip();
                clip = op.Clip;
                if (clip is { } c) screen.PushClip(c);
            }
            if (op.Clip is { } cr && !cr.Overlaps(op.Rect)) continue;
            switch (op.Kind)
            {
                case DrawOpKind.Fill:
                    screen.DrawRect(op.Rect, op.Color);
                    break;
                case DrawOpKind.Outline:
                    screen.DrawRectOutline(op.Rect, op.Thickness, op.Color);
                    break;
                case DrawOpKind.Texture when op.Texture is not null:
                    screen.DrawTexture(op.Texture, op.Rect, op.Color);
                    break;
                case DrawOpKind.Text when !string.IsNullOrEmpty(op.Text):
                    DrawText(screen, op);
                    break;
            }
        }
        if (clip is not null) screen.PopClip();
    }

    private void DrawText(RaylibScreen screen, DrawOp op)
    {
        var font = FontFor(op.Size);
        if (font is null)
        {
            screen.DrawText(op.Text!, op.Rect.Position, op.Size, op.Color);
            return;
        }
        var metrics = FontMetrics.Default;
        var rl = op.Color.ToRl();
        float x = op.Rect.X;
        // Bold is the glyph drawn twice, side by side. At size 16 the extra is 0.64, so the copy
        // sits 1 pixel to the right while the advance grows by 0.64; at size 50 both are 2.
        float boldExtra = op.Bold ? op.Size * 0.04f : 0f;
        foreach (var rune in op.Text!.EnumerateRunes())
        {
            int cp = rune.Value;
            // HasGlyph keeps characters the font itself lacks from triggering a rebake that could
            // not add them.
            if (!_baked.Contains(cp) && metrics.HasGlyph(cp)) _missing.Add(cp);
            if (cp != ' ')
            {
                // Only the drawn position is rounded; x keeps its fraction, so errors do not add
                // up: advances of 7.4 draw at 0, 7 and 15, not 0, 7 and 14.
                var at = new Vector2(MathF.Round(x), MathF.Round(op.Rect.Y));
                Raylib_cs.Raylib.DrawTextCodepoint(font.Font, cp, at, op.Size, rl);
                if (op.Bold) Raylib_cs.Raylib.DrawTextCodepoint(font.Font, cp, at + new Vector2(MathF.Max(1f, boldExtra), 0), op.Size, rl);
            }
            x += metrics.Advance(cp, op.Size) + boldExtra;
        }
    }
}
